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
            // Where the camera looks (the middle of the screen) the ground (floor and bricks) and the walls show.
            var middle = Sample(image, 320, 120, 960, 600);
            Assert.True(middle.Count(IsGround) > middle.Length / 10, $"floor and brick pixels: {middle.Count(IsGround)} of {middle.Length}");
            Assert.True(middle.Count(IsFloor) > 0, "no floor pixels");
            Assert.True(middle.Count(IsWall) > middle.Length / 20, $"wall pixels: {middle.Count(IsWall)} of {middle.Length}");
            // The clock sits at the top centre: light text on the dark bar.
            var clock = Sample(image, 560, 14, 720, 62, step: 1);
            Assert.True(clock.Count(c => c.R > 200 && c.G > 200 && c.B > 200) > 100, "no clock text at the top centre");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Without_a_display_the_game_says_so_instead_of_crashing()
    {
        var (code, output) = RunGame(withDisplay: false, "--seconds", "1");

        Assert.Equal(1, code);
        Assert.Contains("DISPLAY", output);
        Assert.DoesNotContain("Unhandled", output);
    }

    private static bool IsFloor(Color c) => c.G > c.R + 25 && c.G > c.B + 25;

    private static bool IsGround(Color c) => IsFloor(c) || (c.R > c.G + 40 && c.G > c.B);

    private static bool IsWall(Color c) => Math.Abs(c.R - c.G) < 16 && Math.Abs(c.G - c.B) < 20 && c.R is > 60 and < 170;

    private static Color[] Sample(Image image, int x0, int y0, int x1, int y1, int step = 4)
    {
        var list = new List<Color>();
        for (var y = y0; y < y1; y += step)
            for (var x = x0; x < x1; x += step)
                list.Add(Raylib.GetImageColor(image, x, y));
        return list.ToArray();
    }

    private static (int Code, string Output) RunGame(params string[] args) => RunGame(true, args);

    private static (int Code, string Output) RunGame(bool withDisplay, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Crossblast.Desktop.dll");
        var useXvfb = withDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var start = new ProcessStartInfo(useXvfb ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (useXvfb)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(exe);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(90_000))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out after 90 s\n" + stdout.Result + stderr.Result);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
