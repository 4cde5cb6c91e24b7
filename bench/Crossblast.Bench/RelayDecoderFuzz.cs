using System.Diagnostics;
using Crossblast.Networking;
using Crossblast.Relay;

namespace Crossblast.Bench;

/// <summary>
/// Feeds mutated messages to the relay's decoder in process, from a client in the room of an honest master that
/// keeps sending its calls and state. A fault is an exception the relay did not expect (it logs "error ..."),
/// a hang is an input over <see cref="FuzzTally.HangLimit"/>, and the honest master must never be disconnected.
/// </summary>
internal sealed class RelayDecoderFuzz : IServerTransport
{
    private const int Honest = 1;
    private const int HonestView = 100_001;
    private readonly FuzzTally tally = new("relay_decoder");
    private RelayServer server = null!;
    private double now;
    private int nextPeer = Honest + 1;
    private int fuzzPeer;
    private bool fuzzGone;
    private byte[]? current;

    public static FuzzTally Run(long inputs, int seed)
    {
        var fuzz = new RelayDecoderFuzz();
        fuzz.Feed(inputs, seed);
        return fuzz.tally;
    }

    private void Feed(long inputs, int seed)
    {
        server = new RelayServer(_ => this, new RelaySettings(), () => now, OnLog);
        server.OnPeerConnected(Honest);
        Deliver(Honest, RelaySeeds.Hello("honest"));
        Deliver(Honest, RelaySeeds.CreateRoom("honest"));
        Deliver(Honest, RelaySeeds.Instantiate(HonestView, "Character", false));
        Connect();
        var mutator = new FuzzMutator(new Random(seed), RelaySeeds.All());
        var clock = new Stopwatch();
        ushort sequence = 0;
        for (long i = 0; i < inputs; i++)
        {
            // 500 inputs a second of the relay's clock: under the sender limit, so most inputs reach the decoder.
            now += 0.002;
            if (i % 20 == 0)
            {
                Deliver(Honest, RelaySeeds.State(HonestView, ++sequence), Delivery.UnreliableSequenced);
                Deliver(Honest, RelaySeeds.Call(i % 200 == 0 ? RpcTarget.AllBuffered : RpcTarget.Others, 0, HonestView, "RpcUpdateScore", (int)i));
            }
            if (fuzzGone || i % 5000 == 4999)
            {
                if (!fuzzGone) server.OnPeerDisconnected(fuzzPeer);
                Connect();
            }
            var input = current = mutator.Next();
            clock.Restart();
            Deliver(fuzzPeer, input, i % 16 == 0 ? Delivery.UnreliableSequenced : Delivery.ReliableOrdered);
            if (i % 50 == 0) server.Tick();
            if (clock.Elapsed > FuzzTally.HangLimit) tally.Hang(clock.Elapsed, input);
            tally.Inputs++;
        }
    }

    private void Connect()
    {
        fuzzPeer = nextPeer++;
        fuzzGone = false;
        server.OnPeerConnected(fuzzPeer);
        Deliver(fuzzPeer, RelaySeeds.Hello("fuzz"));
        Deliver(fuzzPeer, RelaySeeds.JoinRoom("honest"));
    }

    private void Deliver(int peer, byte[] message, Delivery delivery = Delivery.ReliableOrdered)
    {
        try
        {
            server.OnPeerData(peer, message, delivery);
        }
        catch (Exception e)
        {
            tally.Crash($"escaped the relay: {e}", message);
        }
    }

    private void OnLog(string line)
    {
        if (line.StartsWith("error ", StringComparison.Ordinal)) tally.Crash(line, current);
    }

    public void Send(int peer, ArraySegment<byte> data, Delivery delivery) { }

    public void Disconnect(int peer, DisconnectCause cause, ArraySegment<byte> lastMessage = default)
    {
        if (peer == Honest) tally.HonestDisconnect($"{cause} while the fuzz peer sent {Convert.ToHexString(current ?? [])}");
        else if (peer == fuzzPeer) fuzzGone = true;
    }
}
