using System.Numerics;

namespace Skirmish.Engine.Ui;

/// <summary>
/// The root of a screen of widgets. It covers the whole window and scales with it from a reference
/// resolution, so a layout made for 1280x720 reads the same at any window size.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280, 720);

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>0 scales with the width, 1 with the height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a higher order are drawn later and get the pointer first.</summary>
    public int SortOrder { get; set; }

    private float m_ScaleFactor = 1f;
    private Vector2 m_Size = DefaultReferenceResolution;

    /// <summary>Screen pixels per canvas unit, as of the end of the last frame.</summary>
    public float ScaleFactor
    {
        get
        {
            m_System?.EnsureScaled(this);
            return m_ScaleFactor;
        }
    }

    /// <summary>Size of the canvas in its own units, as of the end of the last frame.</summary>
    public Vector2 Size
    {
        get
        {
            m_System?.EnsureScaled(this);
            return m_Size;
        }
    }

    internal int m_Order;
    internal UiSystem? m_System;

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() is null)
        {
            GameObject.AddComponent<RectTransform>();
        }
    }

    protected internal override void OnEnable() => UiSystem.Get().Register(this);

    protected internal override void OnDisable() => UiSystem.Get().Unregister(this);

    /// <summary>Screen pixels per canvas unit for a window of the given size.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0)
        {
            return 1f;
        }
        float logWidth = MathF.Log2(screen.X / reference.X);
        float logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2, logWidth + (logHeight - logWidth) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
    }

    internal void UpdateScale(Vector2 screen)
    {
        m_ScaleFactor = ComputeScale(screen, ReferenceResolution, MatchWidthOrHeight);
        m_Size = screen.X > 0 && screen.Y > 0 ? screen / m_ScaleFactor : ReferenceResolution;
    }
}
