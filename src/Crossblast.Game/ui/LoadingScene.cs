/*
 * Shows a progress screen while the next scene loads behind it, and switches when the player
 * agrees. Create builds the widgets and hands them to the component; Start then runs
 * LoadSceneRoutine, which polls the load once per frame. When the load is far enough along, a tap
 * or key reaches ClickButton, which starts Activate to release the held scene. The operation and
 * the isClicked flag are shared by these steps, and one live screen per host is kept in current.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Engine.Ui;

namespace Crossblast.Game.Ui;

/// <summary>
/// Loads <see cref="nextScene"/> in the background with its activation held, shows the progress, and once the
/// load is ready and more than 5 s have passed asks for a tap (a click or any key) before switching.
/// </summary>
public sealed class LoadingScene : Component
{
    public const string TAP_TO_CONTINUE = "Tap the screen to continue";

    private static readonly HostLocal<LoadingScene?> current = new();

    public string nextScene = "";
    public Image? imgProgressValue;
    public Label? m_Text;
    public Button? click;
    /// <summary>
    /// Set by the first accepted tap or key; it turns later ones away and blanks the prompt.
    /// </summary>
    public bool isClicked;
    private SceneLoadOperation? operation;
    private bool tapAttached;

    /// <summary>
    /// A destroyed screen reads as null, so a leftover reference does not make Awake reject the
    /// next one.
    /// </summary>
    public static LoadingScene? instance => current.Value is { IsDestroyed: false } s ? s : null;

    /// <summary>Makes the loading screen on a new canvas: title, progress bar and label, and a full-screen tap target.</summary>
    public static LoadingScene Create(GameHost host, string nextScene)
    {
        // Sorted above the menu's overlay (50) and the rating prompt (60), which outlives scene
        // changes.
        var canvas = Canvas.Create(host, "LoadingScene", sortOrder: 100);
        var background = Canvas.Add<Panel>(canvas, "Background");
        background.Stretch();
        background.Color = new Color(18, 22, 30);
        var title = Canvas.Add<Label>(canvas, "Title");
        title.Place(new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(800f, 90f));
        title.Align = TextAlign.Center;
        title.FontSize = 72f;
        title.Color = new Color(255, 190, 60);
        title.Text = "CROSSBLAST";
        var track = Canvas.Add<Panel>(canvas, "ProgressTrack");
        track.Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(600f, 18f));
        track.Shape = ImageShape.Rounded;
        track.Color = new Color(45, 50, 62);
        track.BlocksPointer = false;
        var fill = Canvas.Add<Image>(track, "ProgressFill");
        fill.Stretch();
        fill.Shape = ImageShape.Rounded;
        fill.Color = new Color(255, 190, 60);
        var text = Canvas.Add<Label>(canvas, "ProgressText");
        text.Place(new Vector2(0.5f, 0.62f), new Vector2(0f, 44f), new Vector2(800f, 40f));
        text.Align = TextAlign.Center;
        text.FontSize = 28f;
        var tap = Canvas.Add<Button>(canvas, "Click");
        tap.Stretch();
        // Invisible, yet it covers the whole screen to receive the tap; clicks do nothing until
        // AttachTap adds the handler.
        tap.Color = Color.Clear;
        return canvas.GameObject.AddComponent(new LoadingScene { nextScene = nextScene, imgProgressValue = fill, m_Text = text, click = tap });
    }

    protected override void Awake()
    {
        if (instance is not null && instance != this)
        {
            // A second screen removes itself and leaves current pointing at the first.
            GameObject.Destroy();
            return;
        }
        current.Value = this;
    }

    protected override void Start()
    {
        if (imgProgressValue is not null) imgProgressValue.FillAmount = 0f;
        StartRoutine(LoadSceneRoutine());
    }

    public void ClickButton(SceneLoadOperation a)
    {
        if (isClicked) return;
        isClicked = true;
        StartRoutine(Activate(a));
    }

    private IEnumerator<object?> LoadSceneRoutine()
    {
        yield return Wait.Seconds(1f);
        operation = Host.Scenes.LoadAsync(nextScene);
        // Set straight after the load starts, so the new scene cannot take over before Activate
        // allows it.
        operation.AllowSceneActivation = false;
        var elapsed = 0f;
        while (!operation.IsDone)
        {
            var progress = operation.Progress;
            if (m_Text is not null) m_Text.Text = (int)(progress * 100f) + "%";
            if (imgProgressValue is not null) imgProgressValue.FillAmount = progress;
            // Counted from after the one-second wait, so the prompt comes about six seconds after
            // Start at the earliest.
            elapsed += Host.Time.DeltaTime;
            if (progress >= 0.9f && elapsed > 5f)
            {
                // Replaces the percentage written earlier in this same pass; the bar is likewise
                // forced full although progress may still be 0.9.
                if (m_Text is not null) m_Text.Text = isClicked ? "" : TAP_TO_CONTINUE;
                if (imgProgressValue is not null) imgProgressValue.FillAmount = 1f;
                AttachTap();
                // A key continues as well as a tap.
                if (Host.Input.AnyDown) ClickButton(operation);
            }
            yield return null;
        }
    }

    private void AttachTap()
    {
        // The loop calls this every frame once the load is ready; the flag keeps it to one
        // handler.
        if (tapAttached || click is null) return;
        tapAttached = true;
        var op = operation!;
        click.Clicked += () => ClickButton(op);
    }

    private IEnumerator<object?> Activate(SceneLoadOperation a)
    {
        isClicked = true;
        // Leaves a short moment in which the loop can blank the prompt before the switch.
        yield return Wait.Seconds(0.1f);
        a.AllowSceneActivation = true;
    }

    protected override void OnDestroy()
    {
        // The check keeps a rejected duplicate from clearing the live screen's entry.
        if (current.Value == this) current.Value = null;
    }
}
