namespace Crossblast.Game.Ui;

/// <summary>Outcome of the last finished fade.</summary>
public enum FadeState { None = 0, FadeInDone = 1, FadeOutDone = 2 }
