using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Engine.Ui;

namespace Crossblast.Game.Ui;

/// <summary>
/// A full-screen black layer that fades to opaque (fade in) or to clear (fade out) and raises an event when it
/// gets there. Set the fields in the object initializer so that creation sees them.
/// </summary>
public sealed class UIBlackFade : Component
{
    public Panel? blackFade;
    public float fadeInSpeed = 5f;
    public float fadeOutSpeed = 3f;
    public bool prepareFadeOutOnStart;
    public bool fadeOutOnStart;
    public bool isFadeIn;
    public bool isFadeOut;
    public bool isInitFadeIn;
    public bool isInitFadeOut;
    private float opacity;

    /// <summary>Raised when a fade to black has finished.</summary>
    public event Action? onFadeIn;

    /// <summary>Raised when a fade to clear has finished.</summary>
    public event Action? onFadeOut;

    public FadeState CurrentFadeState { get; private set; } = FadeState.None;

    /// <summary>The overlay's opacity, 0 (clear) to 1 (black).</summary>
    public float Opacity
    {
        get => opacity;
        private set
        {
            opacity = value;
            if (blackFade is not null) blackFade.Color = Color.Black.WithAlpha(value);
        }
    }

    /// <summary>Makes a full-screen fade on <paramref name="canvas"/>, drawn over its other widgets when added last.</summary>
    public static UIBlackFade Create(Canvas canvas, bool fadeOutOnStart = false, bool prepareFadeOutOnStart = false)
    {
        var layer = Canvas.Add<Panel>(canvas, "BlackFade");
        layer.Stretch();
        layer.BlocksPointer = false;
        return layer.GameObject.AddComponent(new UIBlackFade
        {
            blackFade = layer,
            fadeOutOnStart = fadeOutOnStart,
            prepareFadeOutOnStart = prepareFadeOutOnStart,
        });
    }

    public void FadeIn()
    {
        isInitFadeIn = false;
        isFadeIn = true;
        isFadeOut = false;
    }

    public void FadeOut()
    {
        isInitFadeOut = false;
        isFadeIn = false;
        isFadeOut = true;
    }

    protected override void Awake() => Opacity = prepareFadeOutOnStart || fadeOutOnStart ? 1f : 0f;

    protected override void Start()
    {
        if (fadeOutOnStart) FadeOut();
    }

    protected override void Update()
    {
        var dt = Host.Time.DeltaTime;
        if (isFadeIn)
        {
            if (!isInitFadeIn)
            {
                Opacity = 0f;
                BlockTouches(true);
                isInitFadeIn = true;
            }
            Opacity = MathX.Lerp(Opacity, 1f, fadeInSpeed * dt);
            if (Opacity >= 0.95f)
            {
                Opacity = 1f;
                onFadeIn?.Invoke();
                CurrentFadeState = FadeState.FadeInDone;
                isFadeIn = false;
            }
            isFadeOut = false;
        }
        else if (isFadeOut)
        {
            if (!isInitFadeOut)
            {
                Opacity = 1f;
                BlockTouches(true);
                isInitFadeOut = true;
            }
            Opacity = MathX.Lerp(Opacity, 0f, fadeOutSpeed * dt);
            if (Opacity <= 0.05f)
            {
                Opacity = 0f;
                onFadeOut?.Invoke();
                BlockTouches(false);
                CurrentFadeState = FadeState.FadeOutDone;
                isFadeOut = false;
            }
            isFadeIn = false;
        }
    }

    private void BlockTouches(bool value)
    {
        if (blackFade is not null) blackFade.BlocksPointer = value;
    }
}
