using System.Numerics;
using Crossblast.Engine;

namespace Crossblast.Game.Arena;

/// <summary>A short-lived visual effect: shown at a place, optionally riding on a transform, gone after its life time.</summary>
public sealed class EffectEntity : Component
{
    public float lifeTime = 1f;
    public bool spawnRelateToTransform;

    /// <summary>Shows the effect template at <paramref name="transform"/>, offering it as the parent.</summary>
    public static EffectEntity? PlayEffect(string? template, Transform transform) =>
        PlayEffect(template, transform.Position, transform.Rotation, transform);

    /// <summary>Shows the effect template at a place; null (and nothing shown) when the template is missing.</summary>
    public static EffectEntity? PlayEffect(string? template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var host = GameHost.Current;
        if (string.IsNullOrEmpty(template) || !host.Templates.Has(template)) return null;
        var go = host.Instantiate(template, position, rotation);
        var effect = go.GetComponent<EffectEntity>();
        if (effect is null)
        {
            go.Destroy();
            return null;
        }
        if (effect.spawnRelateToTransform && parent is not null) go.Transform.SetParent(parent);
        go.SetActive(true);
        go.Destroy(effect.lifeTime);
        return effect;
    }
}
