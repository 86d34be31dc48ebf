/*
 * Draws the emote pictures and the speech bubble in code, as sprites for the emote popup and menu.
 * Reading Pictures or Bubble goes through a WorldLocal, whose value comes from PaintAll or
 * PaintBubble. PaintAll hands each picture method a fresh Painter and turns the result into a
 * sprite; the round faces start from Face, and several add curves with Arc. Later shapes cover
 * earlier ones, so the order of the drawing calls is part of each picture.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Content.Art;

namespace Skirmish.Game.Hud.Emotes;

/// <summary>
/// The emote pictures and the speech bubble, painted once per world. The order of <see cref="Names"/> is
/// the emote index that travels in "Emote": keys 1, 2 and 3 send the first three.
/// </summary>
public static class EmoteArt
{
    public const int PictureSize = 96;
    /// <summary>
    /// 96 pixels at 97 per unit make a picture just under one world unit wide, about 71 bubble
    /// pixels, which fits the bubble's 88-pixel-high body.
    /// </summary>
    public const float PicturePixelsPerUnit = 97;
    public const int BubbleWidth = 132, BubbleHeight = 112;
    /// <summary>
    /// Also divides PictureOffset, so bubble and offset scale together while the picture keeps its
    /// size. The offset leads from the tail's tip at pixel (8, 108) to (66, 46), the middle of the
    /// bubble's body.
    /// </summary>
    public const float BubblePixelsPerUnit = 72;

    /// <summary>Where the picture's centre sits on the bubble, in world units from the tail's tip.</summary>
    public static readonly Vector2 PictureOffset = new(58 / BubblePixelsPerUnit, 62 / BubblePixelsPerUnit);

    /// <summary>
    /// Must match the painters array in PaintAll entry for entry: that array decides the picture,
    /// while the text here only names the sprite.
    /// </summary>
    public static readonly string[] Names = ["Laugh", "Thumbs up", "Angry", "Heart", "Cry", "Skull", "Cool", "Wow"];

    /// <summary>
    /// Static fields are set in textual order and the painters use the colours below, so painting
    /// during this initialiser would find those colours unset.
    /// </summary>
    private static readonly WorldLocal<Sprite[]> s_Pictures = new(PaintAll);
    private static readonly WorldLocal<Sprite> s_Bubble = new(PaintBubble);

    private static readonly Color s_Face = Color.ParseHtml("#FFD347");
    private static readonly Color s_FaceEdge = Color.ParseHtml("#F29A2E");
    private static readonly Color s_Red = Color.ParseHtml("#E94F4A");
    private static readonly Color s_Tear = Color.ParseHtml("#59B8FF");
    private static readonly Color s_Bone = Color.ParseHtml("#F2EEE4");
    private static readonly Color s_Skin = Color.ParseHtml("#F5C295");

    /// <summary>Every emote picture, in emote index order.</summary>
    public static Sprite[] Pictures => s_Pictures.Value;

    /// <summary>The white speech bubble; its pivot is the tip of its tail, at the bottom left.</summary>
    public static Sprite Bubble => s_Bubble.Value;

    private static Sprite[] PaintAll()
    {
        // Index 3 paints Heart and names it "Emote Heart". A painter with no entry in Names makes
        // the loop throw.
        Action<Painter>[] painters = [Laugh, ThumbsUp, Angry, Heart, Cry, Skull, Cool, Wow];
        var sprites = new Sprite[painters.Length];
        for (int i = 0; i < painters.Length; i++)
        {
            var p = new Painter(PictureSize, PictureSize);
            painters[i](p);
            sprites[i] = p.ToSprite("Emote " + Names[i], PicturePixelsPerUnit);
        }
        return sprites;
    }

    private static Sprite PaintBubble()
    {
        var p = new Painter(BubbleWidth, BubbleHeight);
        Vector2[] tail = [new(22, 80), new(50, 80), new(8, 108)];
        Vector2[] tailEdge = [new(18, 78), new(55, 78), new(4, 111)];
        // The body's ink reaches 3.5 pixels past the fill drawn over it on each side, which leaves
        // the outline.
        p.RoundRect(2, 2, BubbleWidth - 4, 88, 28, Palette.Ink);
        p.Polygon(tailEdge, Palette.Ink, 1.5f);
        var fill = Paint.Vertical(6, 86, Color.White, Color.ParseHtml("#DCE6F2"));
        p.RoundRect(5.5f, 5.5f, BubbleWidth - 11, 81, 25, fill);
        // Drawn after the body's outline and starting at y 80, above the fill's lower edge at
        // 86.5, so it wipes out the ink between body and tail. Its flat colour is the one the
        // gradient ends in, which hides the seam.
        p.Polygon(tail, Color.ParseHtml("#DCE6F2"));
        // A soft shine along the top edge.
        p.RoundRect(18, 11, BubbleWidth - 50, 9, 4.5f, Color.White.WithAlpha(0.8f));
        // The pivot counts y from the bottom while the painter counts from the top, hence 1 -
        // 108/112, about 0.04.
        return p.ToSprite("Emote bubble", BubblePixelsPerUnit, new Vector2(8f / BubbleWidth, 1 - 108f / BubbleHeight));
    }

    // ---- the pictures (96 x 96 pixels, y down) ----

    private static void Face(Painter p, Color top, Color bottom)
    {
        p.Circle(48, 49, 43, Palette.Ink);
        p.Circle(48, 49, 39.5f, Paint.Radial(new Vector2(40, 36), 52, top, bottom));
        p.Ellipse(34, 26, 11, 6, Color.White.WithAlpha(0.35f));
    }

    /// <summary>
    /// With y down, angles run clockwise on screen: 90 is the bottom and 270 the top. From 200 to
    /// 340 the steps are 10 degrees, and the eighth point of a radius 8 arc lies 8 pixels above the
    /// centre.
    /// </summary>
    private static void Arc(Painter p, Vector2 centre, float radius, float fromDegrees, float toDegrees, float width, Color color)
    {
        const int steps = 14;
        Span<Vector2> points = stackalloc Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathF.PI / 180;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        p.Polyline(points, width, color);
    }

    private static void Laugh(Painter p)
    {
        Face(p, s_Face, s_FaceEdge);
        // Eyes squeezed shut: two arcs bowed upward.
        Arc(p, new Vector2(33, 42), 8, 200, 340, 4.5f, Palette.Ink);
        Arc(p, new Vector2(63, 42), 8, 200, 340, 4.5f, Palette.Ink);
        // A wide open mouth with teeth and tongue.
        p.Polygon([new(22, 54), new(74, 54), new(66, 74), new(48, 81), new(30, 74)], Palette.Ink, 3);
        // Nothing clips the teeth to the mouth; they fit because the slanted side is only at about
        // x 25 by y 61.
        p.Rect(27, 55, 42, 6, Color.White);
        p.Ellipse(48, 73, 11, 5, s_Red);
    }

    private static void ThumbsUp(Painter p)
    {
        // Pointing up and to the left of the hand, so a mirrored picture would show at once.
        p.Circle(48, 48, 45, Color.ParseHtml("#3F7CF6"));
        p.CircleOutline(48, 48, 45, 3, Palette.Ink);
        p.RoundRect(38, 10, 15, 40, 7.5f, Palette.Ink);
        p.RoundRect(41, 13, 9, 36, 4.5f, s_Skin);
        // The fist follows the finished thumb, so its ink edge covers the thumb's base and
        // separates the two.
        p.RoundRect(34, 40, 38, 38, 9, Palette.Ink);
        p.RoundRect(37, 43, 32, 32, 7, s_Skin);
        for (int i = 0; i < 3; i++) p.Line(52, 51 + i * 8, 68, 51 + i * 8, 2.5f, Palette.Ink);
        p.RoundRect(20, 44, 15, 36, 4, Palette.Ink);
        p.RoundRect(22.5f, 46.5f, 10, 31, 3, Color.ParseHtml("#FFB42E"));
    }

    private static void Angry(Painter p)
    {
        Face(p, Color.ParseHtml("#FF8A5B"), s_Red);
        p.Line(22, 30, 42, 40, 6, Palette.Ink);
        p.Line(74, 30, 54, 40, 6, Palette.Ink);
        p.Circle(35, 48, 5, Palette.Ink);
        p.Circle(61, 48, 5, Palette.Ink);
        Arc(p, new Vector2(48, 84), 18, 235, 305, 5.5f, Palette.Ink);
        // A throbbing vein in the corner.
        p.Line(72, 14, 80, 22, 4, s_Red.Shade(-0.3f));
        p.Line(80, 14, 72, 22, 4, s_Red.Shade(-0.3f));
    }

    private static void Heart(Painter p)
    {
        // Drawn first with grow 3.5 in ink, then with 0 in colour, leaving a rim. The triangle's
        // top corners lie on the circles' edges at y 44, and its tip moves 1.4 times as far
        // because a pointed corner needs more for an even rim.
        void Shape(float grow, Paint paint)
        {
            p.Circle(32, 36, 20 + grow, paint);
            p.Circle(64, 36, 20 + grow, paint);
            p.Polygon([new(13.5f - grow, 44), new(82.5f + grow, 44), new(48, 84 + grow * 1.4f)], paint, grow > 0 ? grow * 0.3f : 0);
        }
        Shape(3.5f, Palette.Ink);
        Shape(0, Paint.Radial(new Vector2(38, 30), 60, Color.ParseHtml("#FF7A86"), Color.ParseHtml("#D52F48")));
        p.Ellipse(30, 30, 8, 5, Color.White.WithAlpha(0.55f));
    }

    private static void Cry(Painter p)
    {
        Face(p, Color.ParseHtml("#FFE07A"), s_FaceEdge);
        // 20 to 160 degrees passes through the bottom, so these eyes sag where Laugh's bow upward.
        Arc(p, new Vector2(33, 40), 8, 20, 160, 4.5f, Palette.Ink);
        Arc(p, new Vector2(63, 40), 8, 20, 160, 4.5f, Palette.Ink);
        Arc(p, new Vector2(48, 80), 14, 230, 310, 5, Palette.Ink);
        // Streams of tears down both cheeks.
        p.RoundRect(25, 48, 9, 34, 4.5f, s_Tear);
        p.RoundRect(62, 48, 9, 34, 4.5f, s_Tear);
        p.Circle(29.5f, 84, 6, s_Tear);
        p.Circle(66.5f, 84, 6, s_Tear);
    }

    private static void Skull(Painter p)
    {
        p.Circle(48, 42, 37, Palette.Ink);
        p.RoundRect(27, 54, 42, 34, 8, Palette.Ink);
        // Both ink shapes come before both bone shapes, so cranium and jaw merge with no line
        // between them.
        p.Circle(48, 42, 33.5f, s_Bone);
        p.RoundRect(30.5f, 56, 35, 28.5f, 6, s_Bone);
        p.Ellipse(34, 43, 9, 10, Palette.Ink);
        p.Ellipse(62, 43, 9, 10, Palette.Ink);
        p.Polygon([new(48, 54), new(43, 63), new(53, 63)], Palette.Ink);
        for (int i = 0; i < 4; i++) p.Line(38 + i * 7, 72, 38 + i * 7, 84, 2.5f, Palette.Ink);
    }

    private static void Cool(Painter p)
    {
        Face(p, s_Face, s_FaceEdge);
        p.Line(18, 38, 78, 38, 4, Palette.Ink);
        p.RoundRect(20, 36, 24, 16, 6, Palette.Ink);
        p.RoundRect(52, 36, 24, 16, 6, Palette.Ink);
        p.Line(25, 41, 31, 41, 2.5f, Color.White.WithAlpha(0.6f));
        p.Line(57, 41, 63, 41, 2.5f, Color.White.WithAlpha(0.6f));
        // The arc runs from 30 to 120 degrees, not evenly about 90, so the right end sits higher
        // and the smile is lopsided.
        Arc(p, new Vector2(50, 56), 18, 30, 120, 4.5f, Palette.Ink);
    }

    private static void Wow(Painter p)
    {
        Face(p, s_Face, s_FaceEdge);
        p.Line(24, 26, 40, 22, 4, Palette.Ink);
        p.Line(56, 22, 72, 26, 4, Palette.Ink);
        p.Circle(34, 40, 7.5f, Color.White);
        p.CircleOutline(34, 40, 7.5f, 2.5f, Palette.Ink);
        p.Circle(34, 40, 3.5f, Palette.Ink);
        p.Circle(62, 40, 7.5f, Color.White);
        p.CircleOutline(62, 40, 7.5f, 2.5f, Palette.Ink);
        p.Circle(62, 40, 3.5f, Palette.Ink);
        p.Ellipse(48, 68, 9, 12, Palette.Ink);
        // Centred 3 pixels below the mouth, so more of the dark shows above the tongue.
        p.Ellipse(48, 71, 5, 6, s_Red);
    }
}
