namespace Crossblast.Networking;

/// <summary>The greeting was accepted.</summary>
public readonly record struct WelcomeMessage : IWireMessage<WelcomeMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.Welcome;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer) { }

    /// <inheritdoc />
    public static WelcomeMessage ReadBody(WireReader reader) => default;
}
