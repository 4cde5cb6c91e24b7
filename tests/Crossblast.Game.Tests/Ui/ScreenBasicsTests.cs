/*
 * Tests the basic parts that screens are built from: showing and hiding panels, the message
 * dialog, the scene name field, the load-something button and quitting on Escape. Each test builds
 * a bare GameHost with just the objects it needs. Outside effects are caught by a recording window
 * and a replaced link launcher, so no browser opens and no program quits. Where code reads statics
 * of the current host, the test enters the host around that call.
 */
using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Engine.Ui;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;
using Crossblast.Game.Ui;

namespace Crossblast.Game.Tests.Ui;

public sealed class ScreenBasicsTests
{
    /// <summary>
    /// Counts calls to Hide so a test can tell a panel that hid itself once from one that was made
    /// inactive another way. Inside this class the nested name wins over any Panel brought in by
    /// the usings.
    /// </summary>
    private sealed class Panel : UIBase
    {
        public int Hides { get; private set; }

        public override void Hide()
        {
            Hides++;
            base.Hide();
        }
    }

    /// <summary>
    /// Hiding happens while the component is added, through Hide and exactly once, so no step is
    /// needed before the checks. A panel that starts hidden can still be shown afterwards.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Panel_hides_itself_on_creation_only_when_asked(bool hideOnAwake, bool visible)
    {
        using var host = new GameHost();
        var go = host.CreateObject("panel");
        var panel = go.AddComponent(new Panel { hideOnAwake = hideOnAwake });

        Assert.Equal(visible, panel.IsVisible());
        Assert.Equal(visible, go.ActiveSelf);
        Assert.Equal(hideOnAwake ? 1 : 0, panel.Hides);
        Assert.True(panel.isAwaken);
        panel.Show();
        Assert.True(panel.IsVisible());
    }

    /// <summary>
    /// When root is another object, visibility follows that object alone: hiding the panel leaves
    /// its owner active, so components on the owner are not switched off.
    /// </summary>
    [Fact]
    public void Panel_with_a_separate_root_shows_and_hides_that_root()
    {
        using var host = new GameHost();
        var owner = host.CreateObject("owner");
        var root = host.CreateObject("root");
        var panel = owner.AddComponent(new Panel { root = root });

        panel.Hide();
        Assert.False(root.ActiveSelf);
        Assert.True(owner.ActiveSelf);
        Assert.False(panel.IsVisible());
        panel.Show();
        Assert.True(panel.IsVisible());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_a_panel_ends_the_connection_only_when_it_is_asked_to(bool disconnectWhenClose)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 5 });
        using var scope = host.Enter();
        var session = new NetworkSession(host);
        host.CreateObject("network").AddComponent(new GameNetworkManager());
        // Offline mode counts as connected without any server, which gives the panel a connection
        // to end. It must survive Hide unless isDisconnectWhenClose is set.
        session.OfflineMode = true;
        var panel = host.CreateObject("panel").AddComponent(new Panel { isDisconnectWhenClose = disconnectWhenClose });
        Assert.True(session.IsConnected);

        panel.Hide();

        Assert.Equal(!disconnectWhenClose, session.IsConnected);
    }

    /// <summary>
    /// A dialog is created hidden, and Show fills in the message first and the title second. Two
    /// are made to prove that Instance refers to the later one.
    /// </summary>
    [Fact]
    public void Message_dialog_shows_its_text_and_the_last_made_one_is_the_instance()
    {
        using var host = new GameHost();
        var canvas = Canvas.Create(host, "canvas");
        UIMessageDialog.Create(canvas);
        var dialog = UIMessageDialog.Create(canvas);

        Assert.False(dialog.GameObject.ActiveSelf);
        dialog.Show("Not enough gold", "Shop");

        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.Equal(("Not enough gold", "Shop"), (dialog.textMessage!.Text, dialog.textTitle!.Text));
        using (host.Enter()) Assert.Same(dialog, UIMessageDialog.Instance);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("Arena01", true)]
    public void Scene_name_field_converts_to_its_name(string name, bool set)
    {
        var field = new SceneNameField { SceneName = name };
        string asText = field;
        Assert.Equal(name, asText);
        Assert.Equal(set, field.IsSet());
        // A null name, like an empty one, counts as not set.
        Assert.False(new SceneNameField { sceneName = null! }.IsSet());
    }

    /// <summary>
    /// An unregistered scene leaves the current one in place. A web address is opened without
    /// leaving the scene, but only if its scheme is allowed: the https page counts as opened, the
    /// file address does not.
    /// </summary>
    [Theory]
    [InlineData(ResourceTypeOption.Scene, "Other", "Other", 0)]
    [InlineData(ResourceTypeOption.Scene, "Missing", "Here", 0)]
    [InlineData(ResourceTypeOption.Web, "https://example.org/page", "Here", 1)]
    [InlineData(ResourceTypeOption.Web, "file:///etc/passwd", "Here", 0)]
    public void Load_something_opens_a_scene_or_an_allowed_address_and_stays_for_the_web(ResourceTypeOption kind, string resource, string sceneAfter, int opened)
    {
        using var host = new GameHost();
        host.Scenes.Register("Here", (_, _) => { });
        host.Scenes.Register("Other", (_, _) => { });
        host.Scenes.LoadNow("Here");
        var links = Crossblast.Game.Platform.LinkOpener.For(host);
        // Reports success without launching anything; links.Opened still records the accepted
        // address.
        links.Launcher = _ => true;
        var button = host.CreateObject("button").AddComponent(new OnClickLoadSomething { ResourceTypeToLoad = kind, ResourceToLoad = resource });

        using (host.Enter()) button.OnClick();
        // Gives a requested scene change a frame to happen before the active scene is read.
        host.Step(1f / 60f);

        Assert.Equal(sceneAfter, host.Scenes.ActiveScene?.Name);
        Assert.Equal(opened, links.Opened.Count);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Escape_quits_unless_a_dialog_is_open(bool dialogOpen, bool quits)
    {
        using var host = new GameHost();
        var window = new FakeWindow();
        host.SetService<IWindowHost>(window);
        var dialog = host.CreateObject("dialog");
        dialog.SetActive(dialogOpen);
        host.CreateObject("screen").AddComponent(new QuitOnEscapeOrBack { dialogs = [dialog] });
        // A first step without the key shows that the component does not ask to quit by itself, so
        // the later result comes from Escape.
        host.Step(1f / 60f);
        Assert.False(window.QuitAsked);

        host.Input.SetKey(Key.Escape, true);
        host.Step(1f / 60f);

        Assert.Equal(quits, window.QuitAsked);
    }

    /// <summary>
    /// With a confirm object set, Escape opens and closes the question and does not quit. Only Quit
    /// reaches the window.
    /// </summary>
    [Fact]
    public void With_a_question_Escape_asks_before_quitting_and_a_second_Escape_takes_it_back()
    {
        using var host = new GameHost();
        var window = new FakeWindow();
        host.SetService<IWindowHost>(window);
        var confirm = host.CreateObject("confirm");
        confirm.SetActive(false);
        var quitter = host.CreateObject("screen").AddComponent(new QuitOnEscapeOrBack { confirm = confirm });
        // A full press: the key goes down for one frame and up for the next, so a second call is
        // seen as a new press and not as a key still held.
        void Escape()
        {
            host.Input.SetKey(Key.Escape, true);
            host.Step(1f / 60f);
            host.Input.SetKey(Key.Escape, false);
            host.Step(1f / 60f);
        }

        Escape();
        Assert.Equal((true, false), (confirm.ActiveSelf, window.QuitAsked));
        Escape();
        Assert.Equal((false, false), (confirm.ActiveSelf, window.QuitAsked));

        // The same question can be raised without the keyboard, and answering it with Quit passes
        // the request on to the window.
        quitter.AskToQuit();
        Assert.Equal((true, false), (confirm.ActiveSelf, window.QuitAsked));
        quitter.Quit();
        Assert.True(window.QuitAsked);
    }

    /// <summary>
    /// Only remembers that quitting was asked for, which lets the test go on and check it.
    /// </summary>
    private sealed class FakeWindow : IWindowHost
    {
        public bool QuitAsked { get; private set; }
        public bool IsFullscreen => false;
        public void ToggleFullscreen() { }
        public void Quit() => QuitAsked = true;
    }
}
