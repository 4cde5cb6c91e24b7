using Crossblast.Engine.Storage;

namespace Crossblast.Engine.Tests.Storage;

/// <summary>
/// Entry point of this assembly when a store test runs it as a child process:
/// <c>dotnet Crossblast.Engine.Tests.dll store-child FILE</c> flushes <see cref="Flushed"/>, then writes
/// <see cref="Unflushed"/> without flushing, says "ready" and waits to be killed.
/// </summary>
public static class StoreChildProgram
{
    public const string Mode = "store-child";
    public const string ReadyLine = "ready";

    /// <summary>Keys and values committed by the child's flush.</summary>
    public static readonly (string Key, object Value)[] Flushed =
    {
        ("gold", 1250),
        ("volume", 0.35f),
        ("name", "Bärbel \"the\" bomber"),
        ("doomed", "stays: its delete is never flushed"),
    };

    /// <summary>Writes made after the flush: new keys, an overwrite and a delete, none of them flushed.</summary>
    public static readonly (string Key, object? Value)[] Unflushed =
    {
        ("gold", 0),
        ("fresh", 7),
        ("name", "lost"),
        ("doomed", null),
    };

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Mode) return 2;
        var store = new SqliteKeyValueStore(args[1]);
        foreach (var (key, value) in Flushed) Write(store, key, value);
        store.Flush();
        foreach (var (key, value) in Unflushed) Write(store, key, value);
        Console.Out.WriteLine(ReadyLine);
        Console.Out.Flush();
        // Bounded, so an orphan cannot outlive a test run that failed to kill it.
        Thread.Sleep(TimeSpan.FromSeconds(60));
        return 3;
    }

    public static void Write(IKeyValueStore store, string key, object? value)
    {
        switch (value)
        {
            case null: store.DeleteKey(key); break;
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string s: store.SetString(key, s); break;
            default: throw new ArgumentException($"No store kind for {value.GetType()}.");
        }
    }
}
