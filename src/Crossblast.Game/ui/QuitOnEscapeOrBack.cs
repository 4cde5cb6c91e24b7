using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Engine.Ui;

namespace Crossblast.Game.Ui;

/// <summary>
/// Quitting from the start screen: Escape (the back key) or the quit button asks first through <see cref="confirm"/>,
/// and Escape again takes the question back. Escape does nothing while one of the <see cref="dialogs"/> is open.
/// Without a question to ask, the application quits at once.
/// </summary>
public sealed class QuitOnEscapeOrBack : Component
{
    public GameObject?[] dialogs = [];
    public GameObject? confirm;

    /// <summary>Opens the question, or quits when there is none.</summary>
    public void AskToQuit()
    {
        if (confirm is null) Quit();
        else confirm.SetActive(true);
    }

    /// <summary>Closes the window.</summary>
    public void Quit()
    {
        var window = Host.GetService<IWindowHost>();
        if (window is null) Host.Log.Debug("Quit asked with no window to close");
        else window.Quit();
    }

    protected override void Update()
    {
        if (!Host.Input.GetKeyDown(Key.Escape)) return;
        if (confirm is { ActiveSelf: true })
        {
            confirm.SetActive(false);
            return;
        }
        if (dialogs.Any(d => d is { ActiveInHierarchy: true })) return;
        AskToQuit();
    }
}
