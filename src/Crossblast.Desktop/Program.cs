/*
 * Starts the game from the command line and turns each outcome into an exit code. Main hands
 * headless runs to HeadlessRunner; otherwise it parses the options, checks for a display and calls
 * Windowed. That method opens the window, builds the host over a saved or in-memory store,
 * registers the services, loads user maps and installs the launcher, in that order. It then ends
 * in one of three ways: a benchmark, a timed screenshot or normal play. Only normal play saves the
 * window's placement.
 */
using Crossblast.Engine;
using Crossblast.Engine.Storage;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;
using Crossblast.Game.Ui;
using Crossblast.Networking.CommandLine;

namespace Crossblast.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Looked for in the raw arguments, at any position, before the windowed parser sees them.
        // The array is passed on whole because the runner parses it with its own command
        // definition.
        if (args.Contains("--headless")) return Crossblast.Desktop.Headless.HeadlessRunner.Run(args);
        if (CommandLineOptions.Parse(DesktopOptions.CreateCommand(), args, out var parsed, DesktopOptions.ProgramName) is { } exit) return exit;
        var options = DesktopOptions.From(parsed, args);
        if (DesktopWindow.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine($"crossblast: {problem}");
            return 1;
        }
        return Windowed(options);
    }

    /// <summary>
    /// Returns 0 after a finished run, 1 when the window or launcher cannot be set up, and 2 when
    /// the user maps fail to load or the map name is unknown.
    /// </summary>
    private static int Windowed(DesktopOptions options)
    {
        var dataFolder = DataDirectory.Resolve(options.Arguments);
        DesktopWindow window;
        try
        {
            window = new DesktopWindow("Crossblast", options.Touch, options.BenchFrames > 0, Path.Combine(dataFolder, "screenshots"));
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"crossblast: {e.Message}");
            return 1;
        }
        // Disposal runs in reverse: the hosted relay declared inside goes first, while the host
        // its log callback writes to still exists, then the host, the audio output it was given,
        // and last the window.
        using (window)
        using (var audio = new RaylibAudioOutput())
        using (var host = MakeHost(options, dataFolder, audio))
        {
            host.SetService<IWindowHost>(window);
            // A game hosted from the lobby ends with the window, telling its players.
            using var hosting = new EmbeddedRelay(line =>
            {
                // Relay lines arrive as plain text without a level, so the marker inside the line
                // decides it.
                if (line.Contains("warning:", StringComparison.Ordinal)) host.Log.Warning(line);
                else host.Log.Info(line);
            }, options.DiscoveryPort);
            host.SetService<Game.Platform.IGameHosting>(hosting);
            // Quit only sets a flag, so the frame in progress is completed and the loop stops at
            // its next ShouldClose check.
            Game.Platform.DeviceFacts.For(host).QuitRequested += window.Quit;
            // Channel levels read 0 on a host without a screen; this one draws to a window.
            using (host.Enter()) Game.Audio.AudioManager.HasGraphicsDevice = true;
            window.Audio = audio;
            if (!audio.IsReady) host.Log.Info("No sound device found: the game plays silently.");
            window.ScreenshotSaved += path => host.Log.Info($"Screenshot saved to {path}");
            try
            {
                using (host.Enter())
                    host.SetService(UserMaps.Load(dataFolder, options.MapFile, options.QuickMatch ? options.Map : null,
                        ArenaSceneBuilder.MapNames().Append(MenuScene.Name).Append(GameScreens.LoadingSceneName), host.Log.Warning));
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine($"crossblast: {e.Message}");
                return 2;
            }
            MatchLauncher launcher;
            try
            {
                launcher = MatchLauncher.Install(host, options.Touch);
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine($"crossblast: {e.Message}");
                return 1;
            }
            // Can be checked only now, since the list of maps comes from the installed launcher.
            // It applies without --quick-match too.
            if (options.Map is { } map && !launcher.Maps.Contains(map))
            {
                Console.Error.WriteLine($"crossblast: --map must be one of {string.Join(", ", launcher.Maps)}, not '{map}'");
                return 2;
            }
            // Benchmarks measure the window as it opens; every other run opens as the player left it.
            if (options.BenchFrames > 0) return Bench(window, host, launcher, options);
            window.Place(host.Store);
            if (options.QuickMatch)
            {
                launcher.QuickMatch(options.Bots, options.Rule, options.Map, options.BotSkill ?? default, options.LocalPlayers);
            }
            else host.Scenes.LoadNow(GameScreens.LoadingSceneName);
            if (options.ScreenshotPath is { } shot)
            {
                // Options parsing sets Seconds to 3 when a screenshot is asked for without a time.
                // The request is only stored, and the extra frame after it draws and writes the
                // file; without that frame nothing would be saved.
                window.Run(host, options.Seconds);
                window.RequestScreenshot(shot);
                window.Frame(host, 1f / 60f);
                Console.WriteLine($"screenshot={shot}");
                return 0;
            }
            window.Run(host, options.Seconds);
            window.SavePlacement(host.Store);
        }
        return 0;
    }

    /// <summary>
    /// Times empty frames as a baseline, waits for the match scene, then times the same number of
    /// match frames. Closing the window ends a loop early, so the printed count can be lower than
    /// the one requested.
    /// </summary>
    private static int Bench(DesktopWindow window, GameHost host, MatchLauncher launcher, DesktopOptions options)
    {
        var frames = options.BenchFrames;
        var empty = new FrameStatistics();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < frames && !window.ShouldClose; i++)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            window.EmptyFrame();
            empty.Add(clock.Elapsed.TotalMilliseconds - start);
        }
        // Eight characters: the player (on the autopilot) and seven bots.
        launcher.Autopilot = true;
        launcher.QuickMatch(options.Bots ?? 7, options.Rule, options.Map, options.BotSkill ?? default);
        // Restarted here so that the baseline's duration is not fed to the host as one huge first
        // step.
        var last = clock.Elapsed.TotalMilliseconds;
        // Loading frames are run but not recorded. The wait stops after 600 frames even if no map
        // is active, and the scene name printed below shows what was measured.
        for (var i = 0; i < 600 && !launcher.Maps.Contains(host.Scenes.ActiveScene?.Name ?? ""); i++)
        {
            var now = clock.Elapsed.TotalMilliseconds;
            window.Frame(host, (float)((now - last) / 1000.0));
            last = now;
        }
        var match = new FrameStatistics();
        var step = new FrameStatistics();
        var draw = new FrameStatistics();
        // Processor time of every thread of the process (the software rasteriser's included): the work a frame
        // takes, which other programs on a busy machine stretch far less than its wall time.
        var processor = System.Diagnostics.Process.GetCurrentProcess();
        var busyBefore = processor.TotalProcessorTime;
        for (var i = 0; i < frames && !window.ShouldClose; i++)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            // The host advances by the time between the starts of two frames: 5000 ms then 5016 ms
            // gives 0.016 s.
            window.Frame(host, (float)((start - last) / 1000.0));
            last = start;
            // Includes the buffer swap, which the window's step and draw times leave out, so a
            // frame can last longer than those two together.
            match.Add(clock.Elapsed.TotalMilliseconds - start);
            step.Add(window.LastStepMilliseconds);
            draw.Add(window.LastDrawMilliseconds);
        }
        // Drops the values cached by the Process object so that the second reading is current.
        processor.Refresh();
        // Summed over threads, so it can exceed the frame's wall time: 9000 ms over 300 frames is
        // 30 ms each. The lower bound of 1 avoids dividing by zero when no frame ran.
        var busyPerFrame = (processor.TotalProcessorTime - busyBefore).TotalMilliseconds / Math.Max(match.Count, 1);
        var characters = host.FindAll<CharacterEntity>().Count();
        Console.WriteLine($"frames={match.Count} characters={characters} scene={host.Scenes.ActiveScene?.Name} triangles={window.TrianglesDrawn} font={window.FontPath ?? "raylib"}");
        // Invariant formatting keeps the decimal point whatever the system's locale, so the output
        // can be parsed.
        Console.WriteLine(FormattableString.Invariant($"step_median_ms={step.Median:0.000} step_p95_ms={step.P95:0.000} draw_median_ms={draw.Median:0.000} draw_p95_ms={draw.P95:0.000} cpu_per_frame_ms={busyPerFrame:0.000} empty_median_ms={empty.Median:0.000}"));
        Console.WriteLine(FormattableString.Invariant($"frame_median_ms={match.Median:0.000} frame_p95_ms={match.P95:0.000}"));
        return 0;
    }

    private static GameHost MakeHost(DesktopOptions options, string? dataFolder, Engine.Audio.IAudioOutput? audio)
    {
        // Stays in use when there is no data folder; settings then last only for this run.
        IKeyValueStore store = new MemoryKeyValueStore();
        string? storeProblem = null;
        if (dataFolder is not null)
        {
            try
            {
                store = new SqliteKeyValueStore(Path.Combine(dataFolder, DataDirectory.StoreFileName));
                // The store may open and still report that it cannot save. This copy is for the
                // log, while the window reads the store's own SaveProblem for its on-screen
                // notice.
                storeProblem = store.SaveProblem;
            }
            catch (KeyValueStoreException e)
            {
                // The damaged file is left as it is for the player to keep or remove; this run keeps settings in memory.
                store = new MemoryKeyValueStore { SaveProblem = "the save file cannot be read and is kept as it is" };
                storeProblem = e.Message;
            }
        }
        var host = new GameHost(new GameHostOptions
        {
            Seed = options.Seed ?? Environment.TickCount,
            Store = store,
            Audio = audio,
        });
        // Attached before the store warning below, which would otherwise be logged without this
        // console output.
        host.Log.AddSink((level, line) => (level >= LogLevel.Warning ? Console.Error : Console.Out).WriteLine($"{level}: {line}"));
        // Facts without the store: the level given on the command line is not saved over the player's choice.
        if (options.Quality is { } entry) host.SetService(new Game.Platform.DeviceFacts { QualityLevel = UIMainMenu.QualityLevelOf(entry) });
        if (storeProblem is not null) host.Log.Warning($"Settings are not saved this run: {storeProblem}");
        return host;
    }
}
