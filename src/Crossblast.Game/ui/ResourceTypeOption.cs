namespace Crossblast.Game.Ui;

/// <summary>What an <see cref="OnClickLoadSomething"/> button opens.</summary>
public enum ResourceTypeOption : byte { Scene = 0, Web = 1 }
