/*
 * Draws a string as coloured pieces of text and reports how much room it wants. EnsureLayout
 * strips the markup, breaks lines, settles the font size and cuts the lines into runs; Populate
 * calls it and then places each run through LineOrigin. GetPreferredSize measures separately for
 * layout code and leaves the drawn layout untouched. Both results are cached beside the inputs
 * they came from and compared on the next call, so property setters need no invalidation code. An
 * input that newly affects line breaks or size must join the matching comparison and be stored
 * with it.
 */
using System.Numerics;

namespace Skirmish.Engine.Ui;

/// <summary>
/// Text in the widget's rectangle: size, colour, alignment, word wrap and colour markup
/// (&lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;, &lt;color=name&gt;). Labels let the pointer through unless told otherwise.
/// </summary>
public sealed class Label : Graphic
{
    private string m_Text = string.Empty;

    // The last layout, kept while nothing it depends on changes.
    private readonly List<ColorSpan> m_Spans = new();
    private readonly List<TextLine> m_Lines = new();
    private string m_Plain = string.Empty;
    /// <summary>
    /// Null until the first layout. m_Text is never null, so the first comparison in EnsureLayout
    /// fails and the layout is built.
    /// </summary>
    private string? m_LaidText;
    private Color m_LaidColor;
    private float m_LaidWidth = -1;
    private float m_LaidFontSize;
    private float m_UsedFontSize;
    private bool m_LaidWrap;
    private bool m_LaidRich;
    private IUiTextMeasurer? m_LaidMeasurer;
    private float m_LaidHeight;
    private bool m_LaidAutoSize;
    private float m_LaidMinFontSize;
    private readonly List<Run> m_Runs = new();
    private float m_LineHeight;
    private float m_LineHeightSize = -1;
    private IUiTextMeasurer? m_LineHeightMeasurer;

    /// <summary>
    /// A second cache, keyed apart from the drawn layout, so asking for a size at another width
    /// does not force the lines to be broken again for drawing.
    /// </summary>
    private string? m_PreferredText;
    private float m_PreferredWidth;
    private float m_PreferredFontSize;
    private bool m_PreferredWrap;
    private bool m_PreferredRich;
    private IUiTextMeasurer? m_PreferredMeasurer;
    private Vector2 m_Preferred;
    private List<ColorSpan>? m_MeasureSpans;
    private List<TextLine>? m_MeasureLines;

    public Label()
    {
        RaycastTarget = false;
    }

    public string Text
    {
        get => m_Text;
        // Null becomes empty here, so the other methods read m_Text without a null check.
        set => m_Text = value ?? string.Empty;
    }

    public float FontSize { get; set; } = 24;
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;

    /// <summary>When set, the text shrinks (down to <see cref="MinFontSize"/>) until it fits the rectangle.</summary>
    public bool AutoSize { get; set; }
    public float MinFontSize { get; set; } = 12;

    public Color ShadowColor { get; set; } = new(0, 0, 0, 0);
    public Vector2 ShadowOffset { get; set; } = new(0, 2);

    /// <summary>Horizontal shift of the text (a text field scrolls its text to keep the caret in view).</summary>
    internal float m_ScrollX;

    /// <summary>How far the text is shifted left to keep a text field's caret in view.</summary>
    public float ScrollOffset => m_ScrollX;

    /// <summary>The text as shown, without markup.</summary>
    public string PlainText
    {
        get
        {
            // m_Plain is refreshed only by a layout, so one must run before it is read.
            EnsureLayout(UiSystem.MeasurerOrDefault, RectTransform.Rect.Width);
            return m_Plain;
        }
    }

    /// <summary>The size the text would take at the given width (unbounded width: no wrapping).</summary>
    public Vector2 GetPreferredSize(float maxWidth = float.PositiveInfinity)
    {
        IUiTextMeasurer measurer = UiSystem.MeasurerOrDefault;
        bool wrap = Wrap && !float.IsPositiveInfinity(maxWidth);
        // Text is compared by reference, which costs the same for any length; an equal string in
        // another instance merely causes a new measurement. An infinite width equals itself, so
        // unbounded requests hit the cache too.
        if (ReferenceEquals(m_PreferredText, m_Text) && m_PreferredWidth == maxWidth && m_PreferredFontSize == FontSize
            && m_PreferredWrap == wrap && m_PreferredRich == RichText && ReferenceEquals(m_PreferredMeasurer, measurer))
        {
            return m_Preferred;
        }
        // Lists of its own, kept: a label measured again for each new text (a kill feed line) allocates nothing.
        var spans = m_MeasureSpans ??= [];
        string plain = RichTextParser.Parse(m_Text, Color, spans, RichText);
        var lines = m_MeasureLines ??= [];
        TextLayout.BreakLines(plain, FontSize, maxWidth, wrap, measurer, lines);
        (float width, float height) = TextLayout.Measure(lines, FontSize, measurer);
        // Rounded up so that a rectangle given this size is not a fraction too small for the text:
        // 40.2 becomes 41.
        m_Preferred = new Vector2(MathF.Ceiling(width), MathF.Ceiling(height));
        m_PreferredText = m_Text;
        m_PreferredWidth = maxWidth;
        m_PreferredFontSize = FontSize;
        m_PreferredWrap = wrap;
        m_PreferredRich = RichText;
        m_PreferredMeasurer = measurer;
        return m_Preferred;
    }

    /// <summary>Lines of the last layout, in the plain text.</summary>
    internal List<TextLine> Lines => m_Lines;

    internal float UsedFontSize => m_UsedFontSize;

    internal void EnsureLayout(IUiTextMeasurer measurer, float width)
    {
        float height = RectTransform.Rect.Height;
        // The height matters only with AutoSize, because only the shrinking loop reads it;
        // otherwise a label that just grows taller keeps its layout.
        if (ReferenceEquals(m_LaidText, m_Text) && m_LaidColor.Equals(Color) && m_LaidWidth == width && m_LaidFontSize == FontSize
            && m_LaidWrap == Wrap && m_LaidRich == RichText && ReferenceEquals(m_LaidMeasurer, measurer)
            && (!AutoSize || m_LaidHeight == height) && m_LaidAutoSize == AutoSize && m_LaidMinFontSize == MinFontSize)
        {
            return;
        }
        m_Plain = RichTextParser.Parse(m_Text, Color, m_Spans, RichText);
        float size = FontSize;
        // Tries sizes one unit apart until the text fits. From 24 with a minimum of 12 it tries
        // 24, 23 and so on, and takes 12 without checking the fit, so text can still overflow
        // there. MathF.Max makes the last step land on the minimum exactly (12.5 goes to 12),
        // which guarantees the loop ends. The 0.01 absorbs rounding in the measured sizes.
        while (true)
        {
            TextLayout.BreakLines(m_Plain, size, width, Wrap, measurer, m_Lines);
            if (!AutoSize || size <= MinFontSize)
            {
                break;
            }
            (float w, float h) = TextLayout.Measure(m_Lines, size, measurer);
            if (h <= height + 0.01f && w <= width + 0.01f)
            {
                break;
            }
            size = MathF.Max(MinFontSize, size - 1);
        }
        m_UsedFontSize = size;
        // Needs the final lines and m_UsedFontSize, so it comes after both are settled.
        BuildRuns(measurer);
        m_LaidText = m_Text;
        m_LaidColor = Color;
        m_LaidWidth = width;
        m_LaidHeight = height;
        m_LaidFontSize = FontSize;
        m_LaidWrap = Wrap;
        m_LaidRich = RichText;
        m_LaidAutoSize = AutoSize;
        m_LaidMinFontSize = MinFontSize;
        m_LaidMeasurer = measurer;
    }

    // Cuts each line into its coloured pieces once, so drawing a frame measures and allocates nothing.
    private void BuildRuns(IUiTextMeasurer measurer)
    {
        m_Runs.Clear();
        for (int li = 0; li < m_Lines.Count; li++)
        {
            TextLine line = m_Lines[li];
            int end = line.Start + line.Length;
            foreach (ColorSpan span in m_Spans)
            {
                // Overlap of the span with the line, in plain-text positions. A line covering 10
                // to 15 and a span covering 12 to 22 give 12 to 15: a three-character run, offset
                // by the width of the line's first two characters. No overlap leaves e at or below
                // s. Text outside all spans gets no run and is not drawn.
                int s = Math.Max(span.Start, line.Start);
                int e = Math.Min(span.Start + span.Length, end);
                if (e <= s)
                {
                    continue;
                }
                float offset = measurer.MeasureWidth(m_Plain.AsSpan(line.Start, s - line.Start), m_UsedFontSize);
                m_Runs.Add(new Run(li, m_Plain.Substring(s, e - s), offset, span.Color));
            }
        }
    }

    /// <summary>Top-left of a laid-out line, on the canvas.</summary>
    internal Vector2 LineOrigin(int lineIndex, IUiTextMeasurer measurer)
    {
        UiRect rect = RectTransform.Rect;
        // The line height is asked for again only when the measurer or size changes, as this
        // method runs for each run drawn.
        if (!ReferenceEquals(m_LineHeightMeasurer, measurer) || m_LineHeightSize != m_UsedFontSize)
        {
            m_LineHeight = measurer.LineHeight(m_UsedFontSize);
            m_LineHeightMeasurer = measurer;
            m_LineHeightSize = m_UsedFontSize;
        }
        float lineHeight = m_LineHeight * MathF.Abs(RectTransform.WorldScale.Y);
        float total = m_Lines.Count * lineHeight;
        float y = rect.Y + (rect.Height - total) * Alignment.VerticalFactor() + lineIndex * lineHeight;
        float lineWidth = m_Lines[lineIndex].Width * MathF.Abs(RectTransform.WorldScale.X);
        float x = rect.X + (rect.Width - lineWidth) * Alignment.HorizontalFactor() - m_ScrollX;
        return new Vector2(x, y);
    }

    public override void Populate(UiDrawContext context)
    {
        if (m_Text.Length == 0)
        {
            return;
        }
        IUiTextMeasurer measurer = context.Measurer;
        float scaleX = MathF.Abs(RectTransform.WorldScale.X);
        // Lines are broken in unscaled units, so the scale is divided out here and multiplied back
        // when runs are placed. A zero scale gives width 0 instead of a division by zero.
        float width = scaleX == 0 ? 0 : RectTransform.Rect.Width / scaleX;
        EnsureLayout(measurer, width);
        float fontScale = MathF.Abs(RectTransform.WorldScale.Y);
        float pixelSize = m_UsedFontSize * fontScale * context.Scale;
        foreach (Run run in m_Runs)
        {
            Vector2 at = (LineOrigin(run.Line, measurer) + new Vector2(run.Offset * scaleX, 0)) * context.Scale;
            Color color = context.Fade(UiColors.Multiply(run.Color, StateTint));
            // The shadow is added before its text, so the text follows it in the draw list. With
            // the default alpha of 0 no shadow is added.
            if (ShadowColor.A > 0)
            {
                context.List.AddText(run.Text, at + ShadowOffset * context.Scale * fontScale, pixelSize,
                    context.Fade(UiColors.WithAlpha(ShadowColor, ShadowColor.A * color.A)), Bold);
            }
            context.List.AddText(run.Text, at, pixelSize, color, Bold);
        }
    }

    /// <summary>
    /// Offset is the distance from the line's start in unscaled units; Line indexes m_Lines.
    /// </summary>
    private readonly record struct Run(int Line, string Text, float Offset, Color Color);
}
