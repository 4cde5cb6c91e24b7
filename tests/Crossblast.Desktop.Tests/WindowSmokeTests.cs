/*
 * Runs the built game as a child process through RunGame, which supplies a virtual display when
 * needed and returns the exit code with all output. The drawing tests ask for a screenshot, load
 * it and judge it by pixel counts in chosen regions, using Sample and the colour predicates, so
 * small changes in the scene do not fail them. Other tests cover a save file locked by another
 * connection and a start with no display. Each test has its own temporary folder, which also
 * serves as the game's data directory.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Crossblast.Desktop.Tests;

/// <summary>Starts the real executable in a window (under Xvfb when no display is set) and looks at what it drew.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("crossblast-smoke-").FullName;

    [Fact]
    public void Quick_match_draws_the_arena_and_the_hud()
    {
        var shot = Path.Combine(folder, "shot.png");
        var (code, output) = RunGame("--quick-match", "--seed", "1", "--screenshot", shot, "--seconds", "3", "--data-dir", folder);

        Assert.True(code == 0, $"exit code {code}\n{output}");
        Assert.True(File.Exists(shot), output);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // Below the top bar the ground (floor and bricks) and the walls show. The middle is left out: bots may
            // have blasted the player within the run, and the respawn panel then covers it.
            var arena = Sample(image, 0, 120, 1280, 720, skip: (400, 370, 880, 640));
            // Every fourth pixel each way, less the skipped panel, gives 39,960 samples: over
            // 3,996 must be ground and, below, over 1,998 wall.
            Assert.True(arena.Count(IsGround) > arena.Length / 10, $"floor and brick pixels: {arena.Count(IsGround)} of {arena.Length}");
            Assert.True(arena.Any(IsFloor), "no floor pixels");
            Assert.True(arena.Count(IsWall) > arena.Length / 20, $"wall pixels: {arena.Count(IsWall)} of {arena.Length}");
            // The clock sits at the top centre: light text on the dark bar.
            var clock = Sample(image, 560, 14, 720, 62, step: 1);
            // Every pixel is read here, because thin strokes could slip between coarser samples.
            Assert.True(clock.Count(c => c.R > 200 && c.G > 200 && c.B > 200) > 100, "no clock text at the top centre");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_quick_match_frame_has_no_flat_fill_no_colour_covering_more_than_thirty_percent()
    {
        var shot = Path.Combine(folder, "colours.png");
        var (code, output) = RunGame("--quick-match", "--seed", "1", "--screenshot", shot, "--seconds", "2", "--data-dir", folder);

        Assert.True(code == 0, $"exit code {code}\n{output}");
        var image = Raylib.LoadImage(shot);
        try
        {
            // Exact colours are counted, so a gradient or texture spreads over many entries while
            // a flat fill piles up in one. In a 1280 by 720 frame the limit is 276,480 pixels.
            var counts = new Dictionary<(byte, byte, byte), int>();
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    counts[(c.R, c.G, c.B)] = counts.GetValueOrDefault((c.R, c.G, c.B)) + 1;
                }
            var (colour, count) = counts.MaxBy(e => e.Value);
            var share = count / (double)(image.Width * image.Height);
            Assert.True(share <= 0.30, $"{colour} covers {share:P1} of the frame");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_save_locked_by_another_program_starts_at_once_says_so_on_screen_and_exits_cleanly()
    {
        var shot = Path.Combine(folder, "locked.png");
        // Creates the save file and its table first, and closes the store so that the second
        // connection can take the lock.
        using (var store = new Crossblast.Engine.Storage.SqliteKeyValueStore(Path.Combine(folder, Crossblast.Engine.Storage.DataDirectory.StoreFileName)))
            store.SetString("PLAYER_NAME", "Ada");
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, Crossblast.Engine.Storage.DataDirectory.StoreFileName)};Pooling=False");
        other.Open();
        using (var hold = other.CreateCommand())
        {
            // The transaction is left open on purpose: disposing the command does not end it, so
            // the lock lasts until the connection is disposed at the end of the test. Nothing is
            // committed, so the delete is rolled back.
            hold.CommandText = "BEGIN EXCLUSIVE; DELETE FROM kv;";
            hold.ExecuteNonQuery();
        }
        var clock = Stopwatch.StartNew();

        var (code, output) = RunGame("--seed", "1", "--screenshot", shot, "--seconds", "2", "--data-dir", folder);

        Assert.True(code == 0, $"exit code {code}\n{output}");
        Assert.DoesNotContain("Unhandled", output);
        Assert.Contains("not saved this run: the save is in use by another program", output);
        // Two seconds of play and the start-up: far from the half minute a wait for the lock took.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"took {clock.Elapsed}");
        var image = Raylib.LoadImage(shot);
        try
        {
            // 220 by 11 samples make 2,420; more than 1,210 must be dark red, and the light ones
            // are the text.
            var strip = Sample(image, 420, 692, 860, 714, step: 2);
            Assert.True(strip.Count(c => c.R > 120 && c.G < 60 && c.B < 60) > strip.Length / 2, "no notice strip at the bottom");
            Assert.True(strip.Count(c => c.R > 200 && c.G > 200 && c.B > 200) > 20, "no text on the notice strip");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Without_a_display_the_game_says_so_instead_of_crashing()
    {
        // Naming the argument selects the overload that takes a display flag.
        var (code, output) = RunGame(withDisplay: false, "--seconds", "1");

        Assert.Equal(1, code);
        Assert.Contains("DISPLAY", output);
        Assert.DoesNotContain("Unhandled", output);
    }

    /// <summary>
    /// Green must lead both other channels by more than 25, which leaves out greys and browns.
    /// </summary>
    private static bool IsFloor(Color c) => c.G > c.R + 25 && c.G > c.B + 25;

    /// <summary>
    /// Adds brick tones: (150, 100, 60) passes, as red leads green by 50 and green exceeds blue.
    /// </summary>
    private static bool IsGround(Color c) => IsFloor(c) || (c.R > c.G + 40 && c.G > c.B);

    /// <summary>
    /// Nearly equal channels at middling brightness, so dark bars and white text do not count as
    /// wall.
    /// </summary>
    private static bool IsWall(Color c) => Math.Abs(c.R - c.G) < 16 && Math.Abs(c.G - c.B) < 20 && c.R is > 60 and < 170;

    /// <summary>
    /// The right and bottom edges are exclusive, for the region and for the skipped rectangle
    /// alike.
    /// </summary>
    private static Color[] Sample(Image image, int x0, int y0, int x1, int y1, int step = 4, (int X0, int Y0, int X1, int Y1)? skip = null)
    {
        var list = new List<Color>();
        for (var y = y0; y < y1; y += step)
            for (var x = x0; x < x1; x += step)
                if (skip is not { } s || x < s.X0 || x >= s.X1 || y < s.Y0 || y >= s.Y1)
                    list.Add(Raylib.GetImageColor(image, x, y));
        return list.ToArray();
    }

    private static (int Code, string Output) RunGame(params string[] args) => RunGame(true, args);

    private static (int Code, string Output) RunGame(bool withDisplay, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Crossblast.Desktop.dll");
        // An existing display is used as it is; only when DISPLAY is unset or empty is the game
        // wrapped in xvfb-run.
        var useXvfb = withDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var start = new ProcessStartInfo(useXvfb ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (useXvfb)
        {
            // -a picks a free server number, and -s passes the screen size the screenshots are
            // measured against.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(exe);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (!withDisplay)
        {
            // Both variables go, or the child could still inherit a Wayland session.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(start)!;
        // Reading starts before the wait, since a full pipe would stall the game until the
        // timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(90_000))
        {
            // The whole tree is killed because the game may be a child of xvfb-run; its end also
            // closes the pipes, so the reads below can finish.
            process.Kill(entireProcessTree: true);
            return (-1, "timed out after 90 s\n" + stdout.Result + stderr.Result);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        // Pooled connections can hold the save file open after they are disposed, so they are
        // cleared before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
