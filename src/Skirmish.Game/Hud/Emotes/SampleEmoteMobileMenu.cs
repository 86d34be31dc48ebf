using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Match;
using Skirmish.Game.Menus;

namespace Skirmish.Game.Hud.Emotes;

/// <summary>
/// The in-match emote menu: a round button at the right edge that opens a grid with one button per emote
/// picture. Picking one sends it (through the match manager) and closes the grid.
/// </summary>
public sealed class SampleEmoteMobileMenu : Component
{
    public const string ItemTemplate = "EmoteMenuItem";
    public const int Columns = 4;
    public const float ItemSize = 68, ItemGap = 8;

    /// <summary>The object holding the emote buttons; shown and hidden by <see cref="ToggleMenu"/>.</summary>
    public GameObject? list;
    /// <summary>The bubble whose pictures the buttons show.</summary>
    public EmotePopup? emoteSource;
    /// <summary>The template each button is made from.</summary>
    public string templateEmoteItem = ItemTemplate;
    /// <summary>Where the buttons are made.</summary>
    public Transform? content;

    private readonly List<SampleEmoteMobileItem> m_Items = new();

    public IReadOnlyList<SampleEmoteMobileItem> Items => m_Items;

    /// <summary>Registers the button template; the installer calls it.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(ItemTemplate, SampleEmoteMobileItem.Build);
    }

    /// <summary>The menu on a canvas of its own, with a bubble of no character lending it the pictures.</summary>
    public static SampleEmoteMobileMenu Create()
    {
        var canvas = UiFactory.Canvas("Emote Menu Canvas", sortOrder: 4);
        var root = UiFactory.Rect(canvas.Transform, "Emote Menu", stretch: false);
        root.Place(new Vector2(1, 0.62f), new Vector2(-18, 0), new Vector2(ItemSize, ItemSize));

        var source = EmotePopup.Create(null);
        source.GameObject.Name = "Emote Pictures";

        var toggle = root.GameObject.AddComponent<Image>();
        UiTheme.StyleButton(toggle, ButtonStyle.Ghost);
        toggle.CornerRadius = ItemSize / 2;
        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = toggle;
        button.Colors = UiTheme.ButtonColors;
        var icon = UiFactory.Rect(root.Transform, "Icon").GameObject.AddComponent<Image>();
        icon.RectTransform.Stretch(10, 10, 10, 10);
        icon.Sprite = source.emotes.Length > 0 ? source.emotes[0] : null;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;

        int rows = (source.emotes.Length + Columns - 1) / Columns;
        var panel = UiFactory.Panel(root.Transform, "List");
        float width = Columns * ItemSize + (Columns + 1) * ItemGap, height = rows * ItemSize + (rows + 1) * ItemGap;
        panel.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(-12, 0), new Vector2(width, height), new Vector2(1, 0.5f));
        panel.GameObject.SetActive(false);

        var menu = root.GameObject.AddComponent<SampleEmoteMobileMenu>();
        menu.list = panel.GameObject;
        menu.emoteSource = source;
        menu.content = panel.Transform;
        button.OnClick.AddListener(menu.ToggleMenu);
        return menu;
    }

    protected override void Start()
    {
        if (emoteSource is null || content is null || !World.Current.Templates.Contains(templateEmoteItem)) return;
        for (int i = 0; i < emoteSource.emotes.Length; i++)
        {
            var go = GameObject.Instantiate(templateEmoteItem, Vector3.Zero, 0, content);
            var item = go.GetComponent<SampleEmoteMobileItem>()!;
            item.Init(i, emoteSource);
            item.menu = this;
            if (go.GetComponent<RectTransform>() is { } rt)
            {
                rt.Place(Vector2.Zero, new Vector2(ItemGap + (i % Columns) * (ItemSize + ItemGap), ItemGap + (i / Columns) * (ItemSize + ItemGap)),
                    new Vector2(ItemSize, ItemSize));
            }
            m_Items.Add(item);
        }
    }

    /// <summary>Shows the emote buttons when hidden, hides them when shown.</summary>
    public void ToggleMenu() => list?.SetActive(!list.ActiveSelf);

    public bool IsOpen => list is { ActiveSelf: true };
}

/// <summary>One button of the emote menu: its picture, and sending that emote when picked.</summary>
public sealed class SampleEmoteMobileItem : Component
{
    public int emoteID;
    public Image? spriteImage;
    public Label? keyHint;
    /// <summary>The menu that made it, closed after a pick.</summary>
    public SampleEmoteMobileMenu? menu;

    internal static void Build(GameObject go)
    {
        go.Name = "Emote Item";
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(SampleEmoteMobileMenu.ItemSize, SampleEmoteMobileMenu.ItemSize);
        var back = go.AddComponent<Image>();
        back.Color = UiTheme.Row;
        back.CornerRadius = 12;
        back.Shade = 0.15f;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = back;
        button.Colors = UiTheme.ButtonColors;
        var picture = UiFactory.Rect(go.Transform, "Picture").GameObject.AddComponent<Image>();
        picture.RectTransform.Stretch(7, 7, 7, 7);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        var hint = UiFactory.Label(go.Transform, "", UiTheme.SmallSize, UiTheme.TextMuted, TextAnchor.LowerRight, bold: true, name: "Key");
        hint.RectTransform.Stretch(0, 0, 6, 2);
        var item = go.AddComponent<SampleEmoteMobileItem>();
        item.spriteImage = picture;
        item.keyHint = hint;
        button.OnClick.AddListener(item.Select);
    }

    public void Init(int id, EmotePopup emoteSource)
    {
        ArgumentNullException.ThrowIfNull(emoteSource);
        emoteID = id;
        if (spriteImage is not null) spriteImage.Sprite = emoteSource.emotes[id];
        // The first three have keys of their own.
        if (keyHint is not null) keyHint.Text = id < 3 ? (id + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }

    /// <summary>Sends this emote from the local player's character (nothing when it is dead or absent).</summary>
    public void Select()
    {
        GameManager.instance?.DoEmote(emoteID);
        if (menu is { IsOpen: true }) menu.ToggleMenu();
    }
}
