using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Engine.Ui;

namespace Crossblast.Game.Ui;

/// <summary>Quits the application when Escape (the back key) goes down.</summary>
public sealed class QuitOnEscapeOrBack : Component
{
    protected override void Update()
    {
        if (!Host.Input.GetKeyDown(Key.Escape)) return;
        var window = Host.GetService<IWindowHost>();
        if (window is null) Host.Log.Debug("Quit asked with no window to close");
        else window.Quit();
    }
}
