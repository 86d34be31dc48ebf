/*
 * Create hangs the bar under the character, so it moves with it, and Awake builds a dark back with
 * a coloured fill drawn over it. LateUpdate then reads the player's health each frame and sets the
 * fill's width and colour; nothing has to notify the bar.
 */
using System.Numerics;
using Skirmish.Engine;

namespace Skirmish.Game.Character;

/// <summary>A small bar above a character's head showing its health; gone while it is dead.</summary>
public sealed class HealthBar : Component
{
    public const float Width = 0.9f, Height = 0.1f;
    public static readonly Vector3 Offset = new(0, 1.35f, 0);

    public PlayerController? player;

    private SpriteRenderer m_Back = null!, m_Fill = null!;
    private Transform m_FillNode = null!;

    /// <summary>
    /// The pivot is the middle of the left edge, so narrowing the fill moves only its right end.
    /// </summary>
    private static readonly WorldLocal<Sprite> s_Pixel = new(() => new Painter(4, 4).Clear(Color.White).ToSprite("Health bar", 4, new Vector2(0, 0.5f)));

    /// <summary>The fill's share of the full width (health over maximum, 0 to 1).</summary>
    public float Fraction { get; private set; } = 1;

    public static HealthBar Create(PlayerController player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var go = new GameObject("Health Bar", player.Transform);
        go.Transform.LocalPosition = Offset;
        var bar = go.AddComponent<HealthBar>();
        bar.player = player;
        return bar;
    }

    protected override void Awake()
    {
        m_Back = Part("Back", new Color(0.1f, 0.1f, 0.12f, 0.75f), 40, out _);
        m_Fill = Part("Fill", new Color(0.35f, 0.85f, 0.35f), 41, out m_FillNode);
    }

    private SpriteRenderer Part(string name, Color color, int order, out Transform node)
    {
        var go = new GameObject(name, Transform);
        node = go.Transform;
        // Half a width left of centre, a full bar spans -0.45 to 0.45.
        node.LocalPosition = new Vector3(-Width / 2, 0, 0);
        node.LocalScale = new Vector3(Width, Height, 1);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = s_Pixel.Value;
        r.Color = color;
        r.SortingLayer = 6;
        r.SortingOrder = order;
        return r;
    }

    protected override void LateUpdate()
    {
        if (player is null) return;
        bool show = !player.isDead;
        // Only the renderers are switched off, so this method keeps running and can show the bar
        // again.
        if (m_Back.Enabled != show) m_Back.Enabled = m_Fill.Enabled = show;
        // Health below zero gives 0; 30 of 100 gives 0.3, a fill 0.27 wide.
        Fraction = player.MaxHealth > 0 ? Math.Clamp((float)player.health / player.MaxHealth, 0, 1) : 0;
        // The bar reads left to right whichever way the character faces.
        float facing = player.Transform.LocalScale.X < 0 ? -1 : 1;
        // Under a mirrored parent, -1 times -1 cancels the flip.
        Transform.LocalScale = new Vector3(facing, 1, 1);
        m_FillNode.LocalScale = new Vector3(Width * Fraction, Height, 1);
        // Exactly 0.5 is already amber, exactly 0.25 red.
        m_Fill.Color = Fraction > 0.5f ? new Color(0.35f, 0.85f, 0.35f) : Fraction > 0.25f ? new Color(0.95f, 0.75f, 0.2f) : new Color(0.9f, 0.25f, 0.2f);
    }
}
