/*
 * Tests how games are found on a local network, with real UDP sockets on loopback. Responder
 * starts the answering side on a port the system picks, and LanDiscovery.Find asks on that port
 * and gathers the games. Other tests put a bare UdpClient in place of one side, to lose questions,
 * send malformed datagrams or flood the responder. Reading an answer is also tested on its own,
 * from encoded bytes and a sender address.
 */
using System.Net;
using System.Net.Sockets;
using Crossblast.Networking;

namespace Crossblast.Networking.Tests;

/// <summary>Discovery answers and questions on loopback.</summary>
public sealed class LanDiscoveryTests
{
    /// <summary>
    /// For a search that should find nothing and so waits out its whole time.
    /// </summary>
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// Port 0 lets the system choose a free port, which tests read back from Port, so they do not
    /// collide. The reply leaves its address empty for the asker to fill in, and log collects the
    /// warnings.
    /// </summary>
    private static LanDiscoveryResponder Responder(List<string> log, string? appId = "crossblast", string map = "Ring", int players = 3) =>
        LanDiscoveryResponder.Start("127.0.0.1", 0, appId, () => new DiscoveryReplyMessage("Ada's game", "", 5055, map, players), log.Add)!;

    [Fact]
    public void A_relay_answers_with_its_name_port_map_and_players_and_the_asker_fills_in_the_address()
    {
        var log = new List<string>();
        using var responder = Responder(log);

        // The search ends with the first answer, so the two seconds are only an upper limit.
        var games = LanDiscovery.Find(responder.Port, "crossblast", TimeSpan.FromSeconds(2), firstOnly: true);

        Assert.Equal([new LanGame("Ada's game", "127.0.0.1", 5055, "Ring", 3)], games);
        Assert.Equal("127.0.0.1:5055", games[0].Endpoint);
        Assert.Empty(log);
    }

    [Fact]
    public async Task A_search_asks_again_so_a_lost_question_or_a_relay_that_starts_late_is_still_found()
    {
        // This socket stands for the relay and answers only when the test does so by hand. The
        // timeout makes Receive throw after five seconds instead of hanging if no question comes.
        using var relay = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)) { Client = { ReceiveTimeout = 5000 } };
        var port = ((IPEndPoint)relay.Client.LocalEndPoint!).Port;
        var search = Task.Run(() => LanDiscovery.Find(port, "crossblast", TimeSpan.FromSeconds(10), firstOnly: true));

        // Everything of the first asking is lost; only a search that asks again is heard.
        IPEndPoint? from = null;
        relay.Receive(ref from);
        // Half an interval lets the rest of the first asking arrive but ends before the next is
        // due. The loop then empties the socket, so the Receive after it can only be met by a
        // repeated question.
        Thread.Sleep(LanDiscovery.AskInterval / 2);
        while (relay.Available > 0) relay.Receive(ref from);
        relay.Receive(ref from);
        var answer = new WireWriter().Encode(new DiscoveryReplyMessage("Late", "", 5055, "Ring", 1)).ToArray();
        relay.Send(answer, answer.Length, from);

        // The delay bounds the wait, so a search that never ends fails the test instead of
        // blocking it.
        Assert.Same(search, await Task.WhenAny(search, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Equal("Late", Assert.Single(await search).Name);
    }

    [Fact]
    public void Two_relays_on_one_port_leave_the_second_without_discovery_after_one_warning()
    {
        var log = new List<string>();
        using var first = Responder(log);

        var second = LanDiscoveryResponder.Start("127.0.0.1", first.Port, null, () => default, log.Add);

        // A taken port gives null and one logged warning, not an exception; the first responder
        // goes on answering, as the last line shows.
        Assert.Null(second);
        var warning = Assert.Single(log);
        Assert.Contains($"port {first.Port}", warning);
        Assert.Single(LanDiscovery.Find(first.Port, "crossblast", TimeSpan.FromSeconds(2), firstOnly: true));
    }

    [Fact]
    public void Another_application_and_stray_datagrams_get_no_answer()
    {
        var log = new List<string>();
        using var responder = Responder(log);
        using var stray = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, responder.Port);
        var request = new WireWriter().Encode(new DiscoveryRequestMessage("crossblast")).ToArray();
        // In turn: an empty datagram, three bytes that are no request, a request one byte short,
        // the same one byte too long, and a well-formed message of the wrong kind.
        foreach (var datagram in new[] { [], [0xFF, 1, 2], request[..^1], [.. request, 0], new WireWriter().Encode(new DiscoveryReplyMessage("x", "", 1, "", 0)).ToArray() })
            stray.Send(datagram, datagram.Length, target);

        // The wrong application name gets no answer, and waiting out this search also gives the
        // responder time to handle the stray datagrams before Answered is read.
        Assert.Empty(LanDiscovery.Find(responder.Port, "othergame", Short));
        Assert.Equal(0, responder.Answered);
        // It still answers a good request after all that.
        Assert.Single(LanDiscovery.Find(responder.Port, "crossblast", TimeSpan.FromSeconds(2), firstOnly: true));
    }

    [Fact]
    public void A_burst_of_requests_gets_no_more_answers_than_the_limit_of_a_second()
    {
        var log = new List<string>();
        using var responder = Responder(log);
        using var asker = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var request = new WireWriter().Encode(new DiscoveryRequestMessage("crossblast")).ToArray();
        for (var i = 0; i < 2 * LanDiscoveryResponder.MaxAnswersPerSecond; i++) asker.Send(request, request.Length, new IPEndPoint(IPAddress.Loopback, responder.Port));

        var replies = 0;
        asker.Client.ReceiveTimeout = 300;
        try
        {
            // The bound lies above the number of requests sent, so the loop normally ends by the
            // timeout, after 300 ms without an answer.
            while (replies <= 2 * LanDiscoveryResponder.MaxAnswersPerSecond)
            {
                IPEndPoint? from = null;
                asker.Receive(ref from);
                replies++;
            }
        }
        catch (SocketException)
        {
            // No more answers within the timeout.
        }

        Assert.Equal(LanDiscoveryResponder.MaxAnswersPerSecond, replies);
    }

    [Theory]
    [InlineData("", 5055, 1, "10.0.0.9", "10.0.0.9")]
    [InlineData("0.0.0.0", 5055, 1, "10.0.0.9", "10.0.0.9")]
    [InlineData("192.168.1.4", 5055, 1, "10.0.0.9", "192.168.1.4")]
    [InlineData("", 0, 1, "10.0.0.9", null)]
    [InlineData("", 70000, 1, "10.0.0.9", null)]
    [InlineData("", 5055, -1, "10.0.0.9", null)]
    public void An_answer_is_read_with_its_address_or_refused(string address, int port, int players, string sender, string? expected)
    {
        var bytes = new WireWriter().Encode(new DiscoveryReplyMessage("n", address, port, "m", players)).ToArray();

        var game = LanDiscovery.Read(new WireReader(), bytes, IPAddress.Parse(sender));

        // A refused answer is a null game, which the null-conditional turns into the null expected
        // here.
        Assert.Equal(expected, game?.Address);
    }
}
