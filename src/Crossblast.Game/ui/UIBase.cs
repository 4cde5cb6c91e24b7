/*
 * Keeps a panel's visibility in the active state of one root object, which ValidateRoot fills in
 * the first time it is needed.
 */
using Crossblast.Engine;
using Crossblast.Game.Network;

namespace Crossblast.Game.Ui;

/// <summary>The show/hide base of panels: <see cref="root"/> (its own object when unset) is what is shown and hidden.</summary>
public class UIBase : Component
{
    public GameObject? root;
    public bool hideOnAwake;
    public bool isDisconnectWhenClose;
    public bool isAwaken;

    protected override void Awake()
    {
        if (isAwaken) return;
        isAwaken = true;
        ValidateRoot();
        if (hideOnAwake) Hide();
    }

    public virtual void Show()
    {
        // Set before the root is touched, so an Awake that runs after this call returns early and
        // hideOnAwake cannot hide the panel again.
        isAwaken = true;
        ValidateRoot();
        root!.SetActive(true);
    }

    public virtual void Hide()
    {
        isAwaken = true;
        ValidateRoot();
        root!.SetActive(false);
        if (isDisconnectWhenClose) SimpleRoomNetworkManager.Singleton?.Disconnect();
    }

    public virtual bool IsVisible()
    {
        ValidateRoot();
        return root!.ActiveSelf;
    }

    private void ValidateRoot() => root ??= GameObject;
}
