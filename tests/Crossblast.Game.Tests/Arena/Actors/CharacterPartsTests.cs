/*
 * Adds a CharacterEntity to an object that has only a NetworkView, in an offline room, and checks
 * that the entity attaches its own parts and that values set on it arrive in them.
 */
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Tests.Arena.Actors;

public sealed class CharacterPartsTests
{
    [Fact]
    public void A_bare_character_attaches_the_parts_it_built_and_their_calls_and_values_reach_them()
    {
        using var host = new GameHost(new GameHostOptions { Name = "solo" });
        var session = NetworkSession.For(host);
        // Subscribed before offline mode is switched on, so that a connection raised by the switch
        // already finds the handler that joins a room.
        session.Connected += () => session.JoinRandomRoom();
        session.OfflineMode = true;
        var warnings = new List<string>();
        host.Log.AddSink((_, line) => warnings.Add(line));

        GameObject go;
        CharacterEntity character;
        using (host.Enter())
        {
            go = host.CreateObject("Bare");
            go.AddComponent(new NetworkView { ViewId = 5 });
            character = go.AddComponent(new CharacterEntity { restDamping = 3f });
            character.VirusMode = 3;
            character.PowerUpBombRange = 2;
        }

        Assert.Equal(new CharacterPart[] { character.State, character.Control, character.Planting, character.Timers },
            new CharacterPart?[] { go.GetComponent<CharacterState>(), go.GetComponent<CharacterControl>(), go.GetComponent<CharacterPlanting>(), go.GetComponent<CharacterStatusTimers>() });
        // Virus mode 3 is the reversing one, hence isReverse at -1. The damping was given to the
        // entity in its initializer, yet it must be found on Control.
        Assert.Equal((3, -1f, 2, 3f), (character.isVirus, character.isReverse, character.powerUpBombRange, character.Control.restDamping));
        Assert.DoesNotContain(warnings, l => l.Contains("handles"));
    }
}
