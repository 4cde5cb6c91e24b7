using System.Runtime.InteropServices;

namespace Crossblast.Networking;

/// <summary>The Linux calls that send or receive a batch of datagrams in one system call, and the records they take.</summary>
internal static unsafe class NativeDatagrams
{
    /// <summary>The call was interrupted before it moved anything; it may be made again.</summary>
    public const int Interrupted = 4;

    /// <summary>Nothing is waiting on a socket asked not to wait.</summary>
    public const int WouldBlock = 11;

    /// <summary>Receive without waiting: take what is there.</summary>
    public const int DontWait = 0x40;

    /// <summary>Set on a received datagram that was longer than its buffer.</summary>
    public const int Truncated = 0x20;

    [StructLayout(LayoutKind.Sequential)]
    public struct IoVector
    {
        public byte* Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct MessageHeader
    {
        public byte* Name;
        public uint NameLength;
        public IoVector* Vectors;
        public nuint VectorCount;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct MultiMessage
    {
        public MessageHeader Header;
        public uint Length;
    }

    /// <summary>
    /// Native memory for <paramref name="count"/> datagrams of up to <paramref name="slotBytes"/> bytes, each with room
    /// for an address of <paramref name="nameBytes"/>; free it with <see cref="Free"/>.
    /// </summary>
    public static MultiMessage* Allocate(int count, int slotBytes, int nameBytes)
    {
        var messages = (MultiMessage*)NativeMemory.AllocZeroed((nuint)(count * sizeof(MultiMessage)));
        var vectors = (IoVector*)NativeMemory.AllocZeroed((nuint)(count * sizeof(IoVector)));
        var data = (byte*)NativeMemory.Alloc((nuint)(count * slotBytes));
        var names = (byte*)NativeMemory.AllocZeroed((nuint)(count * nameBytes));
        for (var i = 0; i < count; i++)
        {
            vectors[i].Base = data + (i * slotBytes);
            vectors[i].Length = (nuint)slotBytes;
            messages[i].Header.Name = names + (i * nameBytes);
            messages[i].Header.NameLength = (uint)nameBytes;
            messages[i].Header.Vectors = vectors + i;
            messages[i].Header.VectorCount = 1;
        }
        return messages;
    }

    /// <summary>Frees what <see cref="Allocate"/> gave.</summary>
    public static void Free(MultiMessage* messages)
    {
        NativeMemory.Free(messages[0].Header.Vectors[0].Base);
        NativeMemory.Free(messages[0].Header.Name);
        NativeMemory.Free(messages[0].Header.Vectors);
        NativeMemory.Free(messages);
    }

    [DllImport("libc", SetLastError = true)]
    public static extern int sendmmsg(int socket, MultiMessage* messages, uint count, int flags);

    [DllImport("libc", SetLastError = true)]
    public static extern int recvmmsg(int socket, MultiMessage* messages, uint count, int flags, void* timeout);
}
