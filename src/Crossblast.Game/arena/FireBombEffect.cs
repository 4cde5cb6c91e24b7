using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Physics;

namespace Crossblast.Game.Arena;

/// <summary>The fire a fire bomb leaves on a blast cell: local to each peer, it kills (on the master) whoever walks in while it burns.</summary>
public sealed class FireBombEffect : Component
{
    public float lifeTime = 3f;
    public CharacterEntity? Attacker;

    /// <summary>Lights a copy of the fire template at <paramref name="position"/> credited to <paramref name="attacker"/>; null when the template is missing.</summary>
    public static FireBombEffect? SpawnEffect(string? template, CharacterEntity? attacker, Vector3 position)
    {
        var host = GameHost.Current;
        if (string.IsNullOrEmpty(template) || !host.Templates.Has(template)) return null;
        var go = host.Instantiate(template, position, Quaternion.Identity);
        var fire = go.GetComponent<FireBombEffect>();
        if (fire is null)
        {
            go.Destroy();
            return null;
        }
        fire.Attacker = attacker;
        go.Destroy(fire.lifeTime);
        return fire;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(CharacterEntity.TAG)) return;
        other.GameObject.GetComponentInParent<CharacterEntity>()?.ReceiveDamage(Attacker);
    }
}
