/*
 * Builds the match screen's widget tree in code and hands the finished parts to the components
 * that run it. Build creates the touch controls and canvas, adds each box through the Box, Text,
 * PowerLabels, GuestPowers and Table helpers, then adds UIGameplay with references to them and
 * wires the buttons. BuildKillLine makes the separate template for one kill-feed line. Positions
 * are fixed numbers that depend on each other, so changing a height or row count means checking
 * the boxes below it. Panels that wait for an event start inactive, and their components switch
 * them on.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Engine.Ui;
using Crossblast.Game.Input;

namespace Crossblast.Game.Ui;

/// <summary>Where the match screen's labels, panels and tables sit, and what a kill-feed line looks like.</summary>
internal static class UIGameplayLayout
{
    private static readonly Color PanelColor = new(16, 20, 28, 190);

    /// <summary>Kill-feed text size and the height of one line: room for two rows of that text.</summary>
    internal const float KillTextSize = 18f;
    internal const float KillLineHeight = 46f;
    /// <summary>
    /// Used both for the header in Table and for the height of the "Scores" box, so the two stay in
    /// step.
    /// </summary>
    private const float CompactHeaderHeight = 20f;

    /// <summary>Builds the match screen on its own canvas, with the touch controls beneath it.</summary>
    public static GameObject Build(GameHost host)
    {
        var touch = TouchControls.Create(host);
        var canvas = Canvas.Create(host, UIGameplay.TEMPLATE);

        var clockBar = Box(canvas, "Clock", new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(170f, 56f));
        var clock = Text(clockBar, "TextMatchCountDown", 38f, TextAlign.Center);
        clock.Stretch();

        // With players sharing the screen, the first one's corner carries its name too, as the others' do.
        var shared = MatchLauncher.SharesScreen(host);
        // The three power rows end at 112 without a name and at 144 with one, so each height
        // leaves a small margin below the last row.
        var powers = Box(canvas, "PowerUps", Vector2.Zero, new Vector2(10f, 10f), new Vector2(220f, shared ? 156f : 120f));
        Label? firstName = null;
        if (shared)
        {
            firstName = Text(powers, "Name", 22f, TextAlign.Left);
            firstName.Place(Vector2.Zero, new Vector2(14f, 6f), new Vector2(192f, 30f));
            firstName.Color = Color.Yellow;
        }
        var (range, amount, speed) = PowerLabels(powers, shared ? 40f : 8f);

        var exit = Canvas.Add<Button>(canvas, "ExitButton");
        // Ends at 54 from the top, which leaves a gap of 10 above the score table at 64.
        exit.Place(new Vector2(1f, 0f), new Vector2(-10f, 10f), new Vector2(110f, 44f));
        exit.Text = "Exit";
        exit.Color = new Color(170, 60, 60);

        // The height is 204: a 4 margin, the 20 header, five ranked rows and the local row of 28
        // each, and 12 for the gap of 4 before the local row and 8 below it. A sixth ranked row
        // would need another 28 here.
        var topTable = Box(canvas, "Scores", new Vector2(1f, 0f), new Vector2(-10f, 64f), new Vector2(300f, 4f + CompactHeaderHeight + 6 * 28f + 12f));
        var topScores = Table(topTable, 5, compact: true);

        // Left of the clock, above the respawn panel; a line of two long names wraps onto a second row of its strip.
        var feed = Canvas.Add<Panel>(canvas, "KillFeed");
        // Starts 10 below the power-up box: 10 + 120 + 10 = 140, or 10 + 156 + 10 = 176 with the
        // taller shared box. The height of 230 holds five lines of KillLineHeight.
        feed.Place(new Vector2(0f, 0f), new Vector2(10f, shared ? 176f : 140f), new Vector2(520f, 230f));
        // Clear and not blocking the pointer, so the empty part of the feed neither covers the
        // arena nor takes clicks.
        feed.Color = Color.Clear;
        feed.BlocksPointer = false;
        var notifies = feed.GameObject.AddComponent(new UIKillNotifies
        {
            entryTemplate = UIGameplay.KILL_NOTIFY_ENTRY_TEMPLATE,
            container = feed,
            lineHeight = KillLineHeight,
        });

        // Below the middle, where the followed character stands, so the arena stays in view (dimmed) while waiting.
        var respawn = Box(canvas, "RespawnUi", new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(460f, 250f));
        respawn.Color = PanelColor with { A = 255 };
        respawn.IsModal = true;
        respawn.DimColor = new Color(0, 0, 0, 110);
        var dead = Text(respawn, "Title", 34f, TextAlign.Center);
        dead.Place(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(420f, 44f));
        dead.Text = "You were blasted!";
        var countdown = Text(respawn, "TextRespawnCountDown", 64f, TextAlign.Center);
        countdown.Place(new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(200f, 70f));
        var adsCaption = Text(respawn, "WatchedAdsCaption", 18f, TextAlign.Right);
        adsCaption.Place(new Vector2(1f, 1f), new Vector2(-76f, -72f), new Vector2(280f, 26f));
        adsCaption.Text = "Video respawns left";
        adsCaption.Color = Color.Gray;
        var ads = Text(respawn, "TextWatchedAdsCount", 20f, TextAlign.Right);
        ads.Place(new Vector2(1f, 1f), new Vector2(-16f, -72f), new Vector2(56f, 26f));
        // Groups both buttons under one object, so UIGameplay can hide them together until the
        // countdown reaches zero while the rest of the panel stays visible.
        var buttons = Canvas.Add<Panel>(respawn, "RespawnButtons");
        buttons.Stretch(0f, 150f, 0f, 0f);
        buttons.Color = Color.Clear;
        buttons.BlocksPointer = false;
        var respawnButton = Canvas.Add<Button>(buttons, "Respawn");
        respawnButton.Place(new Vector2(0.5f, 1f), new Vector2(-100f, -20f), new Vector2(180f, 50f));
        respawnButton.Text = "Respawn";
        respawnButton.Color = new Color(46, 160, 90);
        var adButton = Canvas.Add<Button>(buttons, "WatchAdsRespawn");
        adButton.Place(new Vector2(0.5f, 1f), new Vector2(100f, -20f), new Vector2(180f, 50f));
        adButton.Text = "Keep power-ups";
        adButton.FontSize = 20f;
        // The plain respawn is the default, so the key that presses it does not start an ad.
        respawn.DefaultButton = respawnButton;

        // Header, eight rows and the local row, with the title above and the button below.
        var end = Box(canvas, "MatchEndUi", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 10 * 34f + 4f + 150f));
        end.Color = PanelColor with { A = 255 };
        end.IsModal = true;
        var endTitle = Text(end, "Title", 40f, TextAlign.Center);
        endTitle.Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(500f, 50f));
        endTitle.Text = "Match over";
        endTitle.Color = new Color(255, 190, 60);
        var endTable = Canvas.Add<Panel>(end, "Table");
        // Insets are left, top, right and bottom. The panel is 494 high, and taking off 70 for the
        // title and 80 for the button leaves 344, exactly what Table fills with its header, eight
        // rows, the gap of 4 and the local row.
        endTable.Stretch(20f, 70f, 20f, 80f);
        endTable.Color = Color.Clear;
        var endScores = Table(endTable, 8, compact: false);
        var leave = Canvas.Add<Button>(end, "Leave");
        leave.Place(new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(200f, 48f));
        leave.Text = "Leave";
        end.DefaultButton = leave;

        var confirm = Box(canvas, "ExitConfirm", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 170f));
        confirm.Color = PanelColor with { A = 255 };
        confirm.IsModal = true;
        var question = Text(confirm, "Question", 30f, TextAlign.Center);
        question.Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(380f, 44f));
        question.Text = "Leave the match?";
        var yes = Canvas.Add<Button>(confirm, "Yes");
        yes.Place(new Vector2(0.5f, 1f), new Vector2(-90f, -24f), new Vector2(150f, 50f));
        yes.Text = "Leave";
        yes.Color = new Color(170, 60, 60);
        var no = Canvas.Add<Button>(confirm, "No");
        no.Place(new Vector2(0.5f, 1f), new Vector2(90f, -24f), new Vector2(150f, 50f));
        no.Text = "Stay";
        // Space also plants, so a key pressed in play keeps the player in the match.
        confirm.DefaultButton = no;
        confirm.GameObject.SetActive(false);

        var chatRoot = Box(canvas, "EnterChat", new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(520f, 56f));
        var chatField = Canvas.Add<InputField>(chatRoot, "EnterChatField");
        chatField.Stretch(8f, 8f, 8f, 8f);
        chatField.Placeholder = "Say something, then Return";
        // Takes the limit from the chat's own constant, so what can be typed follows it when it
        // changes.
        chatField.CharacterLimit = NetworkChat.MAX_MESSAGE_LENGTH;
        // Sits on the canvas object and not on chatRoot, which it switches off itself, so hiding
        // the field does not switch off the component that watches the chat key.
        canvas.GameObject.AddComponent(new UIChat { enterChatRoot = chatRoot.GameObject, enterChatField = chatField });

        // The corners of the other players sharing the screen; the top right one sits below the score table.
        var corners = new (Vector2 Anchor, Vector2 Position)[] { (new(0f, 1f), new(10f, -10f)), (new(1f, 1f), new(-10f, -10f)), (new(1f, 0f), new(-10f, 286f)) };
        // The first player has the "PowerUps" box, so the corners take seats 2, 3 and 4.
        // UIGameplay matches these numbers with the guests' seats.
        var guestPowers = corners.Select((c, i) => GuestPowers(canvas, i + 2, c.Anchor, c.Position)).ToList();

        // Over the match, which stands still on this screen until the seat is back.
        var away = Box(canvas, "ReconnectingUi", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 130f));
        away.Color = PanelColor with { A = 235 };
        away.IsModal = true;
        away.DimColor = new Color(0, 0, 0, 90);
        var awayText = Text(away, "TextReconnecting", 40f, TextAlign.Center);
        awayText.Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(420f, 56f));
        awayText.Text = UIReconnecting.MESSAGE;
        var awayLeft = Text(away, "TextSecondsLeft", 24f, TextAlign.Center);
        awayLeft.Place(new Vector2(0.5f, 0f), new Vector2(0f, 74f), new Vector2(420f, 36f));
        away.GameObject.SetActive(false);
        // Like the chat, this goes on the canvas object, because the panel it is given starts
        // inactive.
        canvas.GameObject.AddComponent(new UIReconnecting { reconnectingUi = away.GameObject, textSecondsLeft = awayLeft });
        canvas.GameObject.AddComponent<UIAwayMarkers>();

        // Added after the widgets above so that it draws over them. It starts black and begins to
        // clear by itself.
        var fade = UIBlackFade.Create(canvas, fadeOutOnStart: true);
        // Both are hidden here because UIGameplay.Update returns before it touches them for as
        // long as there is no local character.
        respawn.GameObject.SetActive(false);
        end.GameObject.SetActive(false);

        // References go in through the initializer so that they are set when the component wakes:
        // its Awake already walks mobileOnlyUis. The braces after uiGameScores and mobileOnlyUis
        // add to the lists the component created, while localPlayerPowers is replaced by the new
        // list.
        var screen = canvas.GameObject.AddComponent(new UIGameplay
        {
            textPowerUpBombRange = range,
            textPowerUpBombAmount = amount,
            textPowerUpMoveSpeed = speed,
            textLocalName = firstName,
            textRespawnCountDown = countdown,
            textWatchedAdsCount = ads,
            textMatchCountDown = clock,
            blackFade = fade,
            respawnUiContainer = respawn.GameObject,
            respawnButtonContainer = buttons.GameObject,
            uiGameScores = { topScores, endScores },
            uiKillNotifies = notifies,
            matchEndUi = end.GameObject,
            mobileOnlyUis = { touch.GameObject },
            exitConfirmUi = confirm.GameObject,
            localPlayerPowers = guestPowers,
        });
        // Wired last, since the handlers need the finished screen. Leaving from the confirm box
        // and from the end panel takes the same path through ExitGame.
        exit.Clicked += () => confirm.GameObject.SetActive(true);
        yes.Clicked += screen.ExitGame;
        no.Clicked += () => confirm.GameObject.SetActive(false);
        leave.Clicked += screen.ExitGame;
        respawnButton.Clicked += screen.Respawn;
        adButton.Clicked += screen.WatchAdsRespawn;
        // The touch controls go with the match screen.
        touch.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        return canvas.GameObject;
    }

    /// <summary>One kill-feed line: the full sentence on a dark strip, with the weapon's icon when it has one.</summary>
    public static GameObject BuildKillLine(GameHost host)
    {
        var strip = host.CreateObject("KillNotify").AddComponent<Panel>();
        strip.Color = PanelColor;
        strip.Shape = ImageShape.Rounded;
        strip.BlocksPointer = false;
        var icon = Canvas.Add<Image>(strip, "WeaponIcon");
        icon.Place(new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(26f, 26f));
        var text = Canvas.Add<Label>(strip, "FullKillText");
        // The right inset of 36 keeps the text off the icon, which takes 26 plus its margin of 6
        // and leaves a gap of 4.
        text.Stretch(10f, 0f, 36f, 0f);
        text.FontSize = KillTextSize;
        text.Wrap = true;
        strip.GameObject.AddComponent(new UIKillNotifyEntry { fullKillText = text, weaponIconRawImage = icon });
        return strip.GameObject;
    }

    /// <summary>
    /// Adds three caption and value rows to a box, the first at the given top, and returns the
    /// value labels for the caller to keep. Rows are 36 apart and 32 high, so with a top of 40 they
    /// start at 40, 76 and 112.
    /// </summary>
    private static (Label Range, Label Amount, Label Speed) PowerLabels(Panel box, float top)
    {
        Label Power(string caption, int row)
        {
            var name = Text(box, caption, 22f, TextAlign.Left);
            name.Place(Vector2.Zero, new Vector2(14f, top + row * 36f), new Vector2(120f, 32f));
            name.Text = caption;
            var value = Text(box, caption + "Value", 24f, TextAlign.Right);
            // Right-aligned and ending at 206, which leaves a margin of 14 in the 220 wide box,
            // the same as on the left.
            value.Place(Vector2.Zero, new Vector2(130f, top + row * 36f), new Vector2(76f, 32f));
            value.Color = Color.Yellow;
            return value;
        }
        return (Power("Range", 0), Power("Bombs", 1), Power("Speed", 2));
    }

    private static UILocalPlayerPowers GuestPowers(Component canvas, int seat, Vector2 anchor, Vector2 position)
    {
        // The height of 186 holds the name down to 36, the power rows from 40 to 144 and the
        // status line from 150 to 178.
        var box = Box(canvas, "LocalPlayer" + seat, anchor, position, new Vector2(220f, 186f));
        var name = Text(box, "Name", 22f, TextAlign.Left);
        name.Place(Vector2.Zero, new Vector2(14f, 6f), new Vector2(192f, 30f));
        name.Color = Color.Yellow;
        var (range, amount, speed) = PowerLabels(box, 40f);
        var status = Text(box, "Status", 17f, TextAlign.Left);
        status.Place(Vector2.Zero, new Vector2(14f, 150f), new Vector2(200f, 28f));
        status.Color = new Color(255, 150, 120);
        // Stays hidden until UIGameplay.ShowLocalPlayers finds a guest in this seat.
        box.GameObject.SetActive(false);
        return box.GameObject.AddComponent(new UILocalPlayerPowers
        {
            seatNumber = seat,
            textName = name,
            textPowerUpBombRange = range,
            textPowerUpBombAmount = amount,
            textPowerUpMoveSpeed = speed,
            textStatus = status,
        });
    }

    /// <summary>
    /// The anchor is a fraction of the parent, from (0, 0) at the top left to (1, 1) at the bottom
    /// right, and the position is an offset to the right and down. Boxes on the right or bottom
    /// edge therefore use negative offsets to stay inside.
    /// </summary>
    private static Panel Box(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var p = Canvas.Add<Panel>(parent, name);
        p.Place(anchor, position, size);
        p.Color = PanelColor;
        p.Shape = ImageShape.Rounded;
        return p;
    }

    /// <summary>
    /// Sets only the look; the caller still has to place or stretch the label and give it its
    /// words.
    /// </summary>
    private static Label Text(Component parent, string name, float size, TextAlign align)
    {
        var l = Canvas.Add<Label>(parent, name);
        l.FontSize = size;
        l.Align = align;
        l.Shadow = true;
        return l;
    }

    /// <summary>
    /// Fills a panel with a header, the given number of ranked rows and one extra row for the local
    /// player, and returns the component that holds them. The compact form has four columns and
    /// lower rows; the full form has six. The panel's height is not adjusted, so the caller must
    /// size it for the row count.
    /// </summary>
    private static UINetworkGameScores Table(Panel panel, int rows, bool compact)
    {
        var rowHeight = compact ? 28f : 34f;
        var size = compact ? 19f : 22f;
        // Columns: rank, name, score, kills (and in the full table assists and deaths).
        var columns = compact
            ? new (float X, float W, TextAlign A)[] { (8f, 40f, TextAlign.Left), (48f, 150f, TextAlign.Left), (198f, 50f, TextAlign.Right), (248f, 40f, TextAlign.Right) }
            : new (float X, float W, TextAlign A)[] { (8f, 50f, TextAlign.Left), (58f, 220f, TextAlign.Left), (278f, 60f, TextAlign.Right), (338f, 50f, TextAlign.Right), (388f, 50f, TextAlign.Right), (438f, 50f, TextAlign.Right) };
        UINetworkGameScoreEntry Row(string name, float y)
        {
            var row = Canvas.Add<Panel>(panel, name);
            // The width is the right edge of the last column plus 8: 248 + 40 + 8 = 296 in the
            // compact table and 438 + 50 + 8 = 496 in the full one.
            row.Place(Vector2.Zero, new Vector2(0f, y), new Vector2(columns[^1].X + columns[^1].W + 8f, rowHeight), Vector2.Zero);
            row.Color = Color.Clear;
            row.BlocksPointer = false;
            var labels = columns.Select((c, i) =>
            {
                var l = Text(row, name + "." + i, size, c.A);
                // Placed relative to the row, so only the row carries the vertical offset.
                l.Place(Vector2.Zero, new Vector2(c.X, 0f), new Vector2(c.W, rowHeight), Vector2.Zero);
                return l;
            }).ToArray();
            // Labels are matched by index, so the order of the columns must stay rank, name,
            // score, kills, assists, deaths. The compact table has no fifth or sixth label and
            // passes null for those two.
            return row.GameObject.AddComponent(new UINetworkGameScoreEntry
            {
                textRank = labels[0], textName = labels[1], textScore = labels[2], textKillCount = labels[3],
                textAssistCount = labels.Length > 4 ? labels[4] : null, textDieCount = labels.Length > 5 ? labels[5] : null,
            });
        }
        // The column names head both tables, so the numbers of the small one say what they count.
        var header = new[] { "#", "Name", "Score", "K", "A", "D" };
        var headerTop = compact ? 4f : 0f;
        var headerHeight = compact ? CompactHeaderHeight : rowHeight;
        // Runs over the columns and not over the names, so the compact table uses just the first
        // four.
        for (var i = 0; i < columns.Length; i++)
        {
            var h = Text(panel, "Header" + i, compact ? 15f : 18f, columns[i].A);
            h.Place(Vector2.Zero, new Vector2(columns[i].X, headerTop), new Vector2(columns[i].W, headerHeight), Vector2.Zero);
            h.Text = header[i];
            h.Color = Color.Gray;
        }
        // The first row starts at 4 + 20 = 24 in the compact table and at 34 in the full one.
        var first = headerTop + headerHeight;
        var table = panel.GameObject.AddComponent<UINetworkGameScores>();
        for (var i = 0; i < rows; i++) table.userRankings.Add(Row("Row" + i, first + i * rowHeight));
        // Set apart from the ranked rows by a gap of 4. In the compact table it starts at 24 + 5 *
        // 28 + 4 = 168 and ends at 196; in the full one it starts at 34 + 8 * 34 + 4 = 310 and
        // ends at 344.
        table.localRanking = Row("LocalRow", first + rows * rowHeight + 4f);
        return table;
    }
}
