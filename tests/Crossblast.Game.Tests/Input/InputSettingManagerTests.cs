/*
 * Checks how named inputs are bound to keys and gamepad buttons, and how rebindings outlive a run.
 * An InputSettingManager attached to a host brings its settings into force, with stored rebindings
 * laid over the defaults, and VirtualInput then looks names up through the host entered at the
 * time. The persistence tests therefore use two hosts one after the other on one database file, or
 * fill a store before the host is made.
 */
using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Engine.Storage;
using Crossblast.Game.Input;

namespace Crossblast.Game.Tests.Input;

public sealed class InputSettingManagerTests
{
    /// <summary>
    /// Attaches a manager to the host. The settings have to be assigned before AddComponent,
    /// because the bindings are in force as soon as it returns; null keeps the defaults. The host
    /// is entered only for the length of the call, so callers enter it themselves before they use
    /// VirtualInput or Singleton.
    /// </summary>
    private static InputSettingManager Make(GameHost host, List<InputSetting>? settings = null)
    {
        using var _ = host.Enter();
        var manager = new InputSettingManager();
        if (settings is not null) manager.settings = settings;
        return host.CreateObject("input settings").AddComponent(manager);
    }

    [Fact]
    public void Later_entry_of_the_same_name_wins_and_unbound_names_map_to_no_key()
    {
        using var host = new GameHost();
        Make(host, [new("Fire1", Key.Space), new("Fire1", Key.F), new("Jump", Key.J)]);
        using var _ = host.Enter();

        Assert.True(VirtualInput.HasInputSetting());
        Assert.Equal(Key.F, VirtualInput.GetInputKeyCode("Fire1"));
        Assert.Equal(Key.J, VirtualInput.GetInputKeyCode("Jump"));
        Assert.Equal(Key.None, VirtualInput.GetInputKeyCode("Horizontal Positive"));
        // None must be 0, the number that code working with plain key codes takes for "no key".
        Assert.Equal(0, (int)VirtualInput.GetInputKeyCode("Horizontal Positive"));

        // Space belongs to the entry that was replaced, so it must no longer press Fire1.
        host.Input.SetKey(Key.Space, true);
        Assert.False(VirtualInput.GetButton("Fire1"));
        host.Input.SetKey(Key.F, true);
        Assert.True(VirtualInput.GetButtonDown("Fire1"));
        // The given list has no Horizontal entries, so the right arrow must not move the axis
        // through some built-in default.
        host.Input.SetKey(Key.Right, true);
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal", raw: true));
    }

    [Fact]
    public void First_manager_survives_scene_loads_and_a_later_one_destroys_itself()
    {
        using var host = new GameHost();
        host.Scenes.Register("menu", (h, _) => Make(h, [new("Fire1", Key.Space)]));
        host.Scenes.Register("arena", (h, _) => Make(h, [new("Fire1", Key.Z)]));
        host.Scenes.LoadNow("menu");
        // Enters the host only for the lookup, so that no scope is open while the host loads
        // scenes and runs.
        InputSettingManager? Current()
        {
            using var _ = host.Enter();
            return InputSettingManager.Singleton;
        }
        var first = Current();

        host.Scenes.Load("arena");
        // Load does not switch at once, unlike LoadNow; five frames give the arena scene time to
        // build its own manager and that one time to go.
        host.Run(5, 0.02f);

        Assert.NotNull(first);
        Assert.Same(first, Current());
        Assert.False(first!.IsDestroyed);
        Assert.Single(host.FindAll<InputSettingManager>());
        using var _ = host.Enter();
        // Space is the menu's binding. Z would mean that the arena's manager had replaced the
        // settings before it was destroyed.
        Assert.Equal(Key.Space, VirtualInput.GetInputKeyCode("Fire1"));
    }

    [Fact]
    public void Rebinding_is_flushed_at_once_and_read_back_by_the_next_run()
    {
        var path = Path.Combine(Path.GetTempPath(), $"crossblast-input-{Guid.NewGuid():N}.db");
        try
        {
            // Closing the real store drops whatever was not flushed, as a crash would.
            using (var first = new GameHost(new GameHostOptions { Store = new SqliteKeyValueStore(path) }))
            {
                var manager = Make(first);
                using var _ = first.Enter();
                manager.SetInputSetting("Fire1", Key.E, Key.Q, GamepadButton.X);
                // The alternative key and the gamepad button are left out here, and the next run
                // must read them back as None and null.
                manager.SetInputSetting("Cancel", Key.Backspace);
            }

            using var second = new GameHost(new GameHostOptions { Store = new SqliteKeyValueStore(path) });
            Make(second);
            using var scope = second.Enter();
            var fire = InputSettingManager.Singleton!.Find("Fire1")!;
            var cancel = InputSettingManager.Singleton!.Find("Cancel")!;
            Assert.Equal((Key.E, Key.Q, (GamepadButton?)GamepadButton.X), (fire.keyCode, fire.altKeyCode, fire.gamepadButton));
            Assert.Equal((Key.Backspace, Key.None, (GamepadButton?)null), (cancel.keyCode, cancel.altKeyCode, cancel.gamepadButton));
            // A name that was never rebound still has its default after the load.
            Assert.Equal(Key.Up, VirtualInput.GetInputKeyCode("Vertical Positive"));
        }
        finally
        {
            // The second host and its scope are disposed when the try block ends, before this
            // runs, so the file is no longer in use by them when it is deleted.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Codes that match no key or button, both too large and negative, for the keyboard and the
    /// gamepad prefix.
    /// </summary>
    [Theory]
    [InlineData(InputSettingManager.KeyPrefix + "Fire1", 99999)]
    [InlineData(InputSettingManager.KeyPrefix + "Fire1", -3)]
    [InlineData(InputSettingManager.GamepadPrefix + "Fire1", 500)]
    public void Unknown_stored_code_is_reported_and_the_default_kept(string key, int code)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(key, code);
        using var host = new GameHost(new GameHostOptions { Store = store });
        var warnings = new List<string>();
        // The sink has to be added before Make, because stored codes are read, and reported, while
        // the manager is being attached.
        host.Log.AddSink((level, line) => { if (level == LogLevel.Warning) warnings.Add(line); });
        Make(host);
        using var _ = host.Enter();

        var fire = InputSettingManager.Singleton!.Find("Fire1")!;
        // One bad code must not disturb the rest of the entry, so key and button are both compared
        // with their defaults.
        Assert.Equal((Key.Space, (GamepadButton?)GamepadButton.A), (fire.keyCode, fire.gamepadButton));
        // The warning has to name the stored key and the bad number, so that the record can be
        // found.
        Assert.Contains(warnings, w => w.Contains(key) && w.Contains(code.ToString()));
    }
}
