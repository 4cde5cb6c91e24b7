namespace Crossblast.Engine.Ui;

/// <summary>The window the game is shown in, registered as a host service by the front-end (headless runs have none).</summary>
public interface IWindowHost
{
    /// <summary>True when the window covers the whole screen.</summary>
    bool IsFullscreen { get; }

    /// <summary>Switches between windowed and full screen.</summary>
    void ToggleFullscreen();

    /// <summary>Closes the window and ends the application after the current frame.</summary>
    void Quit();
}
