/*
 * Checks the bomb that a planter's own peer shows at the press, before the master has answered.
 * Make builds a room of three peers and raises the latency, Press plants on the planter's peer,
 * and the tests pump frames while comparing the provisional bombs with the real ones on each host.
 * The outcomes covered are replacement by the master's bomb, a fade-out after a refusal, and no
 * provisional bomb where the peer can foresee the refusal or is the master itself. Values set on
 * the master's copy reach the planter only after pumping, and several tests depend on that delay.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Physics;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Arena.Actors;

/// <summary>A master, a planter and a third peer, 100 ms each way from the relay: a plant's answer takes about 400 ms.</summary>
public sealed class ProvisionalBombTests
{
    private static readonly Vector3 Cell = new(9f, 0f, 4f);

    /// <summary>
    /// Theirs is the planter's own copy of the character and OnMaster the master's copy of the same
    /// view. Presses and moves go to the first, power-ups and server plants to the second.
    /// Disposing the room disposes its peers.
    /// </summary>
    private sealed record Room(ArenaPeers Peers, GameHost Master, GameHost Planter, GameHost Other, CharacterEntity Theirs) : IDisposable
    {
        public CharacterEntity OnMaster => ArenaPeers.On<CharacterEntity>(Master, Theirs.ViewId);

        public void Press() => Peers.Enter(Planter, () => Theirs.Planting.PlantStep());

        public void Dispose() => Peers.Dispose();
    }

    private static Room Make()
    {
        var peers = ArenaPeers.Room(3, ArenaRig.WideMap);
        var (a, b, c) = (peers.Hosts[0], peers.Hosts[1], peers.Hosts[2]);
        var theirs = peers.Player(b);
        peers.Player(c);
        // The offset puts the character at (9.2, 3.9), which still rounds to Cell, so a bomb on
        // the exact cell shows that the position was rounded.
        peers.Enter(b, () => theirs.Transform.Position = Cell + new Vector3(0.2f, 0f, -0.1f));
        peers.Pump(20);
        // Raised only after the 20 frames in which the others learn the character's position, so
        // the master knows where the planter stands before the first press.
        peers.Network.Latency = 0.1;
        return new Room(peers, a, b, c, theirs);
    }

    /// <summary>
    /// The list is filled before the method returns, because the host is entered only until then
    /// and a lazy query would run outside it.
    /// </summary>
    private static List<ProvisionalBomb> Provisional(GameHost host)
    {
        using var _ = host.Enter();
        return host.FindAll<ProvisionalBomb>().ToList();
    }

    private static List<BombEntity> Bombs(GameHost host)
    {
        using var _ = host.Enter();
        return host.FindAll<BombEntity>().ToList();
    }

    private static int PlantSounds(GameHost host) => ArenaPeers.Sounds(host).Count(s => s.StartsWith("plant", StringComparison.Ordinal));

    [Fact]
    public void A_press_shows_the_bomb_at_once_on_the_planters_peer_only_and_the_masters_bomb_takes_its_place()
    {
        using var room = Make();
        var (peers, b) = (room.Peers, room.Planter);

        room.Press();

        var shown = Assert.Single(Provisional(b));
        Assert.Equal(Cell, shown.GameObject.Transform.Position);
        // Without a collider the provisional bomb cannot block anyone on a cell the master may yet
        // refuse.
        Assert.Null(shown.GameObject.GetComponentInChildren<Collider>());
        Assert.NotNull(shown.GameObject.GetComponentInChildren<MeshRenderer>());
        Assert.Equal(1, PlantSounds(b));
        var frames = 0;
        while (Bombs(b).Count == 0 && frames++ < 100)
        {
            // Checked on each frame of the wait, so there is no moment in which the planter sees
            // neither bomb.
            Assert.False(shown.IsDestroyed || shown.IsFading, $"frame {frames}: the bomb went before the master's came");
            Assert.Empty(Provisional(room.Other));
            peers.Pump(1);
        }
        // Four legs of 0.1 s make about 0.4 s. The lower bound shows that the bomb really came
        // over the delayed network; the upper one also catches a bomb that never came.
        Assert.InRange(frames, 10, 40);
        var real = Assert.Single(Bombs(b));
        Assert.Equal(Cell, real.Transform.Position);
        Assert.True(shown.IsDestroyed);
        peers.PumpSeconds(1f);
        // The planter heard its sound at the press, and the arrival of the master's bomb must not
        // play it again.
        Assert.Equal(1, PlantSounds(b));
        Assert.Equal(1, PlantSounds(room.Master));
        Assert.Single(Bombs(room.Other));
        Assert.Empty(Provisional(room.Other));
    }

    [Fact]
    public void A_time_bomb_holders_second_press_shows_its_new_bomb_though_the_first_still_stands()
    {
        using var room = Make();
        var (peers, b) = (room.Peers, room.Planter);
        peers.Enter(room.Master, () => room.OnMaster.TimeBomb = true);
        // The flag is set on the master, and the planter's peer has to know of it before the
        // press, or it would treat the bomb as an ordinary one.
        peers.PumpUntil(() => room.Theirs.isTimeBomb);
        room.Press();
        peers.PumpUntil(() => Bombs(b).Count == 1);
        peers.Enter(b, () => room.Theirs.Transform.Position = new Vector3(11f, 0f, 4f));

        // The press sets the standing bomb off first, which frees the one place the planter has.
        room.Press();

        Assert.Equal(new Vector3(11f, 0f, 4f), Assert.Single(Provisional(b)).Cell);
        // The old bomb still stands on this peer, as the master's word of its blast has yet to
        // arrive; the new one is shown all the same.
        Assert.Single(Bombs(b));
    }

    // The master's bomb blasts there one round trip (two legs through the relay) before it does here, since its
    // creation took that long to come, and the next request takes as long to get there: a press up to two round
    // trips before the blast here finds the place free.
    [Theory]
    [InlineData(0.05, 0.3f, false)]
    [InlineData(0.05, 0.15f, true)]
    [InlineData(0.2, 0.6f, true)]
    [InlineData(0.2, 1f, false)]
    public void A_press_just_before_the_last_bomb_blasts_here_shows_the_new_one_when_the_master_will_have_freed_its_place(double latency, float beforeBlast, bool taken)
    {
        using var room = Make();
        var (peers, b) = (room.Peers, room.Planter);
        // The window is four legs long. At 0.05 s a leg it is 0.2 s, so a press 0.15 s before the
        // blast is shown and one at 0.3 s is not; at 0.2 s a leg it is 0.8 s, between the cases
        // 0.6 and 1.
        peers.Network.Latency = latency;
        room.Press();
        peers.PumpUntil(() => Bombs(b).Count == 1);
        var first = Bombs(b)[0];
        var next = new Vector3(11f, 0f, 4f);
        peers.Enter(b, () => room.Theirs.Transform.Position = next);
        peers.PumpUntil(() => first.BlastTime - b.Time.Time <= beforeBlast);

        room.Press();

        var shown = Provisional(b).SingleOrDefault(p => p.Cell == next);
        Assert.Equal(taken, shown is not null);
        var faded = false;
        for (var i = 0; i < 50; i++)
        {
            faded |= shown is { IsFading: true };
            peers.Pump(1);
        }
        Assert.False(faded);
        // The master's real answer has to agree with the forecast: a bomb on the new cell where
        // one was shown, and none where it was not.
        Assert.Equal(taken, Bombs(b).Any(bomb => bomb.Transform.Position == next));
    }

    public static TheoryData<string> Refusals => new() { "no bomb left", "too far from where the master sees the planter" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bomb_the_master_refuses_fades_out_after_about_four_round_trips(string refusal)
    {
        using var room = Make();
        var (peers, b) = (room.Peers, room.Planter);
        if (refusal == "no bomb left")
        {
            // The planter may have two bombs and has one standing; the master takes the second away as it presses.
            peers.Enter(room.Master, () => room.OnMaster.PowerUpBombAmount = 1);
            peers.Enter(room.Master, () => room.OnMaster.ServerPlantBomb(new Vector3(7f, 0f, 4f)));
            peers.PumpUntil(() => Bombs(b).Count == 1 && room.Theirs.powerUpBombAmount == 1);
            // No frame is pumped between this and the press, so the planter still counts on two
            // places and shows a bomb the master will refuse.
            peers.Enter(room.Master, () => room.OnMaster.PowerUpBombAmount = 0);
        }
        else
        {
            // A jump the master has not seen yet: it plants where it still sees the planter, not on the asked cell.
            peers.Enter(b, () => room.Theirs.Transform.Position = new Vector3(13f, 0f, 7f));
        }
        // Taken from the planter's own position. After the jump that is (13, 7), while the master
        // still has the character near (9, 4), almost five cells away.
        var asked = BombPlanting.Cell(room.Theirs.Transform.Position);

        room.Press();

        var shown = Assert.Single(Provisional(b));
        Assert.Equal(asked, shown.Cell);
        var shell = shown.GameObject.GetComponentInChildren<MeshRenderer>()!;
        var frames = 0;
        while (!shown.IsFading && frames++ < 150) peers.Pump(1);
        // An answer takes about 0.4 s here, and four times that is 1.6 s; the rest up to 2.1 s is
        // slack.
        Assert.InRange(frames * ArenaPeers.Frame, 1.6f, 2.1f);
        var alpha = shell.Color.A;
        // Three frames are enough to see the shell grow more transparent, and the fade's full
        // length after that must remove the bomb.
        peers.Pump(3);
        Assert.True(shell.Color.A < alpha, $"alpha {shell.Color.A} after {alpha}");
        peers.PumpSeconds(ProvisionalBomb.FADE_SECONDS);
        Assert.True(shown.IsDestroyed);
        Assert.DoesNotContain(Bombs(b), bomb => bomb.Transform.Position == asked);
        Assert.Equal(1, PlantSounds(b));
    }

    public static TheoryData<string> Foreseen => new() { "cell holds a bomb", "no bomb left", "the planter is the master" };

    [Theory]
    [MemberData(nameof(Foreseen))]
    public void No_bomb_is_shown_ahead_when_the_peer_can_tell_the_plant_is_refused_or_is_the_master(string why)
    {
        using var room = Make();
        var (peers, b) = (room.Peers, room.Planter);
        // The first two cases press on the planter's peer; only the last one replaces both the
        // host and the press with the master's own.
        var host = b;
        Action press = room.Press;
        switch (why)
        {
            case "cell holds a bomb":
                peers.Enter(room.Master, () => room.OnMaster.ServerPlantBomb(Cell));
                break;
            case "no bomb left":
                peers.Enter(room.Master, () => room.OnMaster.ServerPlantBomb(new Vector3(7f, 0f, 4f)));
                break;
            default:
                var mine = peers.Player(room.Master);
                host = room.Master;
                press = () => peers.Enter(room.Master, () => mine.Planting.PlantStep());
                break;
        }
        // The planter can foresee a refusal only once the standing bomb has reached its peer. The
        // master's case has no bomb to wait for, so the condition holds at once.
        peers.PumpUntil(() => Bombs(b).Count == 1 || why == "the planter is the master");

        press();

        // Read without pumping a frame, since a provisional bomb would be there straight after the
        // press.
        Assert.Empty(Provisional(host));
    }
}
