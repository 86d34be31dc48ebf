/*
 * Creates interface objects in code and gives them the colours and sizes of UiTheme. Nearly every
 * builder starts with Rect, which makes the object under its parent, then adds and styles
 * components and returns the one the caller works with; Canvas makes the root they hang from.
 * Composite widgets such as Button, Toggle and ScrollView are put together from the simpler
 * builders. The factory keeps no state, so a caller that needs a widget later must hold on to what
 * it gets back. FocusBorder and ScrollIndicator are attached by InputField and ScrollView and
 * update their image every frame from the widget they watch.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Ui;

namespace Skirmish.Game.Menus;

/// <summary>
/// Builds widgets in the game's look. Each returns the widget's main component; size and place it through
/// its <see cref="RectTransform"/>, or give it a <see cref="LayoutElement"/> inside a layout group.
/// </summary>
public static class UiFactory
{
    /// <summary>A new object with a rectangle under <paramref name="parent"/> (stretched over it by default).</summary>
    public static RectTransform Rect(Transform? parent, string name, bool stretch = true)
    {
        // A null parent is passed on as it is. With stretch off the rectangle keeps the
        // component's own defaults, so the caller is expected to set its size or anchors.
        var go = new GameObject(name, parent);
        RectTransform rt = go.AddComponent<RectTransform>();
        if (stretch)
        {
            rt.Stretch();
        }
        return rt;
    }

    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name);
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        // Widgets are laid out against the canvas's rectangle, so one is added only if the object
        // has none yet.
        if (go.GetComponent<RectTransform>() is null)
        {
            go.AddComponent<RectTransform>();
        }
        return canvas;
    }

    /// <summary>A full-size backdrop: the theme's deep blue, lighter at the top.</summary>
    public static Image Backdrop(Transform parent)
    {
        Image image = Rect(parent, "Backdrop").GameObject.AddComponent<Image>();
        image.Color = UiTheme.BackgroundTop;
        image.Shade = 0.55f;
        return image;
    }

    public static Image Panel(Transform parent, string name = "Panel")
    {
        Image image = Rect(parent, name).GameObject.AddComponent<Image>();
        UiTheme.StylePanel(image);
        return image;
    }

    /// <summary>
    /// The builders share their names with the component types: in this class Image(...) calls this
    /// method, while AddComponent&lt;Image&gt;() names the type.
    /// </summary>
    public static Image Image(Transform parent, Color color, string name = "Image", float radius = 0)
    {
        Image image = Rect(parent, name).GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>
    /// A theme colour is not a compile-time constant and cannot be a default argument, so null
    /// stands for UiTheme.Text.
    /// </summary>
    public static Label Label(Transform parent, string text, float size = UiTheme.BodySize, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false, string name = "Label")
    {
        Label label = Rect(parent, name).GameObject.AddComponent<Label>();
        UiTheme.StyleText(label, size, color ?? UiTheme.Text, bold);
        label.Alignment = alignment;
        label.Text = text;
        return label;
    }

    /// <summary>A rounded button with a centred caption (the first label under it).</summary>
    public static Button Button(Transform parent, string text, ButtonStyle style = ButtonStyle.Secondary, Action? onClick = null,
        string? name = null, float fontSize = UiTheme.BodySize)
    {
        // The + binds tighter than ??, so a given name is used without the suffix, and only a
        // missing one becomes, say, "Quit Button". That derived name follows the caption's
        // language; pass a fixed name if the object is to be found by it.
        RectTransform rt = Rect(parent, name ?? text + " Button", stretch: false);
        // This is the size for free placement. Inside a layout group, Size sets what the group
        // should give the button instead.
        rt.SizeDelta = new Vector2(240, UiTheme.ButtonHeight);
        Image image = rt.GameObject.AddComponent<Image>();
        UiTheme.StyleButton(image, style);
        Button button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = UiTheme.ButtonColors;
        Label caption = Label(rt.Transform, text, fontSize, UiTheme.ButtonTextColor(style), TextAnchor.MiddleCenter, bold: true, "Text");
        caption.RectTransform.Stretch(10, 4, 10, 4);
        // Translations differ in length: the caption stays on one line and AutoSize is left to fit
        // it.
        caption.Wrap = false;
        caption.AutoSize = true;
        if (style == ButtonStyle.Primary)
        {
            // Label has already applied the theme's text style, so a shadow colour set before that
            // call could be overwritten.
            caption.ShadowColor = new Color(1, 1, 1, 0.25f);
        }
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }
        return button;
    }

    /// <summary>A check box with its caption to the right.</summary>
    public static Toggle Toggle(Transform parent, string text, bool isOn = false, string? name = null)
    {
        RectTransform row = Rect(parent, name ?? text + " Toggle", stretch: false);
        row.SizeDelta = new Vector2(320, 40);
        // A clear image over the whole row makes the caption clickable too.
        Image hit = row.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        RectTransform boxRect = Rect(row.Transform, "Box", stretch: false);
        // The box hangs on the middle of the row's left edge; 34 units in a row of 40 leave 3
        // above and below.
        boxRect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(34, 34));
        Image box = boxRect.GameObject.AddComponent<Image>();
        box.Color = UiTheme.Field;
        box.CornerRadius = 8;
        box.BorderWidth = 2;
        box.BorderColor = UiTheme.FieldBorder;
        Image mark = Image(boxRect.Transform, UiTheme.Primary, "Checkmark", 5);
        // An inset of 7 on each side leaves a mark of 20 by 20 inside the box of 34.
        mark.RectTransform.Stretch(7, 7, 7, 7);
        mark.Shade = 0.2f;
        mark.RaycastTarget = false;
        Label caption = Label(row.Transform, text, UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleLeft, name: "Text");
        // The 48 units cover the box's 34 and a gap of 14; change them together with the box size.
        caption.RectTransform.Stretch(48, 0, 0, 0);
        Toggle toggle = row.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Colors = UiTheme.ButtonColors;
        toggle.Graphic = mark;
        // The start state is set without raising the change event, so building a toggle does not
        // look like a choice by the player.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: a dark track, a bright fill and a round handle.</summary>
    public static Slider Slider(Transform parent, float min = 0, float max = 1, float value = 0, string name = "Slider")
    {
        RectTransform rt = Rect(parent, name, stretch: false);
        rt.SizeDelta = new Vector2(320, 34);
        Image hit = rt.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        RectTransform trackRect = Rect(rt.Transform, "Track", stretch: false);
        trackRect.AnchorMin = new Vector2(0, 0.5f);
        trackRect.AnchorMax = new Vector2(1, 0.5f);
        trackRect.Pivot = new Vector2(0.5f, 0.5f);
        // The anchors span the full width, so -24 is relative to it: a slider 320 wide gets a
        // track of 296, with 12 free at each end. A handle centred on an end of the track needs 14
        // units there, and the margin gives it most of that.
        trackRect.SizeDelta = new Vector2(-24, 12);
        trackRect.AnchoredPosition = Vector2.Zero;
        Image track = trackRect.GameObject.AddComponent<Image>();
        track.Color = UiTheme.Track;
        track.CornerRadius = 6;
        track.BorderWidth = 1;
        track.BorderColor = new Color(1, 1, 1, 0.06f);
        Image fill = Image(trackRect.Transform, UiTheme.Primary, "Fill", 6);
        fill.Shade = -0.15f;
        fill.RaycastTarget = false;
        RectTransform handleArea = Rect(trackRect.Transform, "Handle Area");
        RectTransform handleRect = Rect(handleArea.Transform, "Handle", stretch: false);
        handleRect.Pivot = new Vector2(0.5f, 0.5f);
        // The 16 is meant to be added to the track's height: with anchors spanning the 12 units of
        // the track the handle is 28 high, as wide as it is, and the corner radius of 14 makes it
        // a circle. A different track height needs a different value here.
        handleRect.SizeDelta = new Vector2(28, 16);
        Image handle = handleRect.GameObject.AddComponent<Image>();
        handle.Color = UiTheme.Text;
        handle.CornerRadius = 14;
        handle.Shade = 0.18f;
        handle.ShadowSize = 4;
        handle.ShadowOffset = new Vector2(0, 2);
        handle.RaycastTarget = false;
        Slider slider = rt.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.Colors = UiTheme.ButtonColors;
        // The range is set before the value, so that the value is taken against the final limits
        // and not the component's defaults.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        // With no extra size the fill covers exactly the span of its anchors, so it starts and
        // ends where the slider puts them.
        fill.RectTransform.SizeDelta = Vector2.Zero;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handleRect;
        return slider;
    }

    /// <summary>A one-line text field with a placeholder; its border lights up while it has the keyboard.</summary>
    public static InputField InputField(Transform parent, string placeholder = "", string name = "InputField")
    {
        RectTransform rt = Rect(parent, name, stretch: false);
        rt.SizeDelta = new Vector2(320, 52);
        Image box = rt.GameObject.AddComponent<Image>();
        box.Color = UiTheme.Field;
        box.CornerRadius = UiTheme.FieldRadius;
        box.BorderWidth = 2;
        box.BorderColor = UiTheme.FieldBorder;
        RectTransform area = Rect(rt.Transform, "Text Area");
        area.Stretch(16, 6, 16, 6);
        // Clips text that is longer than the field, so it does not run over the border.
        area.GameObject.AddComponent<RectMask>();
        Label hint = Label(area.Transform, placeholder, UiTheme.BodySize, UiTheme.TextMuted, TextAnchor.MiddleLeft, name: "Placeholder");
        hint.ShadowColor = Color.Clear;
        hint.Wrap = false;
        Label text = Label(area.Transform, "", UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleLeft, name: "Text");
        text.ShadowColor = Color.Clear;
        InputField field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.TargetGraphic = box;
        // The tints multiply the box colour: 1.08 turns a channel of 0.50 into 0.54, and the white
        // selected tint leaves it unchanged, as FocusBorder already marks the focused field.
        field.Colors = ColorBlock.Default with { HighlightedColor = new Color(1.08f, 1.08f, 1.08f, 1), SelectedColor = new Color(1, 1, 1, 1) };
        field.CaretColor = UiTheme.Primary;
        field.SelectionColor = UiTheme.Secondary with { A = 0.5f };
        // Added last, because its Awake looks up the InputField and the Image on this object and
        // does not look again.
        rt.GameObject.AddComponent<FocusBorder>();
        return field;
    }

    /// <summary>A vertical scroll list; rows go under <paramref name="content"/>, which grows with them.</summary>
    public static ScrollRect ScrollView(Transform parent, out RectTransform content, string name = "Scroll View", float spacing = 8)
    {
        Image view = Rect(parent, name).GameObject.AddComponent<Image>();
        UiTheme.StyleInset(view);
        RectTransform viewport = Rect(view.Transform, "Viewport");
        viewport.Stretch(6, 6, 6, 6);
        viewport.GameObject.AddComponent<RectMask>();
        content = Rect(viewport.Transform, "Content", stretch: false);
        // Anchors and pivot at y 0 pin the content to the viewport's top edge, so added rows
        // extend it downwards; x from 0 to 1 makes it as wide as the viewport.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        VerticalLayoutGroup group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        // The wider 14 keeps the rows clear of the scroll indicator at the right edge.
        group.Padding = new UiPadding(4, 4, 14, 4);
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        // The content starts with no height of its own; the fitter makes it follow the rows, and
        // both scrolling and the indicator depend on that height.
        content.GameObject.AddComponent<ContentSizeFitter>();
        ScrollRect scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        // The indicator is a child of the view and not of the content, so it neither scrolls with
        // the rows nor is clipped by the viewport's mask.
        ScrollIndicator indicator = Image(view.Transform, UiTheme.TextMuted with { A = 0.55f }, "Scroll Indicator", 3)
            .GameObject.AddComponent<ScrollIndicator>();
        indicator.Scroll = scroll;
        return scroll;
    }

    /// <summary>A row laid out left to right, for button bars and tab strips.</summary>
    public static HorizontalLayoutGroup Row(Transform parent, float spacing = UiTheme.Spacing, string name = "Row")
    {
        HorizontalLayoutGroup group = Rect(parent, name).GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = spacing;
        group.ChildForceExpandHeight = true;
        return group;
    }

    /// <summary>A column laid out top to bottom.</summary>
    public static VerticalLayoutGroup Column(Transform parent, float spacing = UiTheme.Spacing, string name = "Column")
    {
        VerticalLayoutGroup group = Rect(parent, name).GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        // Only the width is forced. Heights come from the children, which is why MainMenu gives
        // its buttons one through Size(height: ...).
        group.ChildForceExpandWidth = true;
        return group;
    }

    /// <summary>Fixes the size a layout group gives a widget (negative: leave that axis to the widget).</summary>
    public static T Size<T>(this T component, float width = -1, float height = -1, float flexibleWidth = 0, float flexibleHeight = 0)
        where T : Component
    {
        // An existing LayoutElement is reused, but each call writes all four values: Size(height:
        // 50) after Size(width: 100) sets the width back to -1. Give both in one call.
        LayoutElement element = component.GameObject.GetComponent<LayoutElement>() ?? component.GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = width;
        element.PreferredHeight = height;
        element.FlexibleWidth = flexibleWidth;
        element.FlexibleHeight = flexibleHeight;
        return component;
    }
}

/// <summary>Lights a text field's border while it has the keyboard.</summary>
public sealed class FocusBorder : Component
{
    private InputField? m_Field;
    private Image? m_Image;

    /// <summary>
    /// Both colours are read from the theme when the component is created; set them on the
    /// component to give one field its own look.
    /// </summary>
    public Color Focused { get; set; } = UiTheme.Primary;
    public Color Unfocused { get; set; } = UiTheme.FieldBorder;

    protected override void Awake()
    {
        m_Field = GameObject.GetComponent<InputField>();
        m_Image = GameObject.GetComponent<Image>();
    }

    protected override void LateUpdate()
    {
        if (m_Field is not null && m_Image is not null)
        {
            // Written every frame, so a border colour set directly on the image does not last;
            // change Focused or Unfocused instead.
            m_Image.BorderColor = m_Field.IsFocused ? Focused : Unfocused;
        }
    }
}

/// <summary>A thin bar at the right edge of a scroll view showing how much is visible and where.</summary>
public sealed class ScrollIndicator : Component
{
    /// <summary>
    /// ScrollView sets this after adding the component, so Awake cannot rely on it, and LateUpdate
    /// does nothing while it is null.
    /// </summary>
    public ScrollRect? Scroll { get; set; }

    protected override void Awake()
    {
        Image? image = GameObject.GetComponent<Image>();
        if (image is not null)
        {
            // The bar only displays the position, so it must not catch pointer input meant for the
            // list.
            image.RaycastTarget = false;
        }
    }

    protected override void LateUpdate()
    {
        RectTransform? rt = GameObject.GetComponent<RectTransform>();
        Image? image = GameObject.GetComponent<Image>();
        if (Scroll?.Content is null || rt is null || image is null)
        {
            return;
        }
        RectTransform view = Scroll.Viewport ?? Scroll.GameObject.GetComponent<RectTransform>()!;
        float viewHeight = view.Rect.Height;
        float contentHeight = Scroll.Content.Rect.Height;
        // The extra unit keeps rounding differences from showing a bar when everything fits: 400.5
        // in a view of 400 stays hidden. Only the image is switched off, so this method keeps
        // running and brings it back when the content grows.
        image.Enabled = contentHeight > viewHeight + 1;
        if (!image.Enabled)
        {
            return;
        }
        // A view of 300 over content of 1200 gives 0.25. Over 6000 it would be 0.05, and the lower
        // limit of 0.1 keeps the bar visible.
        float share = Math.Clamp(viewHeight / contentHeight, 0.1f, 1f);
        // Scaling by the remaining share keeps the bar inside the view: with a share of 0.25,
        // position 0 gives 0 to 0.25, 0.5 gives 0.375 to 0.625, and 1 gives 0.75 to 1.
        float start = Scroll.NormalizedPosition.Y * (1 - share);
        rt.AnchorMin = new Vector2(1, start);
        rt.AnchorMax = new Vector2(1, start + share);
        rt.Pivot = new Vector2(1, 0);
        // The bar is 6 wide and 8 shorter than its anchor span; the offset of 4 below splits that
        // evenly, so a span of 80 shows a bar of 72 with 4 free at each end.
        rt.SizeDelta = new Vector2(6, -8);
        rt.AnchoredPosition = new Vector2(-3, 4);
    }
}
