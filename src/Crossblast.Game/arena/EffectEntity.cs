using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Audio;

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
        // Particle bursts start when their object is enabled; sound sources are started here.
        StartSounds(go.Transform);
        go.Destroy(effect.lifeTime);
        return effect;
    }

    private static void StartSounds(Transform part)
    {
        foreach (var source in part.GameObject.GetComponents<AudioSource>())
            if (source.Clip is not null) source.Play();
        foreach (var child in part.Children) StartSounds(child);
    }
}
