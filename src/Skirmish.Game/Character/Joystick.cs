using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Content.Art;
using Skirmish.Game.Menus;

namespace Skirmish.Game.Character;

/// <summary>
/// An on-screen stick: press inside its touch area and drag; the knob follows within
/// <see cref="restriction"/> of the centre. Values are -1 to 1 with y up, like a gamepad stick.
/// </summary>
public sealed class Joystick : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>The knob's maximum travel from the centre, in the touch area's units.</summary>
    public float restriction = 60;
    public bool snapsBack = true;
    public RectTransform? touchArea;
    public RectTransform? stick;
    public float xValue;
    public float yValue;
    public float progress;
    public bool isHolding;
    /// <summary>The last touch point relative to the touch area's centre, x right and y up.</summary>
    public Vector2 inputPos;

    protected override void Start()
    {
        touchArea ??= GameObject.GetComponent<RectTransform>();
        if (stick is not null) stick.AnchoredPosition = Vector2.Zero;
    }

    public void OnPointerDown(PointerEventData eventData) => Hold(eventData.Position);

    public void OnDrag(PointerEventData eventData) => Hold(eventData.Position);

    public void OnPointerUp(PointerEventData eventData) => isHolding = false;

    /// <summary>Puts the finger at a screen pixel, as a press or drag there does.</summary>
    public void Hold(Vector2 screenPoint)
    {
        inputPos = ScreenToStick(screenPoint);
        isHolding = true;
    }

    /// <summary>Lets go, as lifting the finger does.</summary>
    public void Release() => isHolding = false;

    protected override void Update()
    {
        var target = isHolding || !snapsBack ? inputPos : Vector2.Zero;
        var reach = restriction > 0 ? restriction : 1;
        if (target.Length() > reach) target = Vector2.Normalize(target) * reach;
        // Widgets lay out with y down.
        if (stick is not null) stick.AnchoredPosition = new Vector2(target.X, -target.Y);
        xValue = target.X / reach;
        yValue = target.Y / reach;
        progress = target.Length() / reach;
    }

    Vector2 ScreenToStick(Vector2 screenPoint)
    {
        var area = touchArea ?? GameObject.GetComponent<RectTransform>();
        if (area is null) return Vector2.Zero;
        var local = area.ScreenPointToLocal(screenPoint);
        var size = area.Size;
        var centre = new Vector2((0.5f - area.Pivot.X) * size.X, (0.5f - area.Pivot.Y) * size.Y);
        var p = local - centre;
        return new Vector2(p.X, -p.Y);
    }

    /// <summary>
    /// Builds a stick in the game's look: a round touch area of <paramref name="diameter"/> units
    /// anchored at <paramref name="anchor"/> of the parent, with its knob.
    /// </summary>
    public static Joystick Create(Transform parent, string name, Vector2 anchor, Vector2 position, float diameter = 200)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var area = UiFactory.Rect(parent, name, stretch: false);
        area.Place(anchor, position, new Vector2(diameter, diameter), new Vector2(0.5f, 0.5f));
        var ring = area.GameObject.AddComponent<Image>();
        ring.Color = Palette.Panel.WithAlpha(0.35f);
        ring.CornerRadius = diameter / 2;
        ring.BorderWidth = 3;
        ring.BorderColor = Palette.Text.WithAlpha(0.45f);

        float knobSize = diameter * 0.42f;
        var knob = UiFactory.Rect(area.Transform, "Knob", stretch: false);
        knob.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(knobSize, knobSize), new Vector2(0.5f, 0.5f));
        var knobImage = knob.GameObject.AddComponent<Image>();
        knobImage.Color = Palette.Text.WithAlpha(0.8f);
        knobImage.CornerRadius = knobSize / 2;
        knobImage.Shade = 0.25f;
        knobImage.ShadowSize = 6;
        // The knob must not take the press from its area.
        knobImage.RaycastTarget = false;

        var joystick = area.GameObject.AddComponent<Joystick>();
        joystick.touchArea = area;
        joystick.stick = knob;
        joystick.restriction = (diameter - knobSize) / 2;
        return joystick;
    }
}
