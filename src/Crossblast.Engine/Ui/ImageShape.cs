namespace Crossblast.Engine.Ui;

/// <summary>The outline an <see cref="Image"/> or <see cref="Panel"/> is filled in.</summary>
public enum ImageShape { Rectangle, Rounded, Circle }
