namespace Crossblast.Engine;

/// <summary>Named factories for objects: a template builds one ready object each time it is instantiated.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<GameHost, GameObject>> templates = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the template called <paramref name="name"/>.</summary>
    public void Register(string name, Func<GameHost, GameObject> factory) => templates[name] = factory;

    /// <summary>True when a template is registered under <paramref name="name"/>.</summary>
    public bool Has(string name) => templates.ContainsKey(name);

    internal Func<GameHost, GameObject> Get(string name) =>
        templates.TryGetValue(name, out var factory)
            ? factory
            : throw new ArgumentException($"No template is registered as '{name}'.", nameof(name));
}
