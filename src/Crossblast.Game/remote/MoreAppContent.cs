using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Remote;

/// <summary>One entry of the more-apps panel: title, downloaded icon, and the store page it opens when tapped.</summary>
public sealed class MoreAppContent : Component
{
    public Image? icon;
    public Label? txtTitle;
    public Button? button;
    public string linkUrlApp = "";

    /// <summary>The downloaded icon file, once it arrived; <see cref="icon"/> then names its address.</summary>
    public byte[]? iconData;

    protected override void Start()
    {
        if (button is not null) button.Clicked += OnClickApp;
    }

    public void OnClickApp() => LinkOpener.For(Host).Open(linkUrlApp);
}
