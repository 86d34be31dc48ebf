/*
 * Builds a single screen of sample widgets from made-up data, with handlers that change only the
 * screen itself. Register ties the scene name to Build, which makes the canvas and header, then a
 * row of three panels, and passes each panel's inner column to the method that fills it. Children
 * of a row or column are laid out in the order they are created, while Place and Stretch position
 * the rest by hand, with y growing downwards. Click counts and label references live in locals
 * captured by the handlers, so every build starts afresh. Once built, GalleryMotion is what
 * animates the screen from frame to frame.
 */
using System.Globalization;
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Menus;

namespace Skirmish.Game.DevScenes;

/// <summary>A scene that shows every widget in the game's look, to check them by eye in the window.</summary>
public static class WidgetGallery
{
    public const string SceneName = "WidgetGallery";

    /// <summary>
    /// Sample rows for the lobby list. Open is stored and not worked out from the counts: the
    /// closed rooms here are the full ones (6/6, 8/8, 4/4), but a changed count does not change the
    /// flag. Twelve rows of height 62 take at least 744 units, enough to overrun the list's view at
    /// ordinary window sizes and give it something to scroll.
    /// </summary>
    private static readonly (string Name, string Map, int Players, int Max, bool Open)[] s_Rooms =
    [
        ("Anna's game", "Docks", 3, 6, true),
        ("Night shift", "Rooftops", 6, 6, false),
        ("Rockets only", "Factory", 2, 4, true),
        ("Bots welcome", "Canyon", 1, 8, true),
        ("Quick round", "Docks", 4, 6, true),
        ("Pros", "Rooftops", 8, 8, false),
        ("Snipers", "Canyon", 5, 8, true),
        ("Lunch break", "Factory", 2, 6, true),
        ("Late game", "Docks", 3, 4, true),
        ("Weekend cup", "Rooftops", 7, 8, true),
        ("Practice", "Canyon", 1, 2, true),
        ("Friends", "Factory", 4, 4, false),
    ];

    /// <summary>Registers the gallery with the world's scenes.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // A second call on the same world does nothing, so callers need not track whether the
        // gallery is already registered.
        if (!world.Scenes.IsRegistered(SceneName))
        {
            world.Scenes.Register(SceneName, _ => Build());
        }
    }

    /// <summary>Builds the gallery's canvas in the scene being built (or the active one).</summary>
    public static Canvas Build()
    {
        Canvas canvas = UiFactory.Canvas("Widget Gallery");
        Transform root = canvas.Transform;
        UiFactory.Backdrop(root);

        Label title = UiFactory.Label(root, "Widget gallery", UiTheme.TitleSize, UiTheme.Text, TextAnchor.MiddleLeft, bold: true, "Title");
        title.RectTransform.Place(Vector2.Zero, new Vector2(40, 22), new Vector2(700, 56));
        Label subtitle = UiFactory.Label(root, "Every piece of the interface, in the game's own look.", UiTheme.SmallSize, UiTheme.TextMuted, name: "Subtitle");
        subtitle.RectTransform.Place(Vector2.Zero, new Vector2(42, 74), new Vector2(700, 24));
        BuildCoins(root);

        // Three equal panels that share the window's width at any size.
        HorizontalLayoutGroup panels = UiFactory.Row(root, 24, "Panels");
        // The insets run left, top, right, bottom. The top one clears the header: the subtitle
        // ends at 74 + 24 = 98, so 116 leaves a gap of 18. Move the two together.
        panels.GameObject.GetComponent<RectTransform>()!.Stretch(40, 116, 40, 36);
        panels.ChildForceExpandWidth = true;
        BuildMenuPanel(Panel(panels.Transform, "Main Menu Panel"));
        BuildListPanel(Panel(panels.Transform, "Lobby Panel"));
        BuildOptionsPanel(Panel(panels.Transform, "Options Panel"));
        return canvas;
    }

    /// <summary>
    /// Returns the padded column inside the panel and not the panel itself, so whatever the caller
    /// adds is stacked and kept off the panel's edge.
    /// </summary>
    private static Transform Panel(Transform row, string name)
    {
        Image panel = UiFactory.Panel(row, name);
        VerticalLayoutGroup column = UiFactory.Column(panel.Transform, UiTheme.Spacing, "Content");
        column.Padding = new UiPadding(UiTheme.Padding);
        return column.Transform;
    }

    private static Label Heading(Transform parent, string text) =>
        UiFactory.Label(parent, text, UiTheme.HeadingSize, UiTheme.Text, bold: true, name: text + " Heading").Size(height: 36);

    /// <summary>
    /// Sits outside the panel row, pinned to the window's top right corner, so it keeps its
    /// distance from that edge at any width.
    /// </summary>
    private static void BuildCoins(Transform root)
    {
        Image pill = UiFactory.Image(root, UiTheme.PanelInset, "Coins", 22);
        pill.BorderWidth = 1.5f;
        pill.BorderColor = UiTheme.PanelBorder;
        pill.RectTransform.Place(new Vector2(1, 0), new Vector2(-40, 30), new Vector2(190, 44));
        Image coin = UiFactory.Image(pill.Transform, UiTheme.Coin, "Coin", 14);
        coin.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(28, 28));
        coin.Shade = 0.35f;
        coin.BorderWidth = 2;
        coin.BorderColor = Color.FromBytes(0xC9, 0x8A, 0x12);
        Label amount = UiFactory.Label(pill.Transform, "12,450", UiTheme.BodySize, UiTheme.Coin, TextAnchor.MiddleRight, bold: true, "Amount");
        // The coin covers 8 to 36 from the left, so an inset of 44 keeps the amount 8 clear of it.
        amount.RectTransform.Stretch(44, 0, 16, 0);
    }

    private static void BuildMenuPanel(Transform column)
    {
        Heading(column, "Main menu");
        UiFactory.Label(column, "Nick name", UiTheme.SmallSize, UiTheme.TextMuted).Size(height: 20);
        InputField nick = UiFactory.InputField(column, "Type your nick name").Size(height: 52);
        nick.CharacterLimit = 16;
        // Letters and digits of any script pass, as does the underscore; anything else, a space
        // for example, is turned into '\0'. The preset name below keeps to the same rule and to
        // the limit of 16.
        nick.OnValidateInput = (_, _, c) => char.IsLetterOrDigit(c) || c == '_' ? c : '\0';
        nick.SetTextWithoutNotify("Player4821");

        // Declared before the buttons because their handlers capture it, but assigned only once
        // the label is created beneath them. The null-forgiving use in Clicked relies on no click
        // arriving before this method has finished.
        Label? status = null;
        int clicks = 0;
        void Clicked(string what)
        {
            // One count is shared by the three buttons: Quick match followed by Leave reads "Leave
            // pressed 2 times".
            clicks++;
            status!.Text = "<color=#FFB42E>" + what + "</color> pressed " + clicks.ToString(CultureInfo.InvariantCulture) + (clicks == 1 ? " time" : " times");
        }

        UiFactory.Button(column, "Quick match", ButtonStyle.Primary, () => Clicked("Quick match")).Size(height: UiTheme.ButtonHeight);
        UiFactory.Button(column, "Custom game", ButtonStyle.Secondary, () => Clicked("Custom game")).Size(height: UiTheme.ButtonHeight);
        HorizontalLayoutGroup row = UiFactory.Row(column).Size(height: UiTheme.ButtonHeight);
        row.ChildForceExpandWidth = true;
        UiFactory.Button(row.Transform, "Leave", ButtonStyle.Danger, () => Clicked("Leave"));
        Button locked = UiFactory.Button(row.Transform, "Locked", ButtonStyle.Secondary);
        locked.Interactable = false;
        // The caption is muted by hand, as it is for the closed rooms in BuildListPanel.
        locked.GameObject.GetComponentInChildren<Label>()!.Color = UiTheme.TextMuted;
        status = UiFactory.Label(column, "Press a button; Enter presses it again", UiTheme.SmallSize, UiTheme.TextMuted,
            TextAnchor.MiddleCenter, name: "Status").Size(height: 26);

        Heading(column, "Tabs");
        HorizontalLayoutGroup tabs = UiFactory.Row(column, 6, "Tabs").Size(height: 44);
        tabs.ChildForceExpandWidth = true;
        string[] names = ["Head", "Helmet", "Hair", "Eyes", "Armor"];
        var buttons = new List<Button>();
        foreach (string name in names)
        {
            Button tab = UiFactory.Button(tabs.Transform, name, ButtonStyle.Ghost, fontSize: UiTheme.SmallSize);
            buttons.Add(tab);
        }
        // Restyles every tab on each choice, so exactly one is Secondary and no record of the
        // previous one is needed.
        void SelectTab(Button chosen)
        {
            foreach (Button b in buttons)
            {
                UiTheme.StyleButton(b.GameObject.GetComponent<Image>()!, b == chosen ? ButtonStyle.Secondary : ButtonStyle.Ghost);
            }
        }
        foreach (Button b in buttons)
        {
            // The loop variable is new on each pass, so each listener keeps its own button.
            b.OnClick.AddListener(() => SelectTab(b));
        }
        // All tabs are created as Ghost, so the first is chosen here to start with one selected.
        SelectTab(buttons[0]);
    }

    private static void BuildListPanel(Transform column)
    {
        Heading(column, "Custom games");
        // Height 120 is the base, and the flexible share lets the list take up the height the
        // column has left over.
        ScrollRect scroll = UiFactory.ScrollView(column, out RectTransform content).Size(height: 120, flexibleHeight: 1);
        foreach ((string name, string map, int players, int max, bool open) in s_Rooms)
        {
            Image row = UiFactory.Image(content.Transform, UiTheme.Row, name + " Row", 10).Size(height: 62);
            row.Shade = 0.1f;
            Label title = UiFactory.Label(row.Transform, name, UiTheme.BodySize, UiTheme.Text, TextAnchor.UpperLeft, bold: true, "Name");
            // Name and detail share the row's 62 units: the name runs from 8 to 36 and the detail
            // from 30 to 54. The right inset of 140 keeps both clear of the player count and the
            // button.
            title.RectTransform.Stretch(14, 8, 140, 26);
            title.Wrap = false;
            title.AutoSize = true;
            string state = open ? "<color=#41D88E>Open</color>" : "<color=#E94F4A>In match</color>";
            Label detail = UiFactory.Label(row.Transform, map + "  ·  " + state, UiTheme.SmallSize, UiTheme.TextMuted, TextAnchor.LowerLeft, name: "Detail");
            detail.RectTransform.Stretch(14, 30, 140, 8);
            detail.ShadowColor = Color.Clear;
            detail.Wrap = false;
            detail.AutoSize = true;
            Label count = UiFactory.Label(row.Transform, players + "/" + max, UiTheme.SmallSize, UiTheme.TextMuted, TextAnchor.MiddleRight, name: "Players");
            // The button takes 84 plus its margin of 10, that is 94 from the right edge; ending
            // the count at 104 leaves 10 between them.
            count.RectTransform.Stretch(0, 0, 104, 0);
            Button join = UiFactory.Button(row.Transform, "Join", ButtonStyle.Primary, fontSize: UiTheme.SmallSize);
            join.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(84, 40));
            join.Interactable = open;
            if (!open)
            {
                join.GameObject.GetComponentInChildren<Label>()!.Color = UiTheme.TextMuted;
            }
        }
        Label hint = UiFactory.Label(column, "Drag the list or use the mouse wheel.", UiTheme.SmallSize, UiTheme.TextMuted, TextAnchor.MiddleCenter).Size(height: 24);
        // Y runs from 0 at the top to 1 at the end of the list, so 0.25 shows as "Scrolled to
        // 25%".
        scroll.OnValueChanged.AddListener(p => hint.Text = "Scrolled to " + MathF.Round(p.Y * 100).ToString(CultureInfo.InvariantCulture) + "%");
        HorizontalLayoutGroup row2 = UiFactory.Row(column).Size(height: UiTheme.ButtonHeight);
        row2.ChildForceExpandWidth = true;
        UiFactory.Button(row2.Transform, "Create game", ButtonStyle.Secondary);
        UiFactory.Button(row2.Transform, "Refresh", ButtonStyle.Ghost);
    }

    private static void BuildOptionsPanel(Transform column)
    {
        Heading(column, "Options");
        UiFactory.Toggle(column, "60 FPS", isOn: true).Size(height: 38);
        UiFactory.Toggle(column, "On-screen sticks").Size(height: 38);
        VolumeRow(column, "Music", 0.8f);
        VolumeRow(column, "Sound effects", 0.55f);

        Heading(column, "In match");
        // A fixed height of 150 reserved in the column; the pieces inside are positioned by hand
        // against its edges.
        RectTransform hud = UiFactory.Rect(column, "Hud").Size(height: 150).GameObject.GetComponent<RectTransform>()!;

        Image barBack = UiFactory.Image(hud.Transform, UiTheme.Track, "Health Bar", 8);
        barBack.RectTransform.AnchorMin = Vector2.Zero;
        barBack.RectTransform.AnchorMax = new Vector2(1, 0);
        barBack.RectTransform.Pivot = Vector2.Zero;
        barBack.RectTransform.OffsetMin = Vector2.Zero;
        // Anchored along the top edge, the bar is 26 high and stops 84 short of the right side: 64
        // for the grenade well and 20 of gap.
        barBack.RectTransform.OffsetMax = new Vector2(-84, 26);
        barBack.BorderWidth = 1;
        barBack.BorderColor = new Color(1, 1, 1, 0.08f);
        Image health = UiFactory.Image(barBack.Transform, UiTheme.Success, "Health", 8);
        health.RectTransform.Stretch(2, 2, 2, 2);
        health.Filled = true;
        // Must be kept in step by hand with the "72 / 100" caption, which is plain text.
        health.FillAmount = 0.72f;
        health.Shade = 0.3f;
        UiFactory.Label(barBack.Transform, "72 / 100", UiTheme.SmallSize, UiTheme.Text, TextAnchor.MiddleCenter, bold: true, "Value");

        Image well = UiFactory.Image(hud.Transform, UiTheme.Track, "Grenade", 32);
        well.RectTransform.Place(new Vector2(1, 0), new Vector2(0, 0), new Vector2(64, 64), new Vector2(1, 0));
        Image cooldown = UiFactory.Image(well.Transform, UiTheme.Warning, "Cooldown", 28);
        cooldown.RectTransform.Stretch(4, 4, 4, 4);
        cooldown.Filled = true;
        cooldown.FillMethod = FillMethod.Radial360;
        cooldown.FillOrigin = FillOrigin.Top;
        cooldown.Shade = 0.25f;
        UiFactory.Label(well.Transform, "3", UiTheme.HeadingSize, UiTheme.Text, TextAnchor.MiddleCenter, bold: true, "Count")
            .ShadowColor = new Color(0, 0, 0, 0.8f);

        Label feed = UiFactory.Label(hud.Transform,
            "<color=#FFD24A>Anna</color> killed <color=#E94F4A>Bot Rex</color>\n" +
            "<color=#41D88E>You</color> killed <color=#FFD24A>Anna</color>\n" +
            "<color=cyan>Zed</color> killed themselves",
            UiTheme.SmallSize, UiTheme.TextMuted, TextAnchor.LowerLeft, name: "Kill Feed");
        // Starts at 40, below the health bar, and fills the rest; the text is aligned to the
        // bottom left, so its lines gather away from the grenade well.
        feed.RectTransform.Stretch(0, 40, 0, 0);
        // The component lives on the HUD object, so it goes when the scene's objects do.
        hud.GameObject.AddComponent<GalleryMotion>().Cooldown = cooldown;
    }

    private static void VolumeRow(Transform column, string name, float value)
    {
        RectTransform labels = UiFactory.Rect(column, name + " Row").Size(height: 24).GameObject.GetComponent<RectTransform>()!;
        UiFactory.Label(labels.Transform, name, UiTheme.BodySize, UiTheme.Text, name: "Name");
        Label percent = UiFactory.Label(labels.Transform, "", UiTheme.BodySize, UiTheme.Primary, TextAnchor.MiddleRight, bold: true, "Value");
        Slider slider = UiFactory.Slider(column, 0, 1, value, name + " Slider").Size(height: 34);
        void Show(float v) => percent.Text = MathF.Round(v * 100).ToString(CultureInfo.InvariantCulture) + "%";
        slider.OnValueChanged.AddListener(Show);
        // The slider already had its value when the listener was added, so the first percentage is
        // written directly: 0.55 shows as "55%".
        Show(value);
    }

    /// <summary>Keeps the gallery's cooldown sweeping so radial fills can be seen moving.</summary>
    private sealed class GalleryMotion : Component
    {
        /// <summary>
        /// Set only after AddComponent has returned, hence nullable and checked in Update.
        /// </summary>
        public Image? Cooldown { get; set; }

        protected override void Update()
        {
            if (Cooldown is not null)
            {
                // The remainder is taken before the division, so the fill climbs from 0 towards 1
                // every three seconds and starts over: at 7.5 seconds it is 1.5 / 3 = 0.5.
                // Unscaled time keeps the sweep independent of the game's time scale.
                Cooldown.FillAmount = (float)(Time.UnscaledElapsed % 3.0 / 3.0);
            }
        }
    }
}
