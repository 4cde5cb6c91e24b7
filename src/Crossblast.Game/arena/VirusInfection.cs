using Crossblast.Engine;
using Crossblast.Engine.Physics;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Arena;

/// <summary>
/// A trigger on a character through which its virus jumps to the next character it touches. The trigger must sit on
/// a layer that meets the character layer, since characters ignore each other.
/// </summary>
public sealed class VirusInfection : Component
{
    public CharacterEntity? character;

    // Frame in which this character caught its virus: where the write lands at once (offline), both triggers of
    // one touch fire in the same step, and the fresh carrier must not hand the virus straight back.
    private int caughtInFrame = -1;

    /// <summary>Radius of the trigger: a little wider than the character's body, so passing through each other touches.</summary>
    public const float RADIUS = 0.4f;

    /// <summary>The host's network session, found once.</summary>
    private NetworkSession Session => session ??= NetworkSession.For(Host);

    private NetworkSession? session;

    protected override void Awake()
    {
        if (GetComponent<Collider>() is { } collider) collider.IsTrigger = true;
        if (GameInstance.Singleton is { } catalogue) GameObject.Layer = catalogue.virusLayer;
    }

    // The character is added to its object after its parts, so it is looked up once everything is built.
    protected override void Start() => character ??= GameObject.GetComponentInParent<CharacterEntity>();

    protected override void OnTriggerEnter(Collider other)
    {
        // Peers take virus writes only from the master, so another peer's detection of the touch would only be refused.
        if (character is null || !Session.IsMasterClient || !other.GameObject.CompareTag(CharacterEntity.TAG)) return;
        if (other.GameObject.GetComponentInParent<CharacterEntity>() is not { } target || target.ViewId == character.ViewId) return;
        var virus = character.VirusMode;
        if (virus == 0 || caughtInFrame == Host.Time.FrameCount) return;
        Host.Log.Debug("Infiction");
        if (target.GameObject.GetComponentInChildren<VirusInfection>() is { } targetInfection) targetInfection.caughtInFrame = Host.Time.FrameCount;
        target.VirusMode = virus;
        character.VirusMode = 0;
    }
}
