using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Audio;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Arena;

/// <summary>
/// The planter's own bomb, shown on its peer the moment the plant key is pressed while the request travels to the
/// master: the planter's bomb look on the rounded cell, with no collider and no network view, so nothing in the
/// match takes it for a bomb. A bomb of the master's on that cell replaces it; when none comes within about four
/// round trips (the master refused: no bomb left, cell taken) it fades out. The plant sound plays here, once.
/// </summary>
public sealed class ProvisionalBomb : Component
{
    public const string NAME = "ProvisionalBomb";

    /// <summary>Seconds the refused bomb takes to fade out.</summary>
    public const float FADE_SECONDS = 0.25f;

    /// <summary>
    /// Shortest wait for the master's bomb, in real seconds; a connection waits four round trips more. The request and
    /// the answer take two; a lost packet of either, or one ahead of them on the reliable channel, is sent again only
    /// after about two more, and through the relay each crosses two links (measured at 75 ms each way and 2 % loss:
    /// a tenth of the answers came after more than a second, the slowest after 1.7 s).
    /// </summary>
    public const float MIN_WAIT = 1f;

    private readonly List<MeshRenderer> parts = new();
    private readonly List<byte> alphas = new();
    // Bombs on the cell when this one was shown, due to blast before the request arrives: they replace nothing.
    private readonly List<BombEntity> earlier = new();
    private float deadline;
    private float fadeStart = -1f;

    /// <summary>The cell the bomb was asked for.</summary>
    public Vector3 Cell { get; private set; }

    /// <summary>The character whose press showed it.</summary>
    public CharacterEntity? Planter { get; private set; }

    /// <summary>True once the master's answer is overdue and the bomb fades.</summary>
    public bool IsFading => fadeStart >= 0f;

    /// <summary>
    /// On the planter's peer, right after its plant request: shows the bomb unless this peer is the master (its
    /// bomb is already there) or can already tell the request will be refused. <paramref name="detonatesFirst"/>:
    /// the press also set off the planter's standing time bombs, which frees their places.
    /// </summary>
    public static ProvisionalBomb? Show(CharacterEntity planter, Vector3 position, bool detonatesFirst)
    {
        var host = planter.Host;
        var session = NetworkSession.For(host);
        if (!session.InRoom || session.IsMasterClient || planter.bombData is not { } data) return null;
        using var _ = host.Enter();
        var cell = BombPlanting.Cell(position);
        // What the master will find when the request reaches it, one transit from now: a bomb seen here blasted there
        // one transit earlier, since its creation took that long to come.
        var arrival = host.Time.Time + 2f * TransitFromMaster(host, session);
        var onCell = host.FindAll<BombEntity>().Where(b => Takes(b, cell)).ToList();
        if (onCell.Any(b => b.BlastTime > arrival) || host.FindAll<ProvisionalBomb>().Any(p => Near(p.Cell, cell)))
        {
            host.Log.Debug($"No bomb shown ahead at {cell}: the cell holds one");
            return null;
        }
        var standing = detonatesFirst
            ? 0
            : host.FindAll<BombEntity>().Count(b => b.planterViewId == planter.ViewId && b.BlastTime > arrival) + host.FindAll<ProvisionalBomb>().Count(p => p.Planter == planter && !p.IsFading);
        if (!BombPlanting.HasRoom(standing, planter.powerUpBombAmount))
        {
            host.Log.Debug($"No bomb shown ahead at {cell}: {standing} standing, {planter.powerUpBombAmount + 1} allowed");
            return null;
        }

        var go = host.CreateObject(NAME);
        go.Transform.Position = cell;
        var model = host.CreateObject("Model");
        model.Transform.SetParent(go.Transform, keepWorldPlacement: false);
        var shell = MeshRenderer.AddPart(model, "Shell", Primitive.Sphere, data.look.shellColor, Vector3.Zero, Vector3.One);
        data.look.Dress(shell);
        var bomb = go.AddComponent<ProvisionalBomb>();
        bomb.Cell = cell;
        bomb.Planter = planter;
        bomb.earlier.AddRange(onCell);
        bomb.deadline = host.Time.UnscaledTime + 4f * session.Client.RoundTripMs / 1000f + MIN_WAIT;
        bomb.parts.AddRange(model.Transform.Children.Select(c => c.GameObject.GetComponent<MeshRenderer>()).OfType<MeshRenderer>());
        bomb.alphas.AddRange(bomb.parts.Select(p => p.Color.A));
        if (SoundManager.Instance is { } sounds) sounds.PlaySoundAtPoint(sounds.soundPlantBomb, cell, 1f);
        return bomb;
    }

    protected override void Update()
    {
        foreach (var standing in Host.FindAll<BombEntity>())
        {
            if (standing.IsDestroyed || !Takes(standing, Cell) || earlier.Contains(standing)) continue;
            GameObject.Destroy();
            return;
        }
        var now = Host.Time.UnscaledTime;
        if (fadeStart < 0f)
        {
            if (now < deadline) return;
            fadeStart = now;
        }
        var left = 1f - (now - fadeStart) / FADE_SECONDS;
        if (left <= 0f)
        {
            GameObject.Destroy();
            return;
        }
        for (var i = 0; i < parts.Count; i++) parts[i].Color = parts[i].Color with { A = (byte)(alphas[i] * left) };
    }

    // One way from the master to this peer, through the relay: the usual travel time of the states of a character
    // the master controls, read on the relay's clock; a round trip to the relay (two links) when there is none.
    private static float TransitFromMaster(GameHost host, NetworkSession session)
    {
        var master = session.CurrentRoom?.MasterClientActor ?? 0;
        foreach (var stream in host.FindAll<NetworkTransformView>())
        {
            if (!stream.ShowsPresent || stream.GetComponent<NetworkView>() is not { IsMine: false } view) continue;
            if (view.OwnerActorNumber == master || view.OwnerActorNumber == 0) return (float)(stream.Buffer.ClockOffset + stream.Buffer.AddedDelay);
        }
        return session.Client.RoundTripMs / 1000f;
    }

    // As the master's test of the cell: the bomb's body reaches into the probe on the cell.
    private static bool Takes(BombEntity bomb, Vector3 cell) =>
        Vector2.Distance(new(bomb.Transform.Position.X, bomb.Transform.Position.Z), new(cell.X, cell.Z)) < BombEntity.CELL_PROBE_RADIUS + ArenaActorTemplates.BOMB_RADIUS;

    private static bool Near(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)) < 0.5f;
}
