using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Ui;

namespace Skirmish.Game.Hud;

/// <summary>
/// The crosshair at the mouse while the local player aims with it, with a hit marker that flashes when one
/// of the player's shots lands. Where the host can hide the system pointer it is hidden meanwhile; otherwise
/// the crosshair is drawn over it.
/// </summary>
public sealed class Crosshair : Component
{
    public Image? crosshairImage;
    public Image? hitMarker;
    public float hitMarkerTime = 0.14f;

    /// <summary>Set by the HUD each frame: the player aims with the mouse right now.</summary>
    public bool aiming;

    private RectTransform? m_Rect;
    private Canvas? m_Canvas;
    private float m_HitLeft;
    private bool m_HidingCursor;

    /// <summary>The hit marker is showing.</summary>
    public bool HitShown => m_HitLeft > 0 && aiming;

    /// <summary>Builds the crosshair and its hit marker under <paramref name="parent"/> (a full-canvas panel).</summary>
    public static Crosshair Create(Transform parent)
    {
        var rt = Menus.UiFactory.Rect(parent, "Crosshair", stretch: false);
        rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(40, 40), new Vector2(0.5f, 0.5f));
        var c = rt.GameObject.AddComponent<Crosshair>();
        c.crosshairImage = rt.GameObject.AddComponent<Image>();
        c.crosshairImage.Sprite = HudArt.Crosshair;
        c.crosshairImage.RaycastTarget = false;
        var hit = Menus.UiFactory.Rect(rt.Transform, "Hit Marker", stretch: false);
        hit.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40), new Vector2(0.5f, 0.5f));
        c.hitMarker = hit.GameObject.AddComponent<Image>();
        c.hitMarker.Sprite = HudArt.HitMarker;
        c.hitMarker.RaycastTarget = false;
        c.hitMarker.Enabled = false;
        return c;
    }

    /// <summary>One of the local player's shots landed.</summary>
    public void ShowHit() => m_HitLeft = hitMarkerTime;

    protected override void Awake()
    {
        m_Rect = GameObject.GetComponent<RectTransform>();
    }

    protected override void LateUpdate()
    {
        m_HitLeft -= Time.UnscaledDeltaTime;
        if (crosshairImage is not null && crosshairImage.Enabled != aiming) crosshairImage.Enabled = aiming;
        if (hitMarker is not null && hitMarker.Enabled != HitShown) hitMarker.Enabled = HitShown;
        HideCursor(aiming);
        if (!aiming || m_Rect is null) return;
        m_Canvas ??= m_Rect.Canvas;
        float scale = m_Canvas?.ScaleFactor ?? 1;
        m_Rect.AnchoredPosition = Input.MousePosition / (scale > 0 ? scale : 1);
    }

    private void HideCursor(bool hide)
    {
        var screen = GameObject.World.Screen;
        hide &= screen.CanHideCursor;
        if (hide == m_HidingCursor) return;
        m_HidingCursor = hide;
        screen.HideCursor = hide;
    }

    protected override void OnDisable() => HideCursor(false);

    protected override void OnDestroy() => HideCursor(false);
}
