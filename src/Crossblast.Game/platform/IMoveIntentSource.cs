namespace Crossblast.Game.Platform;

/// <summary>What an object's controller says of where it means to walk, read each time its state is sent.</summary>
public interface IMoveIntentSource
{
    /// <summary>The intent now; the default value when nothing is known.</summary>
    MoveIntent Intent { get; }
}
