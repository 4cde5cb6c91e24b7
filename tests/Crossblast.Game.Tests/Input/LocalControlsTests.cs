/*
 * Checks that players on one machine stay apart. LocalControls turns one keyboard set, one gamepad
 * or both into a movement vector and a plant press, and LocalPlayers hands out seats to devices in
 * the order in which they are pressed. The tests set raw key, button and axis states on the host's
 * input and read the controls at once, without running a frame. Key bindings are looked up through
 * the entered host, so a scope is open whenever controls are read.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Engine.Storage;
using Crossblast.Game.Input;

namespace Crossblast.Game.Tests.Input;

/// <summary>Players sharing one keyboard and several gamepads: each reads only its own keys and pad.</summary>
public sealed class LocalControlsTests
{
    /// <summary>
    /// The four keyboard sets, numbered from 1 and without a gamepad. The tests can share them
    /// because the input is passed in on each call.
    /// </summary>
    private static readonly LocalControls[] Sets = [.. Enumerable.Range(1, 4).Select(n => new LocalControls(n, null))];

    /// <summary>
    /// Each row is a key, the set that owns it and the expected x and z. Up keys give a positive z,
    /// down keys a negative one.
    /// </summary>
    public static TheoryData<Key, int, float, float> OwnKeys => new()
    {
        { Key.D, 1, 1f, 0f }, { Key.W, 1, 0f, 1f }, { Key.A, 1, -1f, 0f }, { Key.S, 1, 0f, -1f },
        { Key.Right, 2, 1f, 0f }, { Key.Up, 2, 0f, 1f }, { Key.Left, 2, -1f, 0f }, { Key.Down, 2, 0f, -1f },
        { Key.L, 3, 1f, 0f }, { Key.I, 3, 0f, 1f }, { Key.J, 3, -1f, 0f }, { Key.K, 3, 0f, -1f },
        { Key.Keypad6, 4, 1f, 0f }, { Key.Keypad8, 4, 0f, 1f }, { Key.Keypad4, 4, -1f, 0f }, { Key.Keypad5, 4, 0f, -1f },
    };

    [Theory]
    [MemberData(nameof(OwnKeys))]
    public void A_key_moves_its_own_set_and_no_other(Key key, int set, float x, float z)
    {
        using var host = new GameHost();
        InputSettingManager.Create(host);
        using var _ = host.Enter();
        host.Input.SetKey(key, true);

        // All four sets are asked, so a key bound to two sets by mistake fails as surely as one
        // bound to none.
        foreach (var controls in Sets)
            Assert.Equal(controls.KeyboardSet == set ? new Vector2(x, z) : Vector2.Zero, controls.Move(host.Input));
    }

    [Theory]
    [InlineData(Key.Space, 1)]
    [InlineData(Key.RightControl, 2)]
    [InlineData(Key.RightShift, 3)]
    [InlineData(Key.Keypad0, 4)]
    public void A_plant_key_plants_for_its_own_set_only(Key key, int set)
    {
        // No InputSettingManager is created here, so the plant keys have to work from the
        // controls' own defaults.
        using var host = new GameHost();
        using var _ = host.Enter();
        host.Input.SetKey(key, true);

        // Compares two lists of four flags, which checks the owner and the three others in one go.
        Assert.Equal(Sets.Select(c => c.KeyboardSet == set), Sets.Select(c => c.PlantPressed(host.Input)));
    }

    [Fact]
    public void Each_gamepad_steers_only_the_player_holding_it_and_a_disconnected_one_steers_nobody()
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        var input = host.Input;
        // The first player has keyboard set 1 as well as gamepad 0; the other two have a gamepad
        // only.
        var first = new LocalControls(1, 0);
        var second = new LocalControls(null, 1);
        var third = new LocalControls(null, 2);
        input.SetGamepadConnected(0, true);
        input.SetGamepadConnected(1, true);
        input.SetGamepadAxis(1, GamepadAxis.LeftX, 0.8f);
        input.SetGamepadAxis(1, GamepadAxis.LeftY, -0.5f);
        input.SetGamepadButton(0, GamepadButton.DpadLeft, true);
        // Gamepad 2 is never connected, so its button and stick values must be ignored although
        // they are set.
        input.SetGamepadButton(2, GamepadButton.A, true);
        input.SetGamepadAxis(2, GamepadAxis.LeftX, 1f);

        // The stick's Y axis points down, so -0.5 on the pad becomes +0.5 in the vector.
        Assert.Equal(new Vector2(0.8f, 0.5f), second.Move(input));
        // The D-pad steers like a stick pushed fully over, hence -1.
        Assert.Equal(new Vector2(-1f, 0f), first.Move(input));
        Assert.Equal(Vector2.Zero, third.Move(input));
        Assert.False(third.PlantPressed(input));

        // A stick inside the dead zone leaves the keyboard set in charge.
        input.SetGamepadButton(0, GamepadButton.DpadLeft, false);
        // 0.1 is too small to count as steering. Without the dead zone a slightly drifting stick
        // would override the W key.
        input.SetGamepadAxis(0, GamepadAxis.LeftX, 0.1f);
        input.SetKey(Key.W, true);
        Assert.Equal(new Vector2(0f, 1f), first.Move(input));
        input.SetGamepadButton(1, GamepadButton.A, true);
        // Only gamepad 1 holds A, so the first player, who has the other pad, must not plant.
        Assert.Equal((false, true), (first.PlantPressed(input), second.PlantPressed(input)));
    }

    [Fact]
    public void A_rebound_key_is_saved_and_read_back_by_the_next_run()
    {
        var store = new MemoryKeyValueStore();
        using (var host = new GameHost(new GameHostOptions { Store = store }))
        {
            var manager = InputSettingManager.Create(host);
            using var _ = host.Enter();
            // BindingName makes the setting name for set 2's plant key; controls and settings must
            // use the same name for a rebinding to take effect.
            manager.SetInputSetting(LocalControls.BindingName(2, LocalControls.Plant), Key.Return);
        }
        using var next = new GameHost(new GameHostOptions { Store = store });
        InputSettingManager.Create(next);
        using var scope = next.Enter();
        var set = new LocalControls(2, null);

        next.Input.SetKey(Key.RightControl, true);
        // The rebinding replaces the default key; if it were only added, the right control key
        // would still plant.
        Assert.False(set.PlantPressed(next.Input));
        next.Input.SetKey(Key.Return, true);
        Assert.True(set.PlantPressed(next.Input));
    }

    [Fact]
    public void Players_join_in_the_order_they_press_each_device_once_and_four_at_most()
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        var players = new LocalPlayers();
        var input = host.Input;
        // Presses one device, tries to join and lets go again, so that each attempt sees that
        // device alone. The seat is null when nobody joined.
        LocalSeat? Press(Action<bool> hold)
        {
            hold(true);
            var seat = players.TryJoin(input, "Ada");
            hold(false);
            return seat;
        }

        // Without a press nobody joins, even though a name is given.
        Assert.Null(players.TryJoin(input, "Ada"));
        // The right control key belongs to set 2, yet its owner becomes player 1, as numbers
        // follow the order of joining. A null seat turns into a default tuple, which makes the
        // comparison fail with a clear message.
        Assert.Equal((1, "Ada", 2), Press(d => input.SetKey(Key.RightControl, d)) is { } s1 ? (s1.Number, s1.Name, s1.Controls.KeyboardSet ?? 0) : default);
        // The device already has a seat, so a second press must not take another.
        Assert.Null(Press(d => input.SetKey(Key.RightControl, d)));
        // A's of a gamepad that is not connected do not count.
        Assert.Null(Press(d => input.SetGamepadButton(1, GamepadButton.A, d)));
        input.SetGamepadConnected(1, true);
        // The given name goes to the first seat only; the next player is called by number.
        Assert.Equal((2, "Player 2", 1), Press(d => input.SetGamepadButton(1, GamepadButton.A, d)) is { } s2 ? (s2.Number, s2.Name, s2.Controls.Gamepad ?? -1) : default);
        Assert.NotNull(Press(d => input.SetKey(Key.Space, d)));
        Assert.NotNull(Press(d => input.SetKey(Key.Keypad0, d)));
        // Set 3 has not joined yet, but sets 2, 1 and 4 and gamepad 1 already fill the four seats.
        Assert.Null(Press(d => input.SetKey(Key.RightShift, d)));
        Assert.Equal([1, 2, 3, 4], players.Seats.Select(s => s.Number));
        Assert.True(players.IsShared);
    }
}
