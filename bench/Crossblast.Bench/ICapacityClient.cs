namespace Crossblast.Bench;

/// <summary>One simulated player of the capacity benchmark, driven by the load thread that owns it.</summary>
internal interface ICapacityClient : IDisposable
{
    /// <summary>In its room with its view announced, sending.</summary>
    bool Ready { get; }

    /// <summary>Gave up (refused or disconnected).</summary>
    bool Failed { get; }

    /// <summary>The socket the client receives on; the load thread waits on it.</summary>
    System.Net.Sockets.Socket Socket { get; }

    /// <summary>When the client next has something to send or to time (Stopwatch timestamp).</summary>
    long NextDue { get; }

    /// <summary>Receives, sends what is due at <paramref name="now"/> (Stopwatch timestamp) and flushes.</summary>
    void Service(long now);
}
