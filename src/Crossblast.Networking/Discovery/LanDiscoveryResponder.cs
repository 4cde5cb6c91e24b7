using System.Net;
using System.Net.Sockets;

namespace Crossblast.Networking;

/// <summary>
/// Answers discovery requests on the discovery port on its own thread, each with the description of the moment.
/// Datagrams that are not a request of this application are dropped unanswered.
/// </summary>
public sealed class LanDiscoveryResponder : IDisposable
{
    public const int DefaultPort = 5057;

    /// <summary>Largest datagram read; a request is a few dozen bytes.</summary>
    public const int MaxRequestBytes = 512;

    /// <summary>Most answers in one second: a flood of forged requests cannot turn the relay into a sender of floods.</summary>
    public const int MaxAnswersPerSecond = 50;

    private readonly Socket socket;
    private readonly Func<DiscoveryReplyMessage> describe;
    private readonly string? appId;
    private readonly Thread thread;
    private volatile bool running = true;

    private LanDiscoveryResponder(Socket socket, Func<DiscoveryReplyMessage> describe, string? appId)
    {
        this.socket = socket;
        this.describe = describe;
        this.appId = appId;
        thread = new Thread(Serve) { IsBackground = true, Name = "discovery answers" };
        thread.Start();
    }

    /// <summary>The UDP port answered on.</summary>
    public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

    private int answered;

    /// <summary>Requests answered so far.</summary>
    public int Answered => Volatile.Read(ref answered);

    /// <summary>
    /// Answers on <paramref name="bind"/>:<paramref name="port"/> (0.0.0.0 hears broadcasts); requests naming another
    /// application than <paramref name="appId"/> (when given) get no answer. Null, after one warning through
    /// <paramref name="log"/>, when the port cannot be bound: another relay on this machine holds it.
    /// </summary>
    public static LanDiscoveryResponder? Start(string bind, int port, string? appId, Func<DiscoveryReplyMessage> describe, Action<string> log)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Parse(bind), port));
        }
        catch (SocketException e)
        {
            socket.Dispose();
            log($"warning: LAN discovery is off: port {port} on {bind} is taken ({e.SocketErrorCode}); the relay serves on without it");
            return null;
        }
        socket.ReceiveTimeout = 100;
        return new LanDiscoveryResponder(socket, describe, appId);
    }

    public void Dispose()
    {
        running = false;
        thread.Join();
        socket.Dispose();
    }

    private void Serve()
    {
        var buffer = new byte[MaxRequestBytes];
        var writer = new WireWriter();
        var reader = new WireReader();
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        var second = System.Diagnostics.Stopwatch.StartNew();
        var answeredThisSecond = 0;
        while (running)
        {
            int length;
            try
            {
                length = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                // Timeouts let the loop see it should stop; a reset from an earlier answer's unreachable sender is harmless.
                continue;
            }
            if (!IsRequest(reader, new ArraySegment<byte>(buffer, 0, length))) continue;
            if (second.ElapsedMilliseconds >= 1000)
            {
                second.Restart();
                answeredThisSecond = 0;
            }
            if (++answeredThisSecond > MaxAnswersPerSecond) continue;
            try
            {
                socket.SendTo(writer.Encode(describe()), from);
                Interlocked.Increment(ref answered);
            }
            catch (SocketException)
            {
                // The asker went away; nothing to do.
            }
        }
    }

    private bool IsRequest(WireReader reader, ArraySegment<byte> datagram)
    {
        try
        {
            reader.Reset(datagram);
            if (reader.ReadByte() != (byte)MessageType.DiscoveryRequest) return false;
            var request = WireProtocol.Decode<DiscoveryRequestMessage>(reader);
            return appId is null || request.AppId == appId;
        }
        catch (WireFormatException)
        {
            return false;
        }
    }
}
