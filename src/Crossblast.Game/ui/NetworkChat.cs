using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Ui;

/// <summary>
/// A character's chat: messages and emoticons its owner sends reach every peer through the server and show as
/// a bubble over the character for a few seconds.
/// </summary>
public sealed class NetworkChat : Component
{
    public const int MAX_MESSAGE_LENGTH = 120;
    public static readonly string[] Emoticons = ["GG!", "LOL", "Oops", "Run!", ":)"];

    public float bubbleDuration = 4f;
    private WorldLabel? bubble;
    private float hideAt;

    /// <summary>The text showing over the character, or empty.</summary>
    public string Bubble => bubble is { Visible: true } b ? b.Text : "";

    public void SendChat(string message)
    {
        if (message.Length > MAX_MESSAGE_LENGTH) message = message[..MAX_MESSAGE_LENGTH];
        GetComponent<NetworkView>()?.RPC(nameof(RpcShowChat), RpcTarget.AllViaServer, message);
    }

    public void SendEmoticon(int id) => GetComponent<NetworkView>()?.RPC(nameof(RpcShowEmoticon), RpcTarget.AllViaServer, id);

    // A chat line shows over its sender only: another peer cannot speak for this character.
    [NetworkCall(NetworkCallSenders.Owner)]
    private void RpcShowChat(string message) => Show(message.Length > MAX_MESSAGE_LENGTH ? message[..MAX_MESSAGE_LENGTH] : message);

    [NetworkCall(NetworkCallSenders.Owner)]
    private void RpcShowEmoticon(int id)
    {
        if (id >= 0 && id < Emoticons.Length) Show(Emoticons[id]);
    }

    protected override void Update()
    {
        if (bubble is { Visible: true } && Host.Time.UnscaledTime >= hideAt) bubble.Visible = false;
    }

    private void Show(string text)
    {
        if (bubble is null)
        {
            var go = Host.CreateObject("ChatBubble");
            go.Transform.SetParent(Transform, keepWorldPlacement: false);
            bubble = go.AddComponent(new WorldLabel
            {
                Offset = new Vector3(0f, 2.6f, 0f),
                Background = new Color(255, 255, 255, 230),
                Color = new Color(20, 20, 28),
                FontSize = 20f,
            });
        }
        bubble.Text = text;
        bubble.Visible = true;
        hideAt = Host.Time.UnscaledTime + bubbleDuration;
    }
}
