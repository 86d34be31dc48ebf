/*
 * Holds the menus' shared palette and sizes, and the helpers that apply them to images and labels.
 * A button's style value selects its fill, its text colour and whether it gets a border, while
 * panels, insets and labels have helpers of their own. The helpers write straight into the object
 * they are given and keep no state, so a later change to a colour here does not reach something
 * already styled until its helper runs again.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Ui;

namespace Skirmish.Game.Menus;

/// <summary>
/// A value added here without its own case gets the Secondary fill, the light text and no border.
/// </summary>
public enum ButtonStyle
{
    /// <summary>The one main action of a screen (play, buy, fight).</summary>
    Primary,

    /// <summary>Every other action.</summary>
    Secondary,

    /// <summary>Leaving, kicking, anything that loses something.</summary>
    Danger,

    /// <summary>Quiet actions on panels: tabs, back, close.</summary>
    Ghost,
}

/// <summary>The game's look in one place: every screen takes its colours and sizes from here.</summary>
public static class UiTheme
{
    public static readonly Color BackgroundTop = Color.FromBytes(0x24, 0x31, 0x55);
    public static readonly Color BackgroundBottom = Color.FromBytes(0x10, 0x15, 0x26);
    /// <summary>
    /// The fourth byte is alpha: 0xF5 is 245 of 255, about 0.96, so a little of what lies behind
    /// shows through.
    /// </summary>
    public static readonly Color Panel = Color.FromBytes(0x1E, 0x27, 0x42, 0xF5);
    /// <summary>
    /// Also outlines Ghost buttons, so changing it affects more than panels.
    /// </summary>
    public static readonly Color PanelBorder = Color.FromBytes(0x3A, 0x48, 0x78);
    public static readonly Color PanelInset = Color.FromBytes(0x15, 0x1C, 0x31);
    public static readonly Color Row = Color.FromBytes(0x27, 0x32, 0x54);
    public static readonly Color Primary = Color.FromBytes(0xFF, 0xB4, 0x2E);
    public static readonly Color PrimaryText = Color.FromBytes(0x2A, 0x19, 0x02);
    public static readonly Color Secondary = Color.FromBytes(0x3F, 0x7C, 0xF6);
    public static readonly Color Danger = Color.FromBytes(0xE9, 0x4F, 0x4A);
    public static readonly Color Ghost = Color.FromBytes(0x33, 0x3F, 0x66);
    public static readonly Color Success = Color.FromBytes(0x41, 0xD8, 0x8E);
    public static readonly Color Warning = Color.FromBytes(0xFF, 0xD2, 0x4A);
    public static readonly Color Text = Color.FromBytes(0xF4, 0xF6, 0xFB);
    public static readonly Color TextMuted = Color.FromBytes(0x9B, 0xA7, 0xC7);
    public static readonly Color Field = Color.FromBytes(0x11, 0x17, 0x2A);
    public static readonly Color FieldBorder = Color.FromBytes(0x3A, 0x47, 0x73);
    public static readonly Color Track = Color.FromBytes(0x0D, 0x12, 0x22);
    /// <summary>
    /// This constructor takes channels as fractions from 0 to 1, not bytes.
    /// </summary>
    public static readonly Color Shadow = new(0, 0, 0, 0.45f);
    public static readonly Color TextShadow = new(0, 0, 0, 0.45f);
    public static readonly Color Coin = Color.FromBytes(0xFF, 0xD0, 0x3C);

    public const float PanelRadius = 16;
    public const float ButtonRadius = 12;
    public const float FieldRadius = 10;
    public const float ButtonHeight = 58;
    public const float Spacing = 12;
    public const float Padding = 22;

    public const float TitleSize = 46;
    /// <summary>
    /// Also the threshold at which StyleText switches to the deeper shadow.
    /// </summary>
    public const float HeadingSize = 28;
    public const float BodySize = 22;
    public const float SmallSize = 17;

    /// <summary>State tints of buttons: a little lighter under the pointer, darker pressed, grey when off.</summary>
    public static ColorBlock ButtonColors => new()
    {
        NormalColor = new Color(1, 1, 1, 1),
        HighlightedColor = new Color(1.12f, 1.12f, 1.12f, 1),
        PressedColor = new Color(0.8f, 0.8f, 0.8f, 1),
        SelectedColor = new Color(1.04f, 1.04f, 1.04f, 1),
        DisabledColor = new Color(0.42f, 0.45f, 0.52f, 0.75f),
        FadeDuration = 0.08f,
    };

    /// <summary>
    /// The last arm catches Secondary and any undefined value, so the switch cannot throw.
    /// </summary>
    public static Color ButtonColor(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => Primary,
        ButtonStyle.Danger => Danger,
        ButtonStyle.Ghost => Ghost,
        _ => Secondary,
    };

    /// <summary>
    /// Primary's bright amber fill needs dark text to stay readable; the other fills take the light
    /// one.
    /// </summary>
    public static Color ButtonTextColor(ButtonStyle style) => style == ButtonStyle.Primary ? PrimaryText : Text;

    /// <summary>Paints an image as a raised panel.</summary>
    public static void StylePanel(Image image)
    {
        image.Color = Panel;
        image.CornerRadius = PanelRadius;
        image.BorderWidth = 1.5f;
        image.BorderColor = PanelBorder;
        image.ShadowSize = 14;
        image.ShadowOffset = new Vector2(0, 8);
        image.ShadowColor = Shadow;
        image.Shade = 0.12f;
    }

    /// <summary>Paints an image as a sunken well (lists, bars).</summary>
    public static void StyleInset(Image image)
    {
        // Only fill, corners and border are written, so an image that already had a shade or
        // shadow keeps it.
        image.Color = PanelInset;
        image.CornerRadius = FieldRadius;
        image.BorderWidth = 1;
        image.BorderColor = new Color(0, 0, 0, 0.35f);
    }

    public static void StyleButton(Image image, ButtonStyle style)
    {
        image.Color = ButtonColor(style);
        image.CornerRadius = ButtonRadius;
        image.Shade = 0.22f;
        image.ShadowSize = 5;
        image.ShadowOffset = new Vector2(0, 4);
        image.ShadowColor = new Color(0, 0, 0, 0.4f);
        // The width is written for every style, so an image restyled from Ghost to Primary goes
        // from 1.5 back to 0 and loses its outline.
        image.BorderWidth = style == ButtonStyle.Ghost ? 1.5f : 0;
        image.BorderColor = PanelBorder;
    }

    public static void StyleText(Label label, float size, Color color, bool bold = false)
    {
        label.FontSize = size;
        label.Color = color;
        // Leaving the argument out clears bold on a label that had it.
        label.Bold = bold;
        label.ShadowColor = TextShadow;
        // The shadow drops further under large text: size 28 gets 2.5, size 22 gets 1.5.
        label.ShadowOffset = new Vector2(0, size >= HeadingSize ? 2.5f : 1.5f);
    }
}
