using System.Net;
using LiteNetLib.Layers;

namespace Crossblast.Relay.Tests;

/// <summary>Drops a share of the datagrams a peer receives, drawn from a seeded source.</summary>
public sealed class LossLayer(double share, int seed) : PacketLayerBase(0)
{
    private readonly Random random = new(seed);

    public int Dropped { get; private set; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        lock (random)
        {
            if (random.NextDouble() >= share) return;
            Dropped++;
        }
        length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
