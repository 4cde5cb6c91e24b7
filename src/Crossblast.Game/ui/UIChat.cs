using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Ui;

/// <summary>
/// The chat entry: the chat key opens the field, and sends what was typed when pressed again. While a modal panel
/// is up the key is that panel's (it presses its default button), so the chat stays shut.
/// </summary>
public sealed class UIChat : Component
{
    public GameObject? enterChatRoot;
    public InputField? enterChatField;
    public Key enterChatKey = Key.Return;
    public bool enterChatFieldVisible;

    protected override void Awake() => HideEnterChatField();

    protected override void Update()
    {
        if (!Host.Input.GetKeyDown(enterChatKey) || UiRouter.For(Host).TopModal is not null) return;
        if (enterChatFieldVisible) SendChatMessage();
        else ShowEnterChatField();
    }

    public void ShowEnterChatField()
    {
        enterChatRoot?.SetActive(true);
        enterChatField?.ActivateInputField();
        enterChatFieldVisible = true;
    }

    public void HideEnterChatField()
    {
        enterChatRoot?.SetActive(false);
        enterChatFieldVisible = false;
    }

    public void SendChatMessage()
    {
        var participant = CharacterEntity.Local?.GetComponent<NetworkChat>();
        if (participant is null || enterChatField is null) return;
        var message = enterChatField.Text.Trim();
        if (message.Length == 0) return;
        enterChatField.Text = "";
        participant.SendChat(message);
        HideEnterChatField();
    }

    public void SendEmoticon(int id) => CharacterEntity.Local?.GetComponent<NetworkChat>()?.SendEmoticon(id);
}
