using System.Numerics;

namespace Skirmish.Engine.Ui;

/// <summary>
/// A sprite or a plain colour filling the widget's rectangle, optionally with rounded corners, a border,
/// a drop shadow and a vertical shade, and optionally only partly filled (health bars, cooldowns).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>When set, only <see cref="FillAmount"/> of the image is drawn.</summary>
    public bool Filled { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    private float m_FillAmount = 1f;

    public float FillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Radial fills sweep clockwise unless cleared.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Fits the sprite inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get; set; }

    public float CornerRadius { get; set; }
    public float BorderWidth { get; set; }
    public Color BorderColor { get; set; } = new(0, 0, 0, 0);

    /// <summary>How much darker the bottom edge is than the top (0: flat colour).</summary>
    public float Shade { get; set; }

    public float ShadowSize { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(0, 4);
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.35f);

    public override void Populate(UiDrawContext context)
    {
        UiRect rect = DrawRect();
        UiRect px = context.ToPixels(rect);
        Color color = DrawColor(context);
        if (color.A <= 0 && BorderWidth <= 0)
        {
            return;
        }
        float radius = CornerRadius * context.Scale * MathF.Abs(RectTransform.WorldScale.Y);
        if (ShadowSize > 0 && (!Filled || FillAmount >= 1f))
        {
            UiShapes.Shadow(context.List, px, radius, ShadowSize * context.Scale, ShadowOffset * context.Scale,
                context.Fade(UiColors.WithAlpha(ShadowColor, ShadowColor.A * color.A)));
        }
        if (color.A > 0)
        {
            (Vector2 uvMin, Vector2 uvMax) = Sprite is null ? (Vector2.Zero, Vector2.One) : UiSprites.UvRect(Sprite);
            Color bottom = Shade > 0 ? UiColors.Shade(color, -Shade) : color;
            var paint = new UiShapes.Paint(px, color, bottom, uvMin, uvMax, RectTransform.WorldScale.X < 0);
            UiShapes.FillShape(context.List, px, radius, paint, Sprite, FillMethod, FillOrigin, FillAmount, FillClockwise, Filled);
        }
        if (BorderWidth > 0)
        {
            UiShapes.Border(context.List, px, radius, BorderWidth * context.Scale, context.Fade(BorderColor));
        }
    }

    /// <summary>The rectangle actually covered: the widget's, or the largest sprite-shaped one inside it.</summary>
    public UiRect DrawRect()
    {
        UiRect rect = RectTransform.Rect;
        if (!PreserveAspect || Sprite is null)
        {
            return rect;
        }
        Vector2 size = UiSprites.PixelSize(Sprite);
        if (size.X <= 0 || size.Y <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return rect;
        }
        float aspect = size.X / size.Y;
        float width = rect.Width;
        float height = width / aspect;
        if (height > rect.Height)
        {
            height = rect.Height;
            width = height * aspect;
        }
        Vector2 pivot = RectTransform.Pivot;
        return new UiRect(rect.X + (rect.Width - width) * pivot.X, rect.Y + (rect.Height - height) * pivot.Y, width, height);
    }

    /// <summary>Sizes the widget to the sprite's own pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not null)
        {
            Vector2 size = UiSprites.PixelSize(Sprite);
            RectTransform.SetSize(size.X, size.Y);
        }
    }
}
