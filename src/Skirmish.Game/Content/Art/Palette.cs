/*
 * Holds the game's named colours as read-only static fields, each parsed once from an HTML hex
 * string when the class is initialised. Painters and scenes read the fields directly; the
 * Character Lab, for one, shades its floor from Grass to DirtDark and clears its view to
 * SkyHorizon. Several colours come as a base with a Dark, Shade or Soft partner, so a change to
 * one calls for a look at the other.
 */
using Skirmish.Engine;
namespace Skirmish.Game.Content.Art;

/// <summary>
/// The one set of colours all of the game's painted art and interface draws from, so every
/// sprite, effect and panel looks like it belongs to the same game.
/// </summary>
public static class Palette
{
    /// <summary>
    /// Runs while the static fields initialise, so an exception from the parser would surface as a
    /// TypeInitializationException at the first use of the class. Two digits go to each of red,
    /// green and blue: "#1C2133" is 28, 33, 51.
    /// </summary>
    private static Color H(string hex) => Color.ParseHtml(hex);

    // Outlines and deepest shadows.
    public static readonly Color Ink = H("#1C2133");
    public static readonly Color InkSoft = H("#2E3650");

    // Sky and distance.
    public static readonly Color SkyTop = H("#3E7CC4");
    public static readonly Color SkyHorizon = H("#A9DAF0");
    public static readonly Color Cloud = H("#F4FAFF");
    public static readonly Color CloudShade = H("#D3E6F3");
    public static readonly Color HillFar = H("#86B7B0");
    public static readonly Color HillMid = H("#5F9E88");
    public static readonly Color Sun = H("#FFE9A3");

    // Ground and building materials.
    public static readonly Color Grass = H("#6CC24A");
    public static readonly Color GrassDark = H("#4A9838");
    public static readonly Color Dirt = H("#9B6A43");
    public static readonly Color DirtDark = H("#6E472C");
    public static readonly Color Stone = H("#8D98A8");
    public static readonly Color StoneDark = H("#5D6779");
    public static readonly Color Wood = H("#C08552");
    public static readonly Color WoodDark = H("#86572F");
    public static readonly Color Metal = H("#B5C0CC");
    public static readonly Color MetalDark = H("#566072");
    public static readonly Color Gunmetal = H("#3A4150");

    // Characters.
    public static readonly Color Skin = H("#F3C7A1");
    public static readonly Color SkinShade = H("#DDA27B");
    /// <summary>
    /// Each team's Dark partner scales the base to roughly two thirds or three quarters per
    /// channel, here 60, 123, 224 down to 40, 86, 163.
    /// </summary>
    public static readonly Color TeamBlue = H("#3C7BE0");
    public static readonly Color TeamBlueDark = H("#2856A3");
    public static readonly Color TeamRed = H("#E2483C");
    public static readonly Color TeamRedDark = H("#A82E26");
    public static readonly Color Hair = H("#5A3A22");

    // Effects and rewards.
    public static readonly Color Gold = H("#F7C948");
    public static readonly Color GoldDark = H("#C6922A");
    public static readonly Color Fire = H("#FF8A3D");
    public static readonly Color FireCore = H("#FFE27A");
    public static readonly Color Smoke = H("#6E7382");
    public static readonly Color Spark = H("#FFF6D6");
    public static readonly Color Health = H("#55D46C");
    /// <summary>
    /// Close to TeamRed (233, 75, 75 against 226, 72, 60) but a field of its own, so recolouring a
    /// team leaves it alone.
    /// </summary>
    public static readonly Color Danger = H("#E94B4B");
    public static readonly Color Energy = H("#46D3E6");

    // Interface.
    public static readonly Color Panel = H("#1F2538");
    public static readonly Color PanelLight = H("#2D3550");
    public static readonly Color Text = H("#F4F6FA");
    public static readonly Color TextMuted = H("#A2ABC0");
    public static readonly Color Accent = H("#FFB739");
}
