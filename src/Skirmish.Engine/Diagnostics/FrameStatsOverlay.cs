using System.Numerics;
using Skirmish.Engine.Ui;

namespace Skirmish.Engine.Diagnostics;

/// <summary>
/// A small panel in the top-left corner with the world's <see cref="FrameStats"/>, shown and hidden with
/// F3. It lives across scene loads, over every other canvas, and never takes the pointer.
/// </summary>
public sealed class FrameStatsOverlay : Component
{
    public const KeyCode ToggleKey = KeyCode.F3;
    public const string ObjectName = "Frame Stats";

    /// <summary>Above any screen the game builds.</summary>
    public const int SortOrder = 30000;

    private const float Margin = 8;
    private const float Padding = 8;
    private const float FontSize = 15;

    private Canvas? m_Canvas;
    private Image? m_Panel;
    private Label? m_Label;
    private int m_ShownWindow = -1;
    private Vector2 m_Size;

    public bool Visible => m_Canvas is { Enabled: true };

    /// <summary>The panel's text as last shown.</summary>
    public string Text => m_Label?.Text ?? string.Empty;

    /// <summary>Adds the overlay to <paramref name="world"/> (hidden until F3); a second call returns the first one.</summary>
    public static FrameStatsOverlay Install(World world, bool visible = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var scope = world.MakeCurrent();
        foreach (var root in world.Scenes.PersistentScene.RootObjects)
        {
            if (!root.IsDestroyed && root.GetComponent<FrameStatsOverlay>() is { } existing) return existing;
        }
        var go = new GameObject(ObjectName);
        go.DontDestroyOnLoad();
        var overlay = go.AddComponent<FrameStatsOverlay>();
        overlay.Build();
        overlay.SetVisible(visible);
        return overlay;
    }

    public void SetVisible(bool visible)
    {
        if (m_Canvas is null) return;
        m_Canvas.Enabled = visible;
        if (visible) Refresh();
    }

    private void Build()
    {
        m_Canvas = GameObject.AddComponent<Canvas>();
        m_Canvas.SortOrder = SortOrder;
        // A dark, nearly opaque plate with light text reads the same over a night sky and a white wall.
        m_Panel = Widget<Image>(Transform, "Panel");
        m_Panel.Color = new Color(0.04f, 0.05f, 0.09f, 0.88f);
        m_Panel.CornerRadius = 6;
        m_Panel.BorderWidth = 1;
        m_Panel.BorderColor = new Color(1, 1, 1, 0.22f);
        m_Panel.RaycastTarget = false;
        m_Label = Widget<Label>(m_Panel.Transform, "Figures");
        m_Label.FontSize = FontSize;
        m_Label.Color = new Color(0.96f, 0.96f, 0.98f, 1);
        m_Label.Alignment = TextAnchor.UpperLeft;
        m_Label.Wrap = false;
        m_Label.RichText = false;
        m_Label.RaycastTarget = false;
        m_Label.ShadowColor = new Color(0, 0, 0, 0.8f);
        m_Label.ShadowOffset = new Vector2(1, 1);
        m_Label.RectTransform.Stretch(Padding, Padding - 2, Padding, Padding - 2);
        Place();
    }

    protected internal override void Update()
    {
        if (GameObject.World.Input.GetKeyDown(ToggleKey)) SetVisible(!Visible);
        if (Visible && GameObject.World.Stats.WindowCount != m_ShownWindow) Refresh();
    }

    private void Refresh()
    {
        if (m_Label is null) return;
        var stats = GameObject.World.Stats;
        m_ShownWindow = stats.WindowCount;
        m_Label.Text = stats.FormatPanel();
        // Grow only, so the plate does not twitch as the figures change width.
        var text = m_Label.GetPreferredSize();
        var wanted = new Vector2(MathF.Ceiling(text.X) + 2 * Padding, MathF.Ceiling(text.Y) + 2 * Padding);
        if (wanted.X > m_Size.X || wanted.Y > m_Size.Y)
        {
            m_Size = Vector2.Max(m_Size, wanted);
            Place();
        }
    }

    /// <summary>A widget on a rectangle of its own under <paramref name="parent"/>; the panel keeps its own plain look, whatever game it is in.</summary>
    private static T Widget<T>(Transform parent, string name) where T : Component, new()
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        return go.AddComponent<T>();
    }

    private void Place() => m_Panel?.RectTransform.Place(Vector2.Zero, new Vector2(Margin, Margin), m_Size);
}
