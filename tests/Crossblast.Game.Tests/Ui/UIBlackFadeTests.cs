/*
 * Checks the black screen fade by stepping a seeded host a sixtieth of a second at a time and
 * reading the fade's state, opacity, overlay alpha and pointer blocking. Make builds host and
 * fade, and FramesUntil counts steps until a condition holds. Some tests then run further frames
 * after the end, so that an event raised twice would show in the count. Make hands the host to the
 * test, which disposes it.
 */
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Ui;

namespace Crossblast.Game.Tests.Ui;

public sealed class UIBlackFadeTests
{
    private const float Frame = 1f / 60f;

    private static (GameHost Host, UIBlackFade Fade) Make(bool fadeOutOnStart = false, bool prepare = false)
    {
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        // The scope is left when Make returns, so the fade is built inside it but the tests call
        // the fade from outside.
        using var _ = host.Enter();
        var fade = UIBlackFade.Create(Canvas.Create(host, "canvas"), fadeOutOnStart, prepare);
        return (host, fade);
    }

    private static int FramesUntil(GameHost host, Func<bool> done, int limit = 600)
    {
        for (var i = 1; i <= limit; i++)
        {
            host.Step(Frame);
            // The condition is read after the step, so the smallest result is 1; -1 means it did
            // not hold within the limit, 600 frames or ten seconds by default.
            if (done()) return i;
        }
        return -1;
    }

    [Theory]
    // At 60 frames per second the exponential approach takes about 35 frames to black and 59 to clear.
    [InlineData(true, 34, 36)]
    [InlineData(false, 58, 60)]
    public void Fade_reaches_its_end_in_the_expected_number_of_frames(bool toBlack, int min, int max)
    {
        var (host, fade) = Make(prepare: !toBlack);
        using var _ = host;
        var raised = 0;
        if (toBlack) { fade.onFadeIn += () => raised++; fade.FadeIn(); }
        else { fade.onFadeOut += () => raised++; fade.FadeOut(); }

        // The state stays None while a fade runs, so the wait stops at either end; the exact one
        // is asserted below.
        var frames = FramesUntil(host, () => fade.CurrentFadeState != FadeState.None);
        host.Run(30, Frame);

        Assert.InRange(frames, min, max);
        Assert.Equal(1, raised);
        Assert.Equal(toBlack ? FadeState.FadeInDone : FadeState.FadeOutDone, fade.CurrentFadeState);
        Assert.Equal(toBlack ? 1f : 0f, fade.Opacity);
        Assert.Equal(toBlack ? 255 : 0, fade.blackFade!.Color.A);
        // Black keeps blocking touches; clear lets them through.
        Assert.Equal(toBlack, fade.blackFade.BlocksPointer);
    }

    [Fact]
    public void Scene_opening_with_fade_out_on_start_starts_black_and_clears_in_about_a_second()
    {
        var (host, fade) = Make(fadeOutOnStart: true);
        using var _ = host;
        var raised = 0;
        fade.onFadeOut += () => raised++;

        Assert.Equal(1f, fade.Opacity);
        var frames = FramesUntil(host, () => fade.CurrentFadeState == FadeState.FadeOutDone);
        host.Run(60, Frame);

        // The range allows 54 to 66 frames. A wait that ran out gives -1 and so a negative time,
        // which fails here too.
        Assert.InRange(frames * Frame, 0.9f, 1.1f);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Fade_restarts_from_its_own_end_and_the_last_call_wins()
    {
        var (host, fade) = Make();
        using var _ = host;
        var ins = 0;
        var outs = 0;
        fade.onFadeIn += () => ins++;
        fade.onFadeOut += () => outs++;

        fade.FadeIn();
        host.Run(10, Frame);
        var midway = fade.Opacity;
        // Switching to clear jumps to black first: a fade to clear always starts from black.
        fade.FadeOut();
        host.Step(Frame);

        Assert.InRange(midway, 0.3f, 0.95f);
        // One step has already taken the fade a little below full black, so it is compared with
        // midway and not with 1.
        Assert.True(fade.Opacity > midway, $"{fade.Opacity} should restart from black, above {midway}");
        Assert.False(fade.isFadeIn);
        Assert.NotEqual(-1, FramesUntil(host, () => fade.CurrentFadeState == FadeState.FadeOutDone));
        // The interrupted fade to black must not raise its event: no ins, one out.
        Assert.Equal((0, 1), (ins, outs));
    }

    [Fact]
    public void Fade_with_speed_zero_never_finishes()
    {
        var (host, fade) = Make();
        using var _ = host;
        fade.fadeInSpeed = 0f;
        fade.FadeIn();

        host.Run(600, Frame);

        Assert.True(fade.isFadeIn);
        Assert.Equal(FadeState.None, fade.CurrentFadeState);
        Assert.Equal(0f, fade.Opacity);
        // Touches are blocked from the start of the fade, even while nothing black is visible yet.
        Assert.True(fade.blackFade!.BlocksPointer);
    }
}
