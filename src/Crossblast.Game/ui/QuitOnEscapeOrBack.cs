using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Engine.Ui;

namespace Crossblast.Game.Ui;

/// <summary>Quits the application when Escape (the back key) goes down, unless one of the <see cref="dialogs"/> is open over the screen.</summary>
public sealed class QuitOnEscapeOrBack : Component
{
    public GameObject?[] dialogs = [];

    protected override void Update()
    {
        if (!Host.Input.GetKeyDown(Key.Escape)) return;
        if (dialogs.Any(d => d is { ActiveInHierarchy: true })) return;
        var window = Host.GetService<IWindowHost>();
        if (window is null) Host.Log.Debug("Quit asked with no window to close");
        else window.Quit();
    }
}
