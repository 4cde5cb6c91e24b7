/*
 * Drives the key binding panel as a player would, clicking a cell and then pressing a key, and
 * checks the cell texts and the saved bindings. The test runs two hosts one after the other over
 * the same memory store. The first changes the bindings through the panel, and the second has only
 * the store to learn them from.
 */
using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Engine.Storage;
using Crossblast.Engine.Ui;
using Crossblast.Game.Input;
using Crossblast.Game.Ui;

namespace Crossblast.Game.Tests.Ui.Menus;

public sealed class KeyBindingsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Holds the key down for one step and up for the next, so that each call reaches the host as a
    /// separate press.
    /// </summary>
    private static void Press(GameHost host, Key key)
    {
        host.Input.SetKey(key, true);
        host.Step(Frame);
        host.Input.SetKey(key, false);
        host.Step(Frame);
    }

    [Fact]
    public void A_clicked_key_takes_the_next_key_pressed_swaps_with_the_action_that_had_it_and_is_saved()
    {
        var store = new MemoryKeyValueStore();
        using (var host = new GameHost(new GameHostOptions { Store = store }))
        {
            InputSettingManager.Create(host);
            using var _ = host.Enter();
            var panel = UIKeyBindings.Create(Canvas.Create(host, "menu"));
            panel.Show();
            Assert.Equal("RightControl", panel.cells["Player2 Plant"].Text);

            panel.cells["Player2 Plant"].Click();
            Assert.Equal("press a key", panel.cells["Player2 Plant"].Text);
            Press(host, Key.Return);
            Assert.Equal("Return", panel.cells["Player2 Plant"].Text);

            // W belongs to player 1's Up: it moves over, and player 1's Up takes player 2's old Up.
            panel.cells["Player2 Up"].Click();
            Press(host, Key.W);
            Assert.Equal(("W", "Up"), (panel.cells["Player2 Up"].Text, panel.cells["Player1 Up"].Text));

            // Escape keeps the key as it was.
            panel.cells["Player3 Left"].Click();
            Press(host, Key.Escape);
            Assert.Equal(("J", (string?)null), (panel.cells["Player3 Left"].Text, panel.listening));
        }

        // The first host is disposed by now. Both sides of the swap have to be in the store: W on
        // player 2's Up and the Up key on player 1's.
        using var next = new GameHost(new GameHostOptions { Store = store });
        var manager = InputSettingManager.Create(next);
        Assert.Equal((Key.Return, Key.W, Key.Up), (manager.Find("Player2 Plant")!.keyCode, manager.Find("Player2 Up")!.keyCode, manager.Find("Player1 Up")!.keyCode));
    }
}
