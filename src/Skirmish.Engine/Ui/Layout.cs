/*
 * Measures widgets and places them in rows or columns. UiLayout finds a preferred size from a
 * LayoutElement, then a LayoutGroup, then a Label, then the widget's own rectangle; a group
 * answers by asking UiLayout about its children, so measuring recurses down the tree. Arrange uses
 * the same measurements, shares out or takes back room, and writes the children's rectangles.
 * ApplyFitter instead turns a preferred size into the widget's SizeDelta. Width is settled before
 * height throughout, because the height of wrapped text depends on it.
 */
using System.Numerics;

namespace Skirmish.Engine.Ui;

/// <summary>Overrides the size a layout group gives this widget, or takes it out of the group.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Negative: not set (the widget's own measure is used).</summary>
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    /// <summary>
    /// A floor under the preferred size, applied with a maximum, so the default of -1 has no
    /// effect. With a preferred width of 50 and a minimum of 80, the widget asks for 80.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;

    /// <summary>Share of the group's spare room this widget takes (0: none).</summary>
    public float FlexibleWidth { get; set; }
    public float FlexibleHeight { get; set; }

    /// <summary>The group leaves this widget where its own anchors put it.</summary>
    public bool IgnoreLayout { get; set; }
}

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>Sizes the widget to its content (a list that grows with its rows, a label that grows with its text).</summary>
public sealed class ContentSizeFitter : Component
{
    /// <summary>
    /// Defaults to Unconstrained, the enum's zero value, so a new fitter adjusts only the height.
    /// </summary>
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;
}

/// <summary>Places the children one after another along an axis, with padding and spacing.</summary>
public abstract class LayoutGroup : Component
{
    /// <summary>
    /// Scratch list for Arrange. One per thread is enough, because the measuring it triggers
    /// borrows lists from s_Pool instead. Both fields are created on first use, as an initialiser
    /// on a thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static List<RectTransform>? s_Children;
    [ThreadStatic] private static Stack<List<RectTransform>>? s_Pool;

    public UiPadding Padding { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The group sets the children's width (else each keeps its own).</summary>
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;

    /// <summary>Children share out spare room along that axis (when the group controls it).</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>0 for a row (x), 1 for a column (y).</summary>
    internal abstract int Axis { get; }

    /// <summary>
    /// Fills the given list with the children the group handles, in hierarchy order, and returns
    /// that same list. Inactive children and those without a RectTransform are skipped.
    /// IgnoreLayout counts only while its LayoutElement is enabled. Measure and Arrange both work
    /// from this selection, so a group's preferred size and its placement cover the same children.
    /// </summary>
    internal static List<RectTransform> LaidChildren(RectTransform self, List<RectTransform> into)
    {
        into.Clear();
        Transform t = self.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf)
            {
                continue;
            }
            RectTransform? rt = child.GetComponent<RectTransform>();
            if (rt is null)
            {
                continue;
            }
            LayoutElement? element = child.GetComponent<LayoutElement>();
            if (element is not null && element.Enabled && element.IgnoreLayout)
            {
                continue;
            }
            into.Add(rt);
        }
        return into;
    }

    private bool ControlSize(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    private float Pad(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>Size of a child along an axis before spare room is shared out.</summary>
    private float ChildSize(RectTransform child, UiRect parent, int axis, float inner, float crossSize)
    {
        Vector2 own = child.ComputeLocalRect(parent).Size;
        // A size the group does not control comes from the child's own anchors and SizeDelta,
        // whatever its content wants.
        if (!ControlSize(axis))
        {
            return Get(own, axis);
        }
        // Across the group's direction, a child that expands or is flexible fills the whole inner
        // size. Along it, Arrange shares the spare room later, so the preferred size is returned
        // here.
        if (axis != Axis && (Expand(axis) || UiLayout.Flexible(child, axis) > 0))
        {
            return inner;
        }
        // For a height, crossSize is the child's width; a negative value means it is not known
        // yet, and ContentHeight then uses the child's own width.
        return axis == 0 ? UiLayout.PreferredWidth(child, parent) : UiLayout.PreferredHeight(child, parent, crossSize);
    }

    /// <summary>
    /// Size this group wants along an axis, padding included. A crossSize of zero or more replaces
    /// the group's own size on the other axis; a negative one keeps it.
    /// </summary>
    internal float Preferred(RectTransform self, UiRect parentOfSelf, int axis, float crossSize)
    {
        // Measuring recurses through nested groups, so each level borrows its own list.
        Stack<List<RectTransform>> pool = s_Pool ??= new Stack<List<RectTransform>>();
        List<RectTransform> children = LaidChildren(self, pool.Count > 0 ? pool.Pop() : new List<RectTransform>());
        try
        {
            return Measure(self, parentOfSelf, axis, crossSize, children);
        }
        finally
        {
            // Runs even if measuring throws, so the list returns to the pool. Clearing it keeps
            // the pool from holding on to widgets.
            children.Clear();
            pool.Push(children);
        }
    }

    private float Measure(RectTransform self, UiRect parentOfSelf, int axis, float crossSize, List<RectTransform> children)
    {
        UiRect selfRect = self.ComputeLocalRect(parentOfSelf);
        // The group may be about to get a width other than its present one, and its children must
        // be measured against the new one for their heights to match.
        if (crossSize >= 0)
        {
            selfRect = axis == 1 ? selfRect with { Width = crossSize } : selfRect with { Height = crossSize };
        }
        int cross = 1 - axis;
        float innerCross = Get(selfRect.Size, cross) - Pad(cross);
        float total = 0;
        foreach (RectTransform child in children)
        {
            // When measuring height, each child's width is found first so that wrapped text breaks
            // at the right place. When measuring width, the height is left unknown.
            float crossOfChild = axis == 1 ? ChildSize(child, selfRect, 0, innerCross, -1) : -1;
            float size = ChildSize(child, selfRect, axis, axis == Axis ? 0 : innerCross, crossOfChild);
            // Sizes add up along the group's direction; across it the largest child decides. In a
            // column with 5 of padding above and below and a spacing of 10, three children 40 high
            // need 120 + 20 + 10 = 150. A group without children wants just its padding.
            total = axis == Axis ? total + size : MathF.Max(total, size);
        }
        if (axis == Axis && children.Count > 1)
        {
            total += Spacing * (children.Count - 1);
        }
        return total + Pad(axis);
    }

    /// <summary>
    /// Reads the group's own LocalRect, so the group must be placed before its children are
    /// arranged. It sets only direct children; nested groups need their own call afterwards.
    /// </summary>
    internal void Arrange(RectTransform self, int stamp)
    {
        List<RectTransform> children = LaidChildren(self, s_Children ??= new List<RectTransform>());
        if (children.Count == 0)
        {
            return;
        }
        UiRect rect = self.LocalRect;
        UiRect inner = rect.Inset(Padding.Left, Padding.Top, Padding.Right, Padding.Bottom);
        int main = Axis;
        int cross = 1 - main;
        float innerMain = Get(inner.Size, main);
        float innerCross = Get(inner.Size, cross);

        // Up to 128 children the working arrays live on the stack and allocate nothing; larger
        // groups use the heap to keep stack use bounded.
        Span<float> mainSizes = children.Count <= 128 ? stackalloc float[children.Count] : new float[children.Count];
        Span<float> crossSizes = children.Count <= 128 ? stackalloc float[children.Count] : new float[children.Count];
        Span<float> flex = children.Count <= 128 ? stackalloc float[children.Count] : new float[children.Count];
        float total = Spacing * (children.Count - 1);
        float totalFlex = 0;
        for (int i = 0; i < children.Count; i++)
        {
            // Width first: a wrapped label's height depends on it.
            if (main == 1)
            {
                crossSizes[i] = ChildSize(children[i], rect, 0, innerCross, -1);
                mainSizes[i] = ChildSize(children[i], rect, 1, innerMain, crossSizes[i]);
            }
            else
            {
                mainSizes[i] = ChildSize(children[i], rect, 0, innerMain, -1);
                crossSizes[i] = ChildSize(children[i], rect, 1, innerCross, mainSizes[i]);
            }
            // Force-expand gives each child a share of at least 1, and a larger FlexibleWidth or
            // FlexibleHeight still wins. Without it, the maximum raises a negative share to 0.
            // Children whose size is not controlled get no share.
            flex[i] = ControlSize(main) ? MathF.Max(UiLayout.Flexible(children[i], main), Expand(main) ? 1 : 0) : 0;
            total += mainSizes[i];
            totalFlex += flex[i];
        }
        float spare = innerMain - total;
        if (spare > 0 && totalFlex > 0)
        {
            for (int i = 0; i < children.Count; i++)
            {
                // Spare room is divided in proportion to the shares. With 300 inside, spacing 10
                // and two children of 50, 190 is spare; shares of 1 and 3 add 47.5 and 142.5,
                // giving 97.5 and 192.5, which fill the 300 with the gap.
                mainSizes[i] += spare * flex[i] / totalFlex;
            }
            spare = 0;
        }
        else if (spare < 0 && ControlSize(main))
        {
            // Children that do not fit shrink alike, so a row of equal buttons stays a row of equal buttons.
            float sizes = total - Spacing * (children.Count - 1);
            // The gaps keep their size and only the children shrink. With 110 inside, spacing 10
            // and children of 150 and 50, the room is 100 for 200, so the factor is 0.5 and they
            // become 75 and 25. If the gaps alone exceed the space, the room is 0 and the children
            // get size 0.
            float room = MathF.Max(0, innerMain - Spacing * (children.Count - 1));
            float factor = sizes > 0 ? room / sizes : 0;
            for (int i = 0; i < children.Count; i++)
            {
                mainSizes[i] *= factor;
            }
            spare = 0;
        }
        float mainAlign = main == 0 ? ChildAlignment.HorizontalFactor() : ChildAlignment.VerticalFactor();
        float crossAlign = cross == 0 ? ChildAlignment.HorizontalFactor() : ChildAlignment.VerticalFactor();
        // Spare is still above zero only if no child took a share; alignment then shifts the whole
        // row or column. It stays negative when the group does not control the sizes, and the
        // clamp makes such children start at the inner edge and run over the far end.
        float at = Get(inner.Min, main) + MathF.Max(0, spare) * mainAlign;
        for (int i = 0; i < children.Count; i++)
        {
            // Not clamped, unlike the main axis: a child of 120 in an inner size of 100 with a
            // factor of 0.5 starts 10 before the inner edge and sticks out equally on both sides.
            float crossAt = Get(inner.Min, cross) + (innerCross - crossSizes[i]) * crossAlign;
            children[i].LocalRect = main == 0
                ? new UiRect(at, crossAt, mainSizes[i], crossSizes[i])
                : new UiRect(crossAt, at, crossSizes[i], mainSizes[i]);
            children[i].m_LayoutStamp = stamp;
            at += mainSizes[i] + Spacing;
        }
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    internal override int Axis => 1;
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    internal override int Axis => 0;
}

/// <summary>How big widgets want to be, for layout groups and size fitters.</summary>
public static class UiLayout
{
    /// <summary>Lays out every canvas of the current world now, so rectangles read right after changes.</summary>
    public static void ForceUpdate() => UiSystem.Get().LayoutAll();

    /// <summary>
    /// Share of spare room along an axis. Without an enabled LayoutElement it is 0, so a child
    /// grows along the group only through force-expand.
    /// </summary>
    internal static float Flexible(RectTransform rt, int axis)
    {
        LayoutElement? element = rt.GameObject.GetComponent<LayoutElement>();
        if (element is null || !element.Enabled)
        {
            return 0;
        }
        return axis == 0 ? element.FlexibleWidth : element.FlexibleHeight;
    }

    internal static float PreferredWidth(RectTransform rt, UiRect parent)
    {
        LayoutElement? element = rt.GameObject.GetComponent<LayoutElement>();
        // A preferred width of zero counts as set. It also skips measuring the content, so nothing
        // below this widget is visited.
        if (element is { Enabled: true, PreferredWidth: >= 0 })
        {
            return MathF.Max(element.PreferredWidth, element.MinWidth);
        }
        float width = ContentWidth(rt, parent);
        return element is { Enabled: true } ? MathF.Max(width, element.MinWidth) : width;
    }

    internal static float PreferredHeight(RectTransform rt, UiRect parent, float width)
    {
        LayoutElement? element = rt.GameObject.GetComponent<LayoutElement>();
        if (element is { Enabled: true, PreferredHeight: >= 0 })
        {
            return MathF.Max(element.PreferredHeight, element.MinHeight);
        }
        float height = ContentHeight(rt, parent, width);
        return element is { Enabled: true } ? MathF.Max(height, element.MinHeight) : height;
    }

    private static float ContentWidth(RectTransform rt, UiRect parent)
    {
        // A group takes precedence over a label on the same widget, and a disabled one is passed
        // over.
        LayoutGroup? group = rt.GameObject.GetComponent<LayoutGroup>();
        if (group is { Enabled: true })
        {
            return group.Preferred(rt, parent, 0, -1);
        }
        Label? label = rt.GameObject.GetComponent<Label>();
        if (label is { Enabled: true })
        {
            // Measured without a width limit, so a wrapping label asks for the width of its
            // unwrapped lines.
            return label.GetPreferredSize().X;
        }
        return rt.ComputeLocalRect(parent).Width;
    }

    private static float ContentHeight(RectTransform rt, UiRect parent, float width)
    {
        // Without a known width, the widget's present one is used, because both groups and wrapped
        // labels need a real width to find their height.
        if (width < 0)
        {
            width = rt.ComputeLocalRect(parent).Width;
        }
        LayoutGroup? group = rt.GameObject.GetComponent<LayoutGroup>();
        if (group is { Enabled: true })
        {
            return group.Preferred(rt, parent, 1, width);
        }
        Label? label = rt.GameObject.GetComponent<Label>();
        if (label is { Enabled: true })
        {
            // A label that does not wrap has the same height at any width, so it is measured
            // unbounded and the cached size survives width changes.
            return label.GetPreferredSize(label.Wrap ? width : float.PositiveInfinity).Y;
        }
        return rt.ComputeLocalRect(parent).Height;
    }

    /// <summary>Applies a size fitter on the widget, if any, against the parent rectangle it is about to be placed in.</summary>
    internal static void ApplyFitter(RectTransform rt, UiRect parent)
    {
        ContentSizeFitter? fitter = rt.Fitter;
        if (fitter is null || !fitter.Enabled)
        {
            return;
        }
        // The part of the parent the anchors already span; SizeDelta holds only the difference.
        // Anchors stretched over a parent 400 wide with a preferred width of 250 give -150. Where
        // the anchors coincide, the span is 0 and SizeDelta is the size itself.
        Vector2 span = (rt.AnchorMax - rt.AnchorMin) * parent.Size;
        Vector2 delta = rt.SizeDelta;
        // The height below is measured at this width: the present one, or the fitted one if the
        // horizontal fit replaces it. Fitting the height first would wrap text at the old width.
        float width = rt.ComputeLocalRect(parent).Width;
        if (fitter.HorizontalFit == FitMode.PreferredSize)
        {
            width = PreferredWidth(rt, parent);
            delta.X = width - span.X;
        }
        if (fitter.VerticalFit == FitMode.PreferredSize)
        {
            delta.Y = PreferredHeight(rt, parent, width) - span.Y;
        }
        rt.SizeDelta = delta;
    }
}
