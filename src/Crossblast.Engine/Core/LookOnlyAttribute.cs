namespace Crossblast.Engine;

/// <summary>
/// Marks a component whose frame calls only pose or tint what is drawn (nothing else reads what they set): a host
/// that draws nothing gives it no frame calls. Its awake, enable and destroy calls still run.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LookOnlyAttribute : Attribute;
