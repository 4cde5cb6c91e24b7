/*
 * Checks how MatchRunOptions.Parse turns command-line arguments into options, and that two of them
 * reach the objects that use them. A good line gives options and a null error; a bad one gives
 * null and an error text. Most tests only parse, while the state rate test also builds a
 * HeadlessMatch and reads its client's settings.
 */
using Crossblast.Game.Network;

namespace Crossblast.Game.Tests.Network;

public sealed class MatchRunOptionsTests
{
    [Fact]
    public void Flags_are_read_with_their_values()
    {
        var o = MatchRunOptions.Parse(
            new[] { "--headless", "--rule", "endless", "--map", "Classic", "--bots", "4", "--seconds", "12.5", "--seed", "-7", "--connect", "127.0.0.1:6000", "--room", "r1" },
            out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        // The address is split at its colon into host and port, and a negative seed such as -7 is
        // taken as a value, not as another flag.
        Assert.Equal(("endless", "Classic", 4, 12.5f, -7, "127.0.0.1", 6000, false, "r1"),
            (o.Rule, o.Map, o.Bots, o.Seconds, o.Seed, o.ConnectHost, o.ConnectPort, o.Host, o.Room));

        var hosted = MatchRunOptions.Parse(new[] { "--host", "--port", "6001" }, out _)!;
        Assert.Equal((true, 6001, "deathmatch", (int?)null), (hosted.Host, hosted.Port, hosted.Rule, hosted.Bots));
        Assert.Equal(MatchRunOptions.DefaultPort, MatchRunOptions.Parse(new[] { "--host" }, out _)!.Port);

        var lan = MatchRunOptions.Parse(new[] { "--connect", "lan", "--discovery-port", "6100" }, out _)!;
        // The word lan sets ConnectLan and leaves ConnectHost null, since no address is known yet.
        Assert.Equal((true, (string?)null, 6100), (lan.ConnectLan, lan.ConnectHost, lan.DiscoveryPort));
        Assert.Equal(5057, MatchRunOptions.Parse(new[] { "--host" }, out _)!.DiscoveryPort);
    }

    /// <summary>
    /// The third value is text the error must contain. Words are matched by exact case, so LAN and
    /// Hard are refused although lan and hard are accepted.
    /// </summary>
    [Theory]
    [InlineData("--rule", "capture", "--rule")]
    [InlineData("--bots", "-1", "--bots")]
    [InlineData("--bots", "99", "--bots")]
    [InlineData("--bots", "three", "--bots")]
    [InlineData("--seconds", "0", "--seconds")]
    [InlineData("--seconds", "NaN", "--seconds")]
    [InlineData("--seed", "1.5", "--seed")]
    [InlineData("--connect", "localhost", "--connect")]
    [InlineData("--connect", "LAN", "or lan")]
    [InlineData("--connect", ":5055", "--connect")]
    [InlineData("--connect", "host:70000", "--connect")]
    [InlineData("--map", "../etc/passwd", "--map")]
    [InlineData("--speed", "2", "--speed")]
    [InlineData("--seed", null, "--seed")]
    [InlineData("--bot-skill", "expert", "--bot-skill must be normal or hard")]
    [InlineData("--bot-skill", "Hard", "--bot-skill")]
    [InlineData("--state-rate", "0", "--state-rate")]
    [InlineData("--state-rate", "31", "--state-rate")]
    public void A_bad_flag_or_value_is_named_in_the_error(string flag, string? value, string named)
    {
        // A null value stands for a flag that ends the line with nothing after it.
        var args = value is null ? new[] { flag } : new[] { flag, value };
        Assert.Null(MatchRunOptions.Parse(args, out var error));
        Assert.Contains(named, error);
    }

    [Theory]
    [InlineData(new string[0], SimpleRoomNetworkManager.DEFAULT_STATE_RATE)]
    [InlineData(new[] { "--state-rate", "15" }, 15)]
    public void The_state_rate_reaches_the_room_client_of_a_headless_match(string[] args, int rate)
    {
        // Create gets no settings from the test, so the rate read below can only come from the
        // options or their default.
        using var match = HeadlessMatch.Create(MatchRunOptions.Parse(args, out _)!, out var error);
        Assert.Null(error);
        Assert.Equal(rate, match!.Session.Client.Settings.SerializationRate);
    }

    [Theory]
    [InlineData(new string[0], Crossblast.Game.Bots.BotSkill.Normal)]
    [InlineData(new[] { "--bot-skill", "normal" }, Crossblast.Game.Bots.BotSkill.Normal)]
    [InlineData(new[] { "--bot-skill", "hard" }, Crossblast.Game.Bots.BotSkill.Hard)]
    public void The_bot_skill_is_normal_unless_given(string[] args, Crossblast.Game.Bots.BotSkill skill) =>
        Assert.Equal(skill, MatchRunOptions.Parse(args, out _)!.BotSkill);

    /// <summary>
    /// A flag can be valid alone and still be refused by its company: --port 5056 fails here
    /// without --host, while --host with --port 6001 parses above. An empty room name fails even
    /// beside --connect.
    /// </summary>
    [Theory]
    [InlineData("--host", "--connect", "127.0.0.1:5055")]
    [InlineData("--port", "5056", "--seed", "1")]
    [InlineData("--room", "r1")]
    [InlineData("--connect", "127.0.0.1:5055", "--room", "")]
    [InlineData("stray")]
    public void Conflicting_or_stray_arguments_are_refused(params string[] args)
    {
        Assert.Null(MatchRunOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
