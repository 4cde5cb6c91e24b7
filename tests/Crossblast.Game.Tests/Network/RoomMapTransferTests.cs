/*
 * Runs two headless matches against one in-memory relay and checks which map the second one ends
 * up playing. Each test starts a master through Peer, pumps the rig so that its room exists, then
 * starts a joiner and pumps again. The master's map travels as a text in the room properties, and
 * the tests read, overwrite or suppress that text to steer the joiner. A good text leads to the
 * master's arena; a bad or missing one leaves the joiner outside the room with one error message.
 */
using Crossblast.Game.Arena;
using Crossblast.Game.Network;
using Crossblast.Networking;
using Crossblast.Relay;

namespace Crossblast.Game.Tests.Network;

/// <summary>A room on a user map, made by one peer and joined by another over the in-memory relay.</summary>
public sealed class RoomMapTransferTests : IDisposable
{
    // Three bricks on the master's map, one on the other: the bricks built tell which text the arena came from.
    private const string MastersYard = "name: Yard\n#######\n#S...S#\n#.#+#.#\n#..+..#\n#.#+#.#\n#S...S#\n#######\n";
    /// <summary>
    /// Has the same name and size as the master's map but only the middle brick, so a joiner that
    /// wrongly built its own copy would count 1 brick instead of 3.
    /// </summary>
    private const string OwnYard = "name: Yard\n#######\n#S...S#\n#.#.#.#\n#..+..#\n#.#.#.#\n#S...S#\n#######\n";

    private readonly InMemoryRelayRig rig = new();
    private readonly List<string> folders = new();

    /// <summary>
    /// A null yard gives a peer with neither a map file nor a --map argument, so it can know the
    /// map only from the room. Each peer gets its own data folder, because a shared one would let
    /// the joiner find the master's file on disk.
    /// </summary>
    private HeadlessMatch Peer(string? yard, int seed)
    {
        var data = Path.Combine(Path.GetTempPath(), "crossblast-transfer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, UserMaps.FolderName));
        folders.Add(data);
        if (yard is not null) File.WriteAllText(Path.Combine(data, UserMaps.FolderName, "yard.txt"), yard);
        var args = new List<string> { "--bots", "0", "--seed", $"{seed}", "--data-dir", data };
        if (yard is not null) args.AddRange(["--map", "Yard"]);
        var match = HeadlessMatch.Create(MatchRunOptions.Parse(args, out _)!, out var error, rig.ClientSettings())!;
        Assert.Null(error);
        return rig.Start(match);
    }

    private void Pump(float seconds) => rig.Pump(seconds);

    /// <summary>
    /// The host has to be entered before its objects are searched, since several hosts live in this
    /// one process.
    /// </summary>
    private static int Bricks(HeadlessMatch m)
    {
        using var _ = m.Host.Enter();
        return m.Host.FindWithTag(ArenaSceneBuilder.BrickTag).Count();
    }

    [Theory]
    [InlineData(OwnYard)]
    [InlineData(null)]
    public void A_joiner_plays_the_masters_map_whatever_map_of_that_name_it_has(string? joinersYard)
    {
        var master = Peer(MastersYard, seed: 1);
        Pump(2f);
        Assert.Equal(("Yard", 3), (master.Host.Scenes.ActiveScene?.Name, Bricks(master)));
        // This row, with a brick in its middle, occurs only in the master's text; the other map
        // has "#.#.#.#" there.
        Assert.Contains("#.#+#.#", master.Session.RoomProperties[RoomMapTransfer.CUSTOM_ROOM_MAP_TEXT] as string);

        var joiner = Peer(joinersYard, seed: 2);
        Pump(3f);

        Assert.True(joiner.Session.InRoom);
        Assert.Equal(("Yard", 3), (joiner.Host.Scenes.ActiveScene?.Name, Bricks(joiner)));
    }

    [Theory]
    [InlineData("name: Yard\n#######\n#S.x.S#\n#######\n", "the room's map 'Yard':2: the grid is 7x3")]
    [InlineData("name: Classic\n#######\n#S...S#\n#.....#\n#.....#\n#.....#\n#S...S#\n#######\n", "it is called 'Classic', but the room plays 'Yard'")]
    [InlineData(42, "not a map text")]
    [InlineData(null, "not a map text")]
    public void A_bad_or_missing_map_text_is_refused_with_a_plain_message_and_the_joiner_stays_in_the_menu(object? text, string reason)
    {
        var master = Peer(MastersYard, seed: 1);
        Pump(2f);
        // The overwrite comes after the master has published its own text, and the pump that
        // follows carries it to the relay before the joiner starts.
        master.Session.SetRoomProperties(new Dictionary<string, object?> { [RoomMapTransfer.CUSTOM_ROOM_MAP_TEXT] = text });
        Pump(0.5f);
        var joiner = Peer(OwnYard, seed: 2);
        var refusals = new List<string>();
        // Subscribed with the joiner's host entered and before the pump, so a refusal during the
        // join is not missed. The message is the second element of the event's arguments.
        using (joiner.Host.Enter()) SimpleRoomNetworkManager.onRoomConnectError += e => refusals.Add($"{e[1]}");
        Pump(3f);

        Assert.False(joiner.Session.InRoom);
        Assert.Equal(HeadlessMatch.MenuScene, joiner.Host.Scenes.ActiveScene?.Name);
        Assert.Contains(reason, Assert.Single(refusals));
    }

    [Fact]
    public void A_room_on_a_user_map_whose_master_sent_no_text_is_refused()
    {
        var master = Peer(MastersYard, seed: 1);
        // A master that does not send its map: its scenes are registered, but it no longer knows the map as a user map.
        master.Host.SetService(UserMaps.None);
        // The service was swapped before this first pump, so the room is already made without the
        // text, as the next assertion confirms.
        Pump(2f);
        Assert.False(master.Session.RoomProperties.ContainsKey(RoomMapTransfer.CUSTOM_ROOM_MAP_TEXT));
        var joiner = Peer(OwnYard, seed: 2);
        var refusals = new List<string>();
        using (joiner.Host.Enter()) SimpleRoomNetworkManager.onRoomConnectError += e => refusals.Add($"{e[1]}");
        Pump(3f);

        Assert.False(joiner.Session.InRoom);
        Assert.Equal("The room plays the map 'Yard', but its host did not send it.", Assert.Single(refusals));
    }

    /// <summary>
    /// The folders go last, after the rig whose peers were given them as data folders.
    /// </summary>
    public void Dispose()
    {
        rig.Dispose();
        foreach (var f in folders) Directory.Delete(f, recursive: true);
    }
}
