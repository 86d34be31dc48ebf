/*
 * Assembles the widget tree of one match's HUD in code and stores the parts that change during
 * play in the fields of a UIManager. Build makes the canvas, adds the manager to it, then passes
 * that manager through the private Build methods, which create widgets under a given parent and
 * fill in the manager's fields. What hangs under "Root Panel" is hidden with it, while the
 * scoreboard, the game-over panel and the pointer hang on the canvas itself. CountdownLabel,
 * FeedLine and Write stand apart from Build and work on single labels and lines. Anchors are
 * fractions of the parent with y growing downwards, so (1, 0) is the top right.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Content.Art;
using Skirmish.Game.Match;
using Skirmish.Game.Menus;

namespace Skirmish.Game.Hud;

/// <summary>
/// Builds the in-match HUD's widgets and hands them to a <see cref="UIManager"/>. The corners: leaderboard
/// top left, clock top centre, kill feed top right, weapon panel bottom right; the bottom left is left to
/// the chat. The scoreboard and the game-over panel sit outside the HUD proper, which hides at the end.
/// </summary>
public static class HudLayout
{
    public const string CanvasName = "HUD";
    public const int SortOrder = 10;
    /// <summary>
    /// Sets both the leaderboard panel's height and the length of ui.leaderboardItems, so the two
    /// stay in step when it changes.
    /// </summary>
    public const int LeaderboardRows = 3;
    public const int AmmoPips = 5;
    /// <summary>
    /// Serves twice: as the width of the feed's column and as the cap Write puts on a line's
    /// backing, so that a long message cannot stick out of the column.
    /// </summary>
    public const float FeedWidth = 460;

    private static readonly Color s_Glass = Palette.Ink.WithAlpha(0.62f);

    /// <summary>The HUD of <paramref name="gm"/>'s match, on a canvas of its own.</summary>
    public static UIManager Build(GameManager gm)
    {
        // Checked before anything is created, so a null match leaves no half-built canvas behind.
        ArgumentNullException.ThrowIfNull(gm);
        var canvas = UiFactory.Canvas(CanvasName, SortOrder);
        var root = canvas.Transform;
        var ui = canvas.GameObject.AddComponent<UIManager>();
        ui.gm = gm;
        // Two sources on one object, so that a pitch set on one, such as the one
        // HudTexts.KillPitch works out, does not bend what the other is playing.
        ui.mainAus = canvas.GameObject.AddComponent<AudioSource>();
        ui.killAus = canvas.GameObject.AddComponent<AudioSource>();
        // Indexed by the number being counted: a preparation time of 3 gives four clips, the start
        // sound at 0 and ticks at 1 to 3. The time is read once here, so the array does not follow
        // a later change to it.
        ui.countDownSFX = HudSounds.Countdown(gm.preparationTime);
        // Reading these three properties makes the clips if they are not cached yet, so the
        // synthesis happens while the HUD is built and not at the first kill.
        ui.killSFX = HudSounds.Kill;
        ui.dieSFX = HudSounds.Die;
        ui.timeTickSFX = HudSounds.TimeTick;

        var rootPanel = UiFactory.Rect(root, "Root Panel");
        // Switching this object off hides what is built under rootPanel in one go; a widget that
        // must outlast the HUD proper belongs under root instead.
        ui.rootPanel = rootPanel.GameObject;
        ui.floatingUIPanel = UiFactory.Rect(rootPanel.Transform, "Floating Bars").Transform;

        // White leaves the vignette's own red untinted, and alpha 0 keeps it invisible until the
        // alpha is raised. It covers the whole screen, so it must not be a raycast target or it
        // would catch presses meant for widgets beneath it.
        var hurt = UiFactory.Image(rootPanel.Transform, Color.White.WithAlpha(0), "Hurt Overlay");
        hurt.Sprite = HudArt.HurtVignette;
        hurt.RaycastTarget = false;
        ui.hurtOverlay = hurt;

        var main = UiFactory.Rect(rootPanel.Transform, "Main Panel");
        ui.mainPanel = main.GameObject;
        BuildClock(ui, main.Transform);
        BuildLeaderboard(ui, main.Transform);
        BuildKillFeed(ui, main.Transform);
        BuildWeaponPanel(ui, main.Transform, gm.useMobileControls);
        // The clock, leaderboard, kill feed and weapon panel start hidden together, through their
        // common parent. The waiting banner made next is left switched on, so it is what shows
        // first.
        main.GameObject.SetActive(false);

        ui.waitingForPlayersPanel = Banner(rootPanel.Transform, "Waiting Panel", HudTexts.Text(TextIds.WaitingForPlayers), new Vector2(0.5f, 0.3f), new Vector2(480, 76)).GameObject;
        BuildDeadPanel(ui, rootPanel.Transform);
        BuildMultikill(ui, rootPanel.Transform);
        // An empty parent: the numbers are made one at a time by CountdownLabel, which places them
        // relative to whatever parent it is given.
        ui.countdownParent = UiFactory.Rect(rootPanel.Transform, "Countdown").Transform;
        BuildMobileControls(ui, rootPanel.Transform);

        // From here on the parent is the canvas's root and not rootPanel, so these parts can still
        // be shown once the HUD proper is hidden.
        BuildScoreboard(ui, root);
        BuildGameOver(ui, root, gm);
        var pointer = UiFactory.Rect(root, "Pointer");
        ui.crosshair = Crosshair.Create(pointer.Transform);
        return ui;
    }

    // ---- templates ----

    /// <summary>A countdown number (or the start message): pops up in the middle and goes.</summary>
    public static Label CountdownLabel(Transform parent, string text)
    {
        var label = UiFactory.Label(parent, text, 110, Palette.FireCore, TextAnchor.MiddleCenter, bold: true, "Countdown Label");
        // Anchor at 42% of the parent's height with the pivot in the label's middle, so the text
        // stays centred on that point whatever its length.
        label.RectTransform.Place(new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(900, 160), new Vector2(0.5f, 0.5f));
        label.Wrap = false;
        label.AutoSize = true;
        label.ShadowColor = new Color(0, 0, 0, 0.7f);
        label.ShadowOffset = new Vector2(0, 5);
        // PopLabel keeps its own settings here, as each label is made for a single showing;
        // BuildMultikill changes them because its popup is used again.
        label.GameObject.AddComponent<PopLabel>();
        return label;
    }

    /// <summary>A kill feed line under <paramref name="parent"/> (the feed's column): it fades and goes after <paramref name="seconds"/>.</summary>
    public static FeedLine FeedLine(Transform parent, string message, Color color, float seconds)
    {
        var rt = UiFactory.Rect(parent, "Feed Line", stretch: false);
        // The feed's column controls its children's height and takes it from here. With the
        // column's spacing of 2 a line uses 32, the figure BuildKillFeed multiplies by five, so
        // the three values must change together.
        rt.GameObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        // Its fade, made with it: a line made switched off wakes (and would add one) only when first shown.
        rt.GameObject.AddComponent<CanvasGroup>();
        // A dark backing just wider than the text keeps it readable over the bright sky.
        var backing = UiFactory.Image(rt.Transform, s_Glass, "Backing", 8);
        backing.RaycastTarget = false;
        var label = UiFactory.Label(backing.Transform, message, UiTheme.SmallSize + 1, color, TextAnchor.MiddleCenter, bold: true, "Text");
        label.Wrap = false;
        label.AutoSize = true;
        label.ShadowColor = new Color(0, 0, 0, 0.85f);
        // Insets the text by 10 on the left and right; Write adds 22 to the text's width to make
        // room for these 20 and a little slack.
        label.RectTransform.Stretch(10, 0, 10, 0);
        var line = rt.GameObject.AddComponent<FeedLine>();
        line.label = label;
        line.backing = backing;
        // New lines go through the same path as reused ones, so the sizing of the backing and the
        // start of the timer are written in one place.
        Write(line, message, color, seconds);
        return line;
    }

    /// <summary>Puts a message on a feed line, old or new, and shows it for <paramref name="seconds"/>.</summary>
    public static void Write(FeedLine line, string message, Color color, float seconds)
    {
        ArgumentNullException.ThrowIfNull(line);
        // A line lacking its label or backing keeps its look, but its time is still restarted
        // below.
        if (line.label is { } label && line.backing is { } backing)
        {
            // The text has to be set before the width is worked out, since GetPreferredSize
            // measures what the label holds at that moment.
            label.Text = message;
            label.Color = color;
            // A text 200 wide gets a backing of 222; one 500 wide would need 522 and is held at
            // 460, which leaves the fitting to the label's AutoSize.
            float width = Math.Min(FeedWidth, label.GetPreferredSize().X + 22);
            // Anchor and pivot are both at the right edge, so lines of different lengths line up
            // on the right and grow towards the left.
            backing.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(width, 28), new Vector2(1, 0.5f));
        }
        line.Restart(seconds);
    }

    // ---- the HUD proper ----

    private static void BuildClock(UIManager ui, Transform parent)
    {
        var pill = UiFactory.Image(parent, s_Glass, "Clock", 14);
        pill.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(150, 56), new Vector2(0.5f, 0));
        pill.RaycastTarget = false;
        var text = UiFactory.Label(pill.Transform, "2:00", 36, ui.timerColor, TextAnchor.MiddleCenter, bold: true, "Game Timer");
        text.Wrap = false;
        ui.gameTimerText = text;
    }

    private static void BuildLeaderboard(UIManager ui, Transform parent)
    {
        const float row = 30;
        var panel = UiFactory.Image(parent, s_Glass, "Leaderboard", 12);
        // Three rows of 30 and a margin of 7 above and below: 3 * 30 + 14 = 104. The 7 appears
        // again in the row offsets.
        panel.RectTransform.Place(Vector2.Zero, new Vector2(14, 12), new Vector2(250, LeaderboardRows * row + 14));
        panel.RaycastTarget = false;
        var items = new UIManager.LeaderboardItem[LeaderboardRows];
        for (int i = 0; i < items.Length; i++)
        {
            var r = UiFactory.Rect(panel.Transform, "Row " + (i + 1), stretch: false);
            // Both anchors lie on the panel's top edge and span its width, so the offsets are
            // distances down from the top. Row 0 runs from 7 to 37 and row 2 from 67 to 97, which
            // leaves the lower margin of 7.
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(1, 0);
            r.Pivot = new Vector2(0.5f, 0);
            r.OffsetMin = new Vector2(10, 7 + i * row);
            r.OffsetMax = new Vector2(-12, 7 + (i + 1) * row);
            var rank = ScoreboardItem.Cell(r.Transform, "Rank", 0, 0.12f, TextAnchor.MiddleLeft, 0, UiTheme.SmallSize + 1);
            // The rank is written once and not handed to the manager: it belongs to the row and
            // not to the player, so updating the board means putting the leader's name and score
            // in item 0, the top row.
            rank.Text = HudTexts.Number(i + 1);
            rank.Color = UiTheme.TextMuted;
            var name = ScoreboardItem.Cell(r.Transform, "Name", 0.12f, 0.8f, TextAnchor.MiddleLeft, 4, UiTheme.SmallSize + 1);
            name.Bold = true;
            var score = ScoreboardItem.Cell(r.Transform, "Score", 0.8f, 1, TextAnchor.MiddleRight, 0, UiTheme.SmallSize + 1);
            score.Bold = true;
            items[i] = new UIManager.LeaderboardItem { playerName = name, score = score };
        }
        ui.leaderboardItems = items;
    }

    private static void BuildKillFeed(UIManager ui, Transform parent)
    {
        var feed = UiFactory.Rect(parent, "Kill Feed", stretch: false);
        // Room for five lines of 30 with their spacing of 2, which makes 160, hung from the top
        // right corner.
        feed.Place(new Vector2(1, 0), new Vector2(-16, 12), new Vector2(FeedWidth, 5 * 32), new Vector2(1, 0));
        var column = feed.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 2;
        column.ChildForceExpandWidth = true;
        // Lets the column apply the PreferredHeight that FeedLine sets on each line.
        column.ChildControlHeight = true;
        column.ChildAlignment = TextAnchor.UpperRight;
        ui.messagePanel = feed.Transform;
    }

    private static void BuildWeaponPanel(UIManager ui, Transform parent, bool mobile)
    {
        var panel = UiFactory.Image(parent, s_Glass, "Weapon Panel", 14);
        // With on-screen sticks the bottom right is the aim stick's, so the panel sits in the middle.
        if (mobile) panel.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(80, -14), new Vector2(340, 112), new Vector2(0.5f, 1));
        else panel.RectTransform.Place(Vector2.One, new Vector2(-16, -14), new Vector2(340, 112));
        panel.RaycastTarget = false;
        ui.weaponHudPanel = panel.GameObject;

        var picture = UiFactory.Rect(panel.Transform, "Picture Box", stretch: false);
        picture.Place(Vector2.Zero, new Vector2(14, 34), new Vector2(150, 68));
        ui.WeaponUI = WeaponUI.Create(picture.Transform, new Vector2(150, 68));

        var name = UiFactory.Label(panel.Transform, "", UiTheme.SmallSize, UiTheme.TextMuted, TextAnchor.MiddleLeft, bold: true, "Weapon Name");
        name.RectTransform.Place(Vector2.Zero, new Vector2(14, 6), new Vector2(200, 22));
        name.Wrap = false;
        ui.weaponNameText = name;

        var ammo = UiFactory.Label(panel.Transform, "0", 44, UiTheme.Text, TextAnchor.MiddleRight, bold: true, "Ammo");
        ammo.RectTransform.Place(new Vector2(1, 0), new Vector2(-14, 4), new Vector2(110, 52), new Vector2(1, 0));
        ammo.Wrap = false;
        ui.weaponAmmoText = ammo;

        var pips = UiFactory.Rect(panel.Transform, "Ammo Pips", stretch: false);
        // The strip is 5 * 16 = 80 wide. Each pip is 11 wide in a step of 16, so the gaps are 5
        // and the last pip ends at 75.
        pips.Place(new Vector2(1, 0), new Vector2(-16, 60), new Vector2(AmmoPips * 16, 22), new Vector2(1, 0));
        var fillbar = pips.GameObject.AddComponent<Fillbar>();
        fillbar.filled = HudArt.PipFilled;
        fillbar.half = HudArt.PipHalf;
        fillbar.empty = HudArt.PipEmpty;
        // Filled from left to right, so images[0] is the leftmost pip. The images get no sprite
        // here; the fillbar holds the three to choose from.
        fillbar.images = new Image[AmmoPips];
        for (int i = 0; i < AmmoPips; i++)
        {
            var pip = UiFactory.Rect(pips.Transform, "Pip " + (i + 1), stretch: false);
            pip.Place(Vector2.Zero, new Vector2(i * 16, 0), new Vector2(11, 22));
            var image = pip.GameObject.AddComponent<Image>();
            image.RaycastTarget = false;
            fillbar.images[i] = image;
        }
        ui.ammoBar = fillbar;

        var grenades = UiFactory.Label(panel.Transform, HudTexts.Text(TextIds.Grenades), UiTheme.SmallSize - 1, UiTheme.TextMuted, TextAnchor.MiddleRight, name: "Grenades Caption");
        // The count below is 28 wide and ends 14 from the right edge, so it starts at 42; ending
        // the caption at 44 keeps the two 2 apart.
        grenades.RectTransform.Place(Vector2.One, new Vector2(-44, -6), new Vector2(120, 22));
        grenades.Wrap = false;
        var count = UiFactory.Label(panel.Transform, "0", UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleRight, bold: true, "Grenade Count");
        count.RectTransform.Place(Vector2.One, new Vector2(-14, -5), new Vector2(28, 24));
        count.Wrap = false;
        ui.grenadeCountText = count;

        var low = UiFactory.Label(panel.Transform, "", UiTheme.BodySize, UiTheme.Warning, TextAnchor.MiddleRight, bold: true, "Low Ammo");
        // Anchored to the panel's top edge but with the pivot at the label's own bottom, so it
        // floats 4 above the panel. As a child of the panel it is still hidden along with it.
        low.RectTransform.Place(new Vector2(1, 0), new Vector2(-8, -4), new Vector2(260, 28), new Vector2(1, 1));
        low.Wrap = false;
        low.ShadowColor = new Color(0, 0, 0, 0.85f);
        low.GameObject.SetActive(false);
        ui.lowAmmoText = low;
    }

    /// <summary>
    /// The object's name comes before the shown text; both are strings, so swapping them compiles
    /// without complaint. The banner's centre is placed at the given fraction of the parent, and
    /// the caller gets the transform back to reach the object.
    /// </summary>
    private static RectTransform Banner(Transform parent, string name, string text, Vector2 at, Vector2 size)
    {
        var panel = UiFactory.Image(parent, s_Glass, name, 16);
        panel.RectTransform.Place(at, Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        panel.RaycastTarget = false;
        var label = UiFactory.Label(panel.Transform, text, UiTheme.HeadingSize, UiTheme.Text, TextAnchor.MiddleCenter, bold: true, "Text");
        label.Wrap = false;
        label.AutoSize = true;
        return panel.RectTransform;
    }

    /// <summary>
    /// Stacks three labels from the top of a panel 150 high: title from 10 to 54, caption from 56
    /// to 80, seconds from 82 to 140. The title and caption are read from the text table once, at
    /// build; only the seconds label is handed over for updating.
    /// </summary>
    private static void BuildDeadPanel(UIManager ui, Transform parent)
    {
        var panel = UiFactory.Image(parent, s_Glass, "Dead Panel", 16);
        panel.RectTransform.Place(new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(380, 150), new Vector2(0.5f, 0.5f));
        panel.RaycastTarget = false;
        var title = UiFactory.Label(panel.Transform, HudTexts.Text(TextIds.YouDied), UiTheme.HeadingSize + 4, UiTheme.Danger, TextAnchor.MiddleCenter, bold: true, "Title");
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(360, 44), new Vector2(0.5f, 0));
        title.Wrap = false;
        var caption = UiFactory.Label(panel.Transform, HudTexts.Text(TextIds.RespawnIn), UiTheme.SmallSize + 1, UiTheme.TextMuted, TextAnchor.MiddleCenter, name: "Caption");
        caption.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(360, 24), new Vector2(0.5f, 0));
        var seconds = UiFactory.Label(panel.Transform, "", 46, UiTheme.Text, TextAnchor.MiddleCenter, bold: true, "Respawn Time");
        seconds.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 82), new Vector2(200, 58), new Vector2(0.5f, 0));
        seconds.Wrap = false;
        ui.respawnTimeText = seconds;
        ui.deadPanel = panel.GameObject;
        panel.GameObject.SetActive(false);
    }

    private static void BuildMultikill(UIManager ui, Transform parent)
    {
        var popup = UiFactory.Rect(parent, "Multikill Popup", stretch: false);
        popup.Place(new Vector2(0.5f, 0.17f), Vector2.Zero, new Vector2(800, 70), new Vector2(0.5f, 0.5f));
        var text = UiFactory.Label(popup.Transform, "", 48, Palette.Gold, TextAnchor.MiddleCenter, bold: true, "Multikill Text");
        text.Wrap = false;
        text.AutoSize = true;
        text.ShadowColor = new Color(0, 0, 0, 0.75f);
        text.ShadowOffset = new Vector2(0, 3);
        var pop = popup.GameObject.AddComponent<PopLabel>();
        // The manager keeps this one popup in multikillPopup, so it must survive the end of its
        // animation to be shown for the next streak.
        pop.destroyAtEnd = false;
        pop.duration = 1.8f;
        pop.popScale = 1.5f;
        pop.fadeFrom = 0.75f;
        ui.multikillPopup = popup.GameObject;
        ui.multikillText = text;
        popup.GameObject.SetActive(false);
    }

    /// <summary>
    /// Built whether or not the match uses mobile controls, and left switched off, so the manager's
    /// field is set in either case.
    /// </summary>
    private static void BuildMobileControls(UIManager ui, Transform parent)
    {
        var panel = UiFactory.Rect(parent, "Mobile Controls");
        ui.mobileControlsPanel = panel.GameObject;
        // Offsets are from the bottom right corner to the button's centre. At 100 across, this one
        // spans 114 to 14 from the right edge and the next 230 to 130, a gap of 16 between them.
        RoundButton(panel.Transform, HudTexts.Text(TextIds.Melee), new Vector2(-64, -340), ui.MeleeAttack);
        RoundButton(panel.Transform, HudTexts.Text(TextIds.Grenade), new Vector2(-180, -372), ui.ThrowGrenade);
        panel.GameObject.SetActive(false);
    }

    private static void RoundButton(Transform parent, string text, Vector2 at, Action onClick)
    {
        var button = UiFactory.Button(parent, text, ButtonStyle.Secondary, onClick, text + " Button", UiTheme.SmallSize);
        // The button must have a RectTransform, as a missing one would throw here, whereas a
        // missing Image below just leaves the corners as they are.
        button.GameObject.GetComponent<RectTransform>()!.Place(Vector2.One, at, new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        var image = button.GameObject.GetComponent<Image>();
        // Half of the button's size of 100, which turns the square into a circle; change the two
        // together.
        if (image is not null) image.CornerRadius = 50;
    }

    // ---- outside the HUD proper ----

    /// <summary>The scoreboard's height with <paramref name="rows"/> rows: title, header, rows and a margin.</summary>
    public static float ScoreboardHeight(int rows) => 90 + Math.Max(1, rows) * (ScoreboardItem.Height + 5) + UiTheme.Padding;

    private static void BuildScoreboard(UIManager ui, Transform parent)
    {
        var panel = UiFactory.Panel(parent, "Scoreboard");
        // Opens at the height for six rows, centred and 24 below the middle.
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 24), new Vector2(640, ScoreboardHeight(6)), new Vector2(0.5f, 0.5f));
        panel.RaycastTarget = false;
        var title = UiFactory.Label(panel.Transform, HudTexts.Text(TextIds.Scoreboard), UiTheme.HeadingSize, UiTheme.Text, TextAnchor.MiddleCenter, bold: true, "Title");
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(600, 40), new Vector2(0.5f, 0));
        var header = UiFactory.Rect(panel.Transform, "Header", stretch: false);
        header.AnchorMin = Vector2.Zero;
        header.AnchorMax = new Vector2(1, 0);
        header.Pivot = new Vector2(0.5f, 0);
        // The header takes the strip from 58 to 86, between the title, which ends at 52, and the
        // rows, which start at 90. Its side insets equal those of the rows' container, so equal
        // column fractions line up in both.
        header.OffsetMin = new Vector2(UiTheme.Padding, 58);
        header.OffsetMax = new Vector2(-UiTheme.Padding, 86);
        (int Id, float From, float To, TextAnchor Align, float Inset)[] columns =
        [
            (TextIds.ScoreboardPlayer, 0, 0.55f, TextAnchor.MiddleLeft, 14),
            (TextIds.Kills, 0.55f, 0.7f, TextAnchor.MiddleCenter, 0),
            (TextIds.Deaths, 0.7f, 0.85f, TextAnchor.MiddleCenter, 0),
            (TextIds.Score, 0.85f, 1, TextAnchor.MiddleCenter, 0),
        ];
        // Each column starts at the fraction where the one before it ends, from 0 to 1, so
        // widening one means moving its neighbour's edge as well.
        foreach (var c in columns)
        {
            var cell = ScoreboardItem.Cell(header.Transform, "Header " + c.Id, c.From, c.To, c.Align, c.Inset, UiTheme.SmallSize);
            cell.Text = HudTexts.Text(c.Id);
            cell.Color = UiTheme.TextMuted;
        }
        var content = UiFactory.Rect(panel.Transform, "Rows");
        // The 90 at the top and the padding at the bottom are the same terms ScoreboardHeight adds
        // to the rows, and the spacing of 5 below is the one it counts per row. Changing one
        // without the other leaves the rows too much or too little room.
        content.Stretch(UiTheme.Padding, 90, UiTheme.Padding, UiTheme.Padding);
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 5;
        column.ChildForceExpandWidth = true;
        column.ChildControlHeight = true;
        ui.scoreboardContent = content.Transform;
        ui.scoreboardObj = panel.GameObject;
        panel.GameObject.SetActive(false);
    }

    private static void BuildGameOver(UIManager ui, Transform parent, GameManager gm)
    {
        // A full-size holder with two separate parts, the winner panel at the top and the button
        // at the bottom, so a single switch shows or hides both.
        var over = UiFactory.Rect(parent, "Game Over");
        var panel = UiFactory.Panel(over.Transform, "Winner Panel");
        panel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(720, 130), new Vector2(0.5f, 0));
        panel.RaycastTarget = false;
        var winner = UiFactory.Label(panel.Transform, "", UiTheme.TitleSize, Palette.Gold, TextAnchor.MiddleCenter, bold: true, "Winning Player");
        winner.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(680, 60), new Vector2(0.5f, 0));
        winner.Wrap = false;
        winner.AutoSize = true;
        ui.winningPlayerText = winner;
        var sub = UiFactory.Label(panel.Transform, HudTexts.Text(TextIds.WinsTheMatch), UiTheme.HeadingSize - 2, UiTheme.Text, TextAnchor.MiddleCenter, name: "Sub Text");
        sub.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 78), new Vector2(680, 36), new Vector2(0.5f, 0));
        // Handed over as an object and not as a label: the manager can show or hide this line,
        // while its wording is set here.
        ui.subTextObject = sub.GameObject;
        // The click is bound to this match's GameManager, so the HUD belongs to that match and
        // cannot be carried over to another.
        var back = UiFactory.Button(over.Transform, HudTexts.Text(TextIds.ReturnToMenu), ButtonStyle.Primary, gm.QuitMatch, "Return To Menu Button");
        back.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(300, UiTheme.ButtonHeight), new Vector2(0.5f, 1));
        ui.returnToMenuButton = back.GameObject;
        ui.gameOverPanel = over.GameObject;
        over.GameObject.SetActive(false);
    }
}
