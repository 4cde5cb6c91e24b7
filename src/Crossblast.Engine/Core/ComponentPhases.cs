using System.Collections.Concurrent;
using System.Reflection;

namespace Crossblast.Engine;

/// <summary>Which per-frame calls a component type overrides, and whether they only pose its look; found once per type.</summary>
internal readonly record struct ComponentPhases(bool FixedUpdate, bool Update, bool LateUpdate, bool LookOnly)
{
    private static readonly ConcurrentDictionary<Type, ComponentPhases> Known = new();

    public static ComponentPhases Of(Type type) => Known.GetOrAdd(type, static t => new ComponentPhases(
        Overrides(t, nameof(Component.FixedUpdate)), Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.LateUpdate)),
        t.IsDefined(typeof(LookOnlyAttribute), inherit: false)));

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
