using Crossblast.Engine;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Ui;

/// <summary>Gives every character in the scene its chat, on each peer, as characters appear.</summary>
public sealed class NetworkChatAttacher : Component
{
    private readonly List<CharacterEntity> bare = new();

    protected override void Update()
    {
        // Gathered first: adding a component while the host's components are walked would break the walk.
        bare.Clear();
        foreach (var character in Host.FindAll<CharacterEntity>())
            if (character.GetComponent<NetworkChat>() is null) bare.Add(character);
        foreach (var character in bare) character.GameObject.AddComponent<NetworkChat>();
    }
}
