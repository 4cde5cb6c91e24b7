namespace Crossblast.Networking;

/// <summary>One side's incoming messages, each type to its own handler; <typeparamref name="TContext"/> tells who sent it.</summary>
public sealed class MessageHandlers<TContext>
{
    private readonly Action<TContext, WireReader>?[] handlers = new Action<TContext, WireReader>?[256];

    /// <summary>Messages of type <typeparamref name="T"/> are decoded whole and given to <paramref name="handler"/>.</summary>
    public MessageHandlers<TContext> On<T>(Action<TContext, T> handler) where T : struct, IWireMessage<T>
    {
        handlers[(byte)T.Type] = (context, reader) => handler(context, WireProtocol.Decode<T>(reader));
        return this;
    }

    /// <summary>Messages of <paramref name="type"/> go to <paramref name="handler"/> with the reader after the type byte, for a route that checks and forwards the bytes without building them.</summary>
    public MessageHandlers<TContext> OnRaw(MessageType type, Action<TContext, WireReader> handler)
    {
        handlers[(byte)type] = handler;
        return this;
    }

    /// <summary>Runs the handler of <paramref name="type"/>; false when that type has none.</summary>
    public bool Handle(TContext context, MessageType type, WireReader reader)
    {
        if (handlers[(byte)type] is not { } handler) return false;
        handler(context, reader);
        return true;
    }
}
