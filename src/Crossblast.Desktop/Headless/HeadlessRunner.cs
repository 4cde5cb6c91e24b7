using Crossblast.Engine;
using Crossblast.Engine.Json;
using Crossblast.Game.Network;
using Crossblast.Networking;

namespace Crossblast.Desktop.Headless;

/// <summary>"--headless": plays one match without a window and prints its summary as JSON on the last line.</summary>
internal static class HeadlessRunner
{
    public static int Run(string[] args)
    {
        var options = MatchRunOptions.Parse(args, out var error);
        if (options is null) return Refuse(error!);
        var online = options.ConnectHost is not null;
        using var match = HeadlessMatch.Create(options, out error, online ? new RoomClientSettings() : null);
        if (match is null) return Refuse(error!);
        match.Host.Log.AddSink((level, line) =>
        {
            if (level >= LogLevel.Warning) Console.Error.WriteLine($"{level}: {line}");
        });
        match.Start(options.ConnectHost, options.ConnectPort);
        var summary = match.Run();
        Console.WriteLine(CompactJson.Serialize(summary));
        return 0;
    }

    private static int Refuse(string error)
    {
        Console.Error.WriteLine($"crossblast: {error}");
        Console.Error.WriteLine(MatchRunOptions.Usage);
        return 2;
    }
}
