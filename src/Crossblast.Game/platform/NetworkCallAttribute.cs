namespace Crossblast.Game.Platform;

/// <summary>Marks a component method as a handler of the remote call with the same name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NetworkCallAttribute : Attribute;
