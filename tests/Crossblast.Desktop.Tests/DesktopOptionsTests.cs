/*
 * Checks how command lines become desktop options, which values are refused and with what words,
 * and when a window can be opened. Parse is given the arguments directly and reports a bad one by
 * throwing, while the headless parser returns null and hands its message out. The tests compare
 * parts of those messages, so rewording one in either parser can break them.
 */
namespace Crossblast.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Automation_flags_are_read()
    {
        // The seed shows that a value may start with a single dash; a later case shows that a
        // following "--touch" is not taken as the value of "--screenshot".
        var o = DesktopOptions.Parse(["--screenshot", "out/shot.png", "--seconds", "2.5", "--touch", "--data-dir", "/tmp/cb", "--bots", "3", "--seed", "-4"]);

        // The screenshot path is made absolute against the working directory, while the data
        // directory is kept as given.
        Assert.Equal(Path.GetFullPath("out/shot.png"), o.ScreenshotPath);
        Assert.Equal(2.5f, o.Seconds);
        Assert.True(o.Touch);
        Assert.Equal("/tmp/cb", o.DataDirectory);
        Assert.Equal(3, o.Bots);
        Assert.Equal(-4, o.Seed);
        Assert.False(o.QuickMatch);
    }

    [Fact]
    public void Benchmark_implies_a_quick_match_and_a_screenshot_alone_waits_three_seconds()
    {
        Assert.True(DesktopOptions.Parse(["--bench-frames", "120"]).QuickMatch);
        Assert.Equal(120, DesktopOptions.Parse(["--bench-frames", "120"]).BenchFrames);
        Assert.Equal(3f, DesktopOptions.Parse(["--screenshot", "a.png"]).Seconds);
        Assert.Equal("/x", DesktopOptions.Parse(["--data-dir=/x"]).DataDirectory);
        Assert.Equal(3, DesktopOptions.Parse(["--bench-frames", "120", "--quality", "3"]).Quality);
        // Quality stays null when not given, so it can be told apart from a chosen level.
        Assert.Null(DesktopOptions.Parse(["--bench-frames", "120"]).Quality);
    }

    [Fact]
    public void A_quick_match_takes_the_bot_skill()
    {
        Assert.Equal(Game.Bots.BotSkill.Hard, DesktopOptions.Parse(["--quick-match", "--bot-skill", "hard"]).BotSkill);
        Assert.Null(DesktopOptions.Parse(["--quick-match"]).BotSkill);
    }

    /// <summary>
    /// The numbers sit just outside their ranges: 16 bots where 15 is the most, quality 4 where 3
    /// is, and 0 seconds where the value must be above zero.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "0", "positive number")]
    [InlineData("--seconds", "soon", "positive number")]
    [InlineData("--bench-frames", "-1", "whole number")]
    [InlineData("--bots", "16", "from 0 to 15")]
    [InlineData("--quality", "4", "from 0 to 3")]
    [InlineData("--screenshot", "--touch", "--screenshot")]
    [InlineData("--frobnicate", "1", "'--frobnicate'")]
    public void Bad_options_are_refused_with_a_message_that_names_them(string option, string value, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse([option, value]));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// "NaN" parses as a float in .NET, so refusing it takes more than a failed parse.
    /// </summary>
    [Theory]
    [InlineData("--map", "../Nowhere", "--map must be a map name")]
    [InlineData("--rule", "chess", "--rule must be endless or deathmatch")]
    [InlineData("--bots", "-1", "--bots must be a whole number from 0 to 15")]
    [InlineData("--seed", "1.5", "--seed")]
    [InlineData("--seconds", "NaN", "--seconds must be a positive number")]
    [InlineData("--bot-skill", "easy", "--bot-skill must be normal or hard")]
    public void Windowed_and_headless_refuse_the_same_match_values(string option, string value, string message)
    {
        var windowed = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--quick-match", option, value]));
        // The same fragment is sought in both messages, so a limit changed in one parser must
        // change in the other.
        Assert.Null(Game.Network.MatchRunOptions.Parse(["--headless", option, value], out var headless));
        Assert.Contains(message, windowed.Message);
        Assert.Contains(message, headless);
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void Window_is_only_tried_with_a_display(string? display, string? wayland, bool usable)
    {
        // The variables are read through the function passed in, so the result does not depend on
        // the machine's own display. Null and empty both count as no display, and either variable
        // alone is enough.
        var problem = DesktopWindow.DisplayProblem(name => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null);
        Assert.Equal(usable, problem is null);
        if (!usable) Assert.Contains("--headless", problem);
    }
}
