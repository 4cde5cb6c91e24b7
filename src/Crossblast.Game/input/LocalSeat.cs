namespace Crossblast.Game.Input;

/// <summary>One player at the shared screen: the seat number (1 is the save's owner), the name shown and the controls.</summary>
public sealed record LocalSeat(int Number, string Name, LocalControls Controls);
