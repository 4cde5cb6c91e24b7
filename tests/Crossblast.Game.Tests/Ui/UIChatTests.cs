/*
 * Drives the chat entry of the match screen with simulated typing and the Return key, and reads
 * the outcome from the entry's visibility and the sender's Bubble. Match builds the arena, a
 * player and the screen, then steps once before it looks up the player's NetworkChat. Frame feeds
 * one frame of input in a fixed order: keys, UI router, arena step, key release.
 */
using System.Numerics;
using Crossblast.Engine.Input;
using Crossblast.Engine.Ui;
using Crossblast.Game.Tests.Arena.Actors;
using Crossblast.Game.Ui;

namespace Crossblast.Game.Tests.Ui;

public sealed class UIChatTests
{
    private static (ArenaRig Rig, UIChat Chat, NetworkChat Mine) Match()
    {
        var rig = new ArenaRig();
        var player = rig.Player();
        var chat = rig.Enter(() =>
        {
            UIGameplay.RegisterTemplates(rig.Host);
            rig.Host.CreateObject("attacher").AddComponent<NetworkChatAttacher>();
            return rig.Host.Instantiate(UIGameplay.TEMPLATE, Vector3.Zero, Quaternion.Identity).GetComponent<UIChat>()!;
        });
        rig.Step();
        return (rig, chat, player.GetComponent<NetworkChat>()!);
    }

    private static void Frame(ArenaRig rig, string typed = "", bool pressReturn = false)
    {
        foreach (var c in typed) rig.Host.Input.Type(c);
        rig.Host.Input.SetKey(Key.Return, pressReturn);
        UiRouter.For(rig.Host).Process();
        rig.Step();
        // Return goes up again here, so the next Frame starts with the key released.
        rig.Host.Input.SetKey(Key.Return, false);
    }

    [Fact]
    public void Return_opens_the_entry_and_a_message_goes_out_as_a_bubble_over_the_sender()
    {
        var (rig, chat, mine) = Match();
        using var _ = rig;
        Assert.False(chat.enterChatRoot!.ActiveSelf);

        Frame(rig, pressReturn: true);
        Assert.True(chat.enterChatFieldVisible);
        Assert.True(chat.enterChatField!.IsFocused);
        // The spaces around the text are typed on purpose: the bubble asserted below has lost
        // them.
        Frame(rig, "  hello there ");
        Frame(rig, pressReturn: true);

        Assert.False(chat.enterChatRoot.ActiveSelf);
        Assert.Equal("", chat.enterChatField.Text);
        Assert.Equal("hello there", mine.Bubble);
        rig.StepSeconds(mine.bubbleDuration + 0.1f);
        Assert.Equal("", mine.Bubble);
    }

    [Fact]
    public void Return_belongs_to_an_open_modal_panel_and_leaves_the_chat_shut()
    {
        var (rig, chat, mine) = Match();
        using var _ = rig;
        var player = mine.GetComponent<Crossblast.Game.Arena.CharacterEntity>()!;
        rig.Enter(() => player.isDead = true);
        // Two frames are needed because Frame runs the router before the step: the first step
        // shows the panel for the dead player, and only the second frame's router pass can find
        // it.
        Frame(rig);
        Frame(rig);

        Frame(rig, pressReturn: true);

        Assert.False(chat.enterChatRoot!.ActiveSelf);
        Assert.NotNull(UiRouter.For(rig.Host).TopModal);
    }

    [Fact]
    public void Message_of_only_spaces_is_not_sent_and_keeps_the_entry_open()
    {
        var (rig, chat, mine) = Match();
        using var _ = rig;

        Frame(rig, pressReturn: true);
        Frame(rig, "    ");
        // Trimming leaves nothing to send, so this Return neither makes a bubble nor closes the
        // entry.
        Frame(rig, pressReturn: true);

        Assert.True(chat.enterChatFieldVisible);
        Assert.True(chat.enterChatRoot!.ActiveSelf);
        Assert.Equal("", mine.Bubble);
    }

    [Theory]
    [InlineData(0, "GG!")]
    [InlineData(99, "")]
    public void Emoticon_shows_by_number_and_an_unknown_one_is_dropped(int id, string shown)
    {
        var (rig, chat, mine) = Match();
        using var _ = rig;

        // SendEmoticon goes through the same Bubble as typed text; number 99 leaves it empty
        // instead of throwing.
        rig.Enter(() => chat.SendEmoticon(id));
        rig.Step();

        Assert.Equal(shown, mine.Bubble);
    }
}
