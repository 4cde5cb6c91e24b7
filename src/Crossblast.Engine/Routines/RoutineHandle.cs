namespace Crossblast.Engine;

/// <summary>A running routine: stop it, or ask whether it has ended.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Component owner) => Owner = owner;

    /// <summary>The component that started the routine.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine finished, was stopped, or its owner went away.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Ends the routine before its next step.</summary>
    public void Stop() => IsDone = true;
}
