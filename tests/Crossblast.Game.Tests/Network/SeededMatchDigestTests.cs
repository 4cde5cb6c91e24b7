using System.Buffers.Binary;
using System.Security.Cryptography;
using Crossblast.Engine.Json;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;

namespace Crossblast.Game.Tests.Network;

/// <summary>
/// Seeded matches played to their end give exactly the matches recorded here: every character's place and state on
/// every frame, the summary and the host's random draws. Work on speed must leave these untouched; a deliberate
/// change to how the game plays records new digests (the failure prints the one now played).
/// </summary>
public sealed class SeededMatchDigestTests
{
    public static TheoryData<string, string, int, int, string> Matches => new()
    {
        // The match benchmark's match: 8 bots and the autopilot, 180 s without a kill limit.
        { "Classic", "deathmatch", 8, 7, "7645cdd98d094993" },
        // Crowded: characters meet each other and the bombs far more often.
        { "Classic", "deathmatch", 15, 11, "59280639f61960f1" },
        { "Ring", "endless", 4, 3, "465305366576be50" },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_seeded_match_plays_out_exactly_as_recorded(string map, string rule, int bots, int seed, string digest) =>
        Assert.Equal(digest, Play(map, rule, bots, seed));

    private static string Play(string map, string ruleName, int bots, int seed)
    {
        var options = MatchRunOptions.Parse(new[] { "--rule", ruleName, "--bots", $"{bots}", "--seed", $"{seed}", "--seconds", "180", "--map", map }, out var error)!;
        Assert.Null(error);
        using var match = HeadlessMatch.Create(options, out error)!;
        Assert.Null(error);
        match.Manager.gameRule!.matchKill = 0;
        match.Start();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var word = new byte[4];
        void Add(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(word, value);
            hash.AppendData(word);
        }
        var summary = match.Run(betweenFrames: () =>
        {
            using var _ = match.Host.Enter();
            foreach (var c in match.Host.FindAll<CharacterEntity>().OrderBy(c => c.ViewId))
            {
                var p = c.Transform.Position;
                Add(c.ViewId);
                Add(BitConverter.SingleToInt32Bits(p.X));
                Add(BitConverter.SingleToInt32Bits(p.Z));
                Add(c.isDead ? 1 : 0);
                Add(c.score);
            }
        });
        Assert.Equal(bots + 1, summary.characters.Count);
        Assert.True(summary.bombsPlanted > 0 && summary.characters.Sum(c => c.kills) > 0, "the match must have fights to record");
        summary.wallSeconds = 0;
        hash.AppendData(System.Text.Encoding.UTF8.GetBytes(CompactJson.Serialize(summary)));
        using (match.Host.Enter()) Add(match.Host.Random.Next());
        return Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 8));
    }
}
