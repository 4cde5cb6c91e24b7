/*
 * Tests the loading screen from progress display to the switch to the next scene. Fixture
 * registers a loading scene and a next scene that merely records being built, so NextBuilt tells
 * whether the switch happened. Each simulated frame handles UI input first and then steps the
 * host. The prompt needs both a ready load and a five-second wait, and a tap counts only after it
 * appears.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Engine.Ui;
using Crossblast.Game.Ui;

namespace Crossblast.Game.Tests.Ui;

public sealed class LoadingSceneTests
{
    private const float Frame = 1f / 60f;

    private sealed class Fixture : IDisposable
    {
        public GameHost Host { get; } = new(new GameHostOptions { Seed = 1 });
        public bool NextBuilt { get; private set; }

        public Fixture()
        {
            Host.Scenes.Register("Loading", (h, _) => LoadingScene.Create(h, "Next"));
            Host.Scenes.Register("Next", (_, _) => NextBuilt = true);
            Host.Scenes.LoadNow("Loading");
        }

        public LoadingScene Screen => Host.Find<LoadingScene>()!;

        public void Run(float seconds)
        {
            // Counts whole frames, so the time simulated can exceed the request by up to about one
            // frame.
            for (var t = 0f; t < seconds; t += Frame) Frame1();
        }

        public void Tap(bool key = false)
        {
            // The pointer is placed before the press so the click has a position on the screen.
            Host.Input.PointerPosition = new Vector2(640f, 360f);
            if (key) Host.Input.SetKey(Key.Space, true);
            else Host.Input.SetPointerButton(PointerButton.Left, true);
            Frame1();
            Host.Input.SetKey(Key.Space, false);
            Host.Input.SetPointerButton(PointerButton.Left, false);
            // A second frame with everything released completes the tap, so a tap costs two
            // frames.
            Frame1();
        }

        private void Frame1()
        {
            UiRouter.For(Host).Process();
            Host.Step(Frame);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Prompt_appears_after_the_load_is_ready_and_five_seconds_have_passed()
    {
        using var f = new Fixture();
        var screen = f.Screen;

        f.Run(1.5f);
        // Progress holds at 90% while the next scene waits for activation.
        Assert.Equal("90%", screen.m_Text!.Text);
        Assert.Equal(0.9f, screen.imgProgressValue!.FillAmount, 3);
        // At 5.9 s in total the prompt is still absent, and at 6.2 s it is there.
        f.Run(4.4f);
        Assert.NotEqual(LoadingScene.TAP_TO_CONTINUE, screen.m_Text.Text);
        f.Run(0.3f);

        Assert.Equal(LoadingScene.TAP_TO_CONTINUE, screen.m_Text.Text);
        Assert.Equal(1f, screen.imgProgressValue.FillAmount);
        Assert.False(f.NextBuilt);
    }

    [Fact]
    public void Tap_before_the_prompt_does_nothing()
    {
        using var f = new Fixture();

        f.Run(2f);
        f.Tap();
        // Ten more seconds show that the early tap was ignored and not remembered for later.
        f.Run(10f);

        Assert.False(f.Screen.isClicked);
        Assert.False(f.NextBuilt);
        Assert.Equal(LoadingScene.TAP_TO_CONTINUE, f.Screen.m_Text!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tap_or_key_after_the_prompt_switches_to_the_next_scene(bool key)
    {
        using var f = new Fixture();
        // 6.5 s is past the point where the prompt appears.
        f.Run(6.5f);

        f.Tap(key);
        Assert.False(f.NextBuilt); // activation waits 0.1 s
        f.Run(0.3f);

        Assert.True(f.NextBuilt);
        Assert.Null(f.Host.Find<LoadingScene>());
        // The static instance belongs to the current host, so the host is entered to check that it
        // was cleared.
        using (f.Host.Enter()) Assert.Null(LoadingScene.instance);
    }
}
