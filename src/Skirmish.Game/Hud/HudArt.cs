using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Content.Art;

namespace Skirmish.Game.Hud;

/// <summary>The HUD's own pictures, painted once per world on first use: the hurt vignette, ammo pips, the crosshair, the hit marker and the own-character marker.</summary>
public static class HudArt
{
    private static readonly WorldLocal<Sprite> s_Vignette = new(PaintVignette);
    private static readonly WorldLocal<Sprite[]> s_Pips = new(PaintPips);
    private static readonly WorldLocal<Sprite> s_Crosshair = new(PaintCrosshair);
    private static readonly WorldLocal<Sprite> s_HitMarker = new(PaintHitMarker);
    private static readonly WorldLocal<Sprite> s_Marker = new(PaintMarker);

    /// <summary>Red at the edges of the screen, clear in the middle.</summary>
    public static Sprite HurtVignette => s_Vignette.Value;
    public static Sprite PipFilled => s_Pips.Value[0];
    public static Sprite PipHalf => s_Pips.Value[1];
    public static Sprite PipEmpty => s_Pips.Value[2];
    public static Sprite Crosshair => s_Crosshair.Value;
    public static Sprite HitMarker => s_HitMarker.Value;
    /// <summary>A small arrow pointing down at the local player's own character.</summary>
    public static Sprite OwnMarker => s_Marker.Value;

    private static Sprite PaintVignette()
    {
        const int w = 160, h = 90;
        // Everything outside an ellipse a little inside the edges, fading in over a wide soft edge: the middle stays clear.
        var p = new Painter(w, h) { Feather = 34 };
        var red = new Color(0.85f, 0.05f, 0.05f, 0.8f);
        var centre = new Vector2(w / 2f, h / 2f);
        var radii = new Vector2(w * 0.5f, h * 0.5f);
        p.Shape(0, 0, w, h, red, at =>
        {
            var d = (at - centre) / radii;
            // Roughly in pixels: how far inside the ellipse (negative outside, where it paints).
            return (1 - d.Length()) * radii.Y;
        });
        return p.ToSprite("Hurt vignette", 100);
    }

    private static Sprite[] PaintPips()
    {
        const int w = 12, h = 26;
        Sprite Pip(string name, float fill)
        {
            var p = new Painter(w, h);
            p.RoundRect(0.5f, 0.5f, w - 1, h - 1, 3, Palette.Ink.WithAlpha(0.85f));
            float inner = (h - 5) * fill;
            if (inner > 0) p.RoundRect(2.5f, 2.5f + (h - 5) - inner, w - 5, inner, 2, Paint.Vertical(0, h, Palette.FireCore, Palette.Gold));
            return p.ToSprite(name, 100);
        }
        return [Pip("Pip filled", 1), Pip("Pip half", 0.5f), Pip("Pip empty", 0)];
    }

    private static Sprite PaintCrosshair()
    {
        const int s = 48;
        var p = new Painter(s, s);
        const float c = s / 2f;
        var dark = Palette.Ink.WithAlpha(0.8f);
        void Ticks(float width, Color color)
        {
            p.Line(c, 3, c, 15, width, color);
            p.Line(c, s - 3, c, s - 15, width, color);
            p.Line(3, c, 15, c, width, color);
            p.Line(s - 3, c, s - 15, c, width, color);
        }
        p.CircleOutline(c, c, 12, 4.5f, dark);
        Ticks(4.5f, dark);
        p.Circle(c, c, 3, dark);
        p.CircleOutline(c, c, 12, 2, Color.White);
        Ticks(2, Color.White);
        p.Circle(c, c, 1.6f, Color.White);
        return p.ToSprite("Crosshair", 100);
    }

    private static Sprite PaintHitMarker()
    {
        const int s = 48;
        var p = new Painter(s, s);
        void Cross(float width, Color color)
        {
            p.Line(8, 8, 18, 18, width, color);
            p.Line(s - 8, 8, s - 18, 18, width, color);
            p.Line(8, s - 8, 18, s - 18, width, color);
            p.Line(s - 8, s - 8, s - 18, s - 18, width, color);
        }
        Cross(5, Palette.Ink.WithAlpha(0.8f));
        Cross(2.5f, Color.White);
        return p.ToSprite("Hit marker", 100);
    }

    private static Sprite PaintMarker()
    {
        const int w = 20, h = 14;
        var p = new Painter(w, h);
        p.Polygon(Palette.Ink.WithAlpha(0.85f), new Vector2(0, 0), new Vector2(w, 0), new Vector2(w / 2f, h));
        p.Polygon(Paint.Vertical(0, h, Palette.FireCore, Palette.Gold), new Vector2(3, 2), new Vector2(w - 3, 2), new Vector2(w / 2f, h - 3));
        return p.ToSprite("Own marker", 100);
    }
}
