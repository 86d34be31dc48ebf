using System.Numerics;

namespace Skirmish.Engine;

/// <summary>
/// What one camera sees this frame: its background and the draw items in drawing order
/// (sorting layer, then sorting order, then farther first, then creation order). Built by the
/// engine the same way for the desktop renderer and for headless tests. Reused from frame to
/// frame, so building it allocates nothing once its capacity has grown.
/// </summary>
public sealed class RenderList
{
    private DrawItem[] m_Items = new DrawItem[64];
    private DrawItem[] m_Spare = new DrawItem[64];
    private SortKey[] m_Keys = new SortKey[64];
    private readonly List<RectInt> m_Clips = [];
    private long m_Sequence;

    public Camera? Camera { get; private set; }
    public Color Background { get; private set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Screen pixels per world unit for this camera.</summary>
    public float PixelsPerUnit { get; private set; }

    public int Count { get; private set; }

    public ReadOnlySpan<DrawItem> Items => m_Items.AsSpan(0, Count);

    public ref readonly DrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref m_Items[index];
        }
    }

    public void Clear()
    {
        Array.Clear(m_Items, 0, Count);
        Count = 0;
        m_Sequence = 0;
        Camera = null;
        m_Clips.Clear();
    }

    /// <summary>
    /// Items added from now until <see cref="PopClip"/> show only inside <paramref name="screenRect"/>
    /// (within any clip already pushed): scroll views use this.
    /// </summary>
    public void PushClip(RectInt screenRect)
    {
        var r = screenRect;
        if (m_Clips.Count > 0)
        {
            var o = m_Clips[^1];
            var x0 = Math.Max(o.X, r.X);
            var y0 = Math.Max(o.Y, r.Y);
            var x1 = Math.Min(o.X + o.Width, r.X + r.Width);
            var y1 = Math.Min(o.Y + o.Height, r.Y + r.Height);
            r = new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        m_Clips.Add(r);
    }

    public void PopClip()
    {
        if (m_Clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        m_Clips.RemoveAt(m_Clips.Count - 1);
    }

    /// <summary>Starts a list in screen space (no camera), for overlays such as the interface.</summary>
    public void BeginScreen(int screenWidth, int screenHeight)
    {
        Clear();
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        PixelsPerUnit = 1;
        Background = Color.Clear;
    }

    /// <summary>Fills the list with everything <paramref name="camera"/> sees. The camera's world must be current.</summary>
    public void Build(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Clear();
        Camera = camera;
        Background = camera.BackgroundColor;
        ScreenWidth = camera.PixelWidth;
        ScreenHeight = camera.PixelHeight;
        PixelsPerUnit = camera.PixelsPerUnit;
        var reg = PresentationRegistry.Current;
        foreach (var r in reg.Sprites)
            if (r.IsVisible) AddRenderer(camera, r);
        foreach (var p in reg.Particles)
            if (p.IsActiveAndEnabled) p.Collect(this);
        foreach (var t in reg.Texts)
            if (t.IsVisible && !t.ScreenSpace) AddWorldText(camera, t);
        Sort();
    }

    /// <summary>Sorts the items into drawing order; call after adding items by hand.</summary>
    public void Sort() => SortFrom(0);

    /// <summary>Sorts only the items from <paramref name="start"/> on, leaving earlier ones where they are.</summary>
    public void SortFrom(int start)
    {
        // Sorting small keys and then moving each item once is far cheaper than sorting the items themselves.
        var n = Count - start;
        if (start < 0 || n < 2) return;
        if (m_Keys.Length < m_Items.Length) m_Keys = new SortKey[m_Items.Length];
        if (m_Spare.Length < m_Items.Length) m_Spare = new DrawItem[m_Items.Length];
        for (var i = 0; i < n; i++)
        {
            ref readonly var it = ref m_Items[start + i];
            m_Keys[i] = new SortKey(Primary(it.SortingLayer, it.SortingOrder, it.Depth), it.Sequence, start + i);
        }
        m_Keys.AsSpan(0, n).Sort(s_KeyOrder);
        for (var i = 0; i < n; i++) m_Spare[start + i] = m_Items[m_Keys[i].Index];
        if (start == 0)
        {
            Array.Clear(m_Items, 0, n);
            (m_Items, m_Spare) = (m_Spare, m_Items);
            return;
        }
        Array.Copy(m_Spare, start, m_Items, start, n);
        Array.Clear(m_Spare, start, n);
    }

    /// <summary>World point to this list's screen pixels.</summary>
    public Vector2 ToScreen(Vector3 world)
    {
        if (Camera is null) return new Vector2(world.X, world.Y);
        var c = Camera.Transform.Position;
        return new Vector2((world.X - c.X) * PixelsPerUnit + ScreenWidth / 2f, ScreenHeight / 2f - (world.Y - c.Y) * PixelsPerUnit);
    }

    /// <summary>Adds a screen-space picture: <paramref name="size"/> in pixels, pivot of the sprite on <paramref name="position"/>.</summary>
    public void AddScreenSprite(Sprite sprite, Vector2 position, Vector2 size, Color color, int sortingOrder = 0, object? producer = null,
        float rotationRadians = 0)
    {
        ref var it = ref Next();
        var rect = sprite.Rect;
        it.Kind = DrawKind.Sprite;
        it.Texture = sprite.Texture;
        it.SourceRect = rect;
        it.Position = position;
        it.Origin = new Vector2(sprite.Pivot.X * rect.Width, (1 - sprite.Pivot.Y) * rect.Height);
        it.Scale = new Vector2(size.X / rect.Width, size.Y / rect.Height);
        it.Rotation = rotationRadians;
        it.Color = color;
        it.SortingOrder = sortingOrder;
        it.Producer = producer;
    }

    /// <summary>
    /// Adds a part of a sprite as a screen rectangle: <paramref name="part"/> is in texels of the sprite's own
    /// rectangle (top-left origin) and lands on the screen rectangle at <paramref name="topLeft"/> of <paramref name="size"/> pixels.
    /// Fill bars draw a shrinking part this way.
    /// </summary>
    public void AddScreenSpritePart(Sprite sprite, RectInt part, Vector2 topLeft, Vector2 size, Color color, int sortingOrder = 0,
        object? producer = null)
    {
        var r = sprite.Rect;
        var x0 = Math.Clamp(part.X, 0, r.Width);
        var y0 = Math.Clamp(part.Y, 0, r.Height);
        var x1 = Math.Clamp(part.X + part.Width, x0, r.Width);
        var y1 = Math.Clamp(part.Y + part.Height, y0, r.Height);
        if (x1 <= x0 || y1 <= y0 || size.X <= 0 || size.Y <= 0) return;
        ref var it = ref Next();
        it.Kind = DrawKind.Sprite;
        it.Texture = sprite.Texture;
        it.SourceRect = new RectInt(r.X + x0, r.Y + y0, x1 - x0, y1 - y0);
        it.Position = topLeft;
        it.Scale = new Vector2(size.X / (x1 - x0), size.Y / (y1 - y0));
        it.Color = color;
        it.SortingOrder = sortingOrder;
        it.Producer = producer;
    }

    /// <summary>
    /// Adds a nine-sliced screen rectangle: the sprite's <see cref="Sprite.Border"/> corners keep their size
    /// (times <paramref name="borderScale"/>), edges stretch one way and the centre both, so panels and buttons
    /// of any size keep crisp rounded corners.
    /// </summary>
    public void AddScreenSliced(Sprite sprite, Vector2 topLeft, Vector2 size, Color color, int sortingOrder = 0, object? producer = null,
        float borderScale = 1f)
    {
        var b = sprite.Border;
        var r = sprite.Rect;
        // Shrink the corners proportionally when the rectangle is smaller than the two borders.
        var k = borderScale;
        if ((b.Left + b.Right) * k > size.X && b.Left + b.Right > 0) k = size.X / (b.Left + b.Right);
        if ((b.Top + b.Bottom) * k > size.Y && b.Top + b.Bottom > 0) k = MathF.Min(k, size.Y / (b.Top + b.Bottom));
        Span<int> sx = [0, b.Left, r.Width - b.Right, r.Width];
        Span<int> sy = [0, b.Top, r.Height - b.Bottom, r.Height];
        Span<float> dx = [0, b.Left * k, size.X - b.Right * k, size.X];
        Span<float> dy = [0, b.Top * k, size.Y - b.Bottom * k, size.Y];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var part = new RectInt(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var dst = new Vector2(dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                AddScreenSpritePart(sprite, part, topLeft + new Vector2(dx[col], dy[row]), dst, color, sortingOrder, producer);
            }
        }
    }

    /// <summary>Adds screen-space text at <paramref name="position"/> (top of the line), <paramref name="pixelSize"/> tall.</summary>
    public void AddScreenText(string text, Vector2 position, float pixelSize, Color color, TextAlign align = TextAlign.Left,
        int sortingOrder = 0, object? producer = null, bool richText = false)
    {
        ref var it = ref Next();
        it.Kind = DrawKind.Text;
        it.Text = text;
        it.Position = position;
        it.Scale = new Vector2(pixelSize, pixelSize);
        it.Color = color;
        it.Align = align;
        it.RichText = richText;
        it.SortingOrder = sortingOrder;
        it.Producer = producer;
    }

    internal ref DrawItem Next()
    {
        if (Count == m_Items.Length)
        {
            Array.Resize(ref m_Items, m_Items.Length * 2);
            m_Spare = new DrawItem[m_Items.Length];
            m_Keys = new SortKey[m_Items.Length];
        }
        ref var it = ref m_Items[Count++];
        it = default;
        it.Sequence = m_Sequence++;
        if (m_Clips.Count > 0)
        {
            it.Clipped = true;
            it.Clip = m_Clips[^1];
        }
        return ref it;
    }

    internal void Unadd() => Count--;

    internal bool OnScreen(Vector2 centre, float radius) =>
        centre.X + radius >= 0 && centre.Y + radius >= 0 && centre.X - radius <= ScreenWidth && centre.Y - radius <= ScreenHeight;

    private void AddRenderer(Camera camera, SpriteRenderer r)
    {
        var sprite = r.Sprite!;
        var t = r.Transform;
        var p0 = t.Position;
        // Through the full transform so mirrored parents with rotated children come out right.
        var ax = t.TransformPoint(Vector3.UnitX) - p0;
        var ay = t.TransformPoint(Vector3.UnitY) - p0;
        var ppu = PixelsPerUnit;
        var u = new Vector2(ax.X, -ax.Y) * ppu;   // screen pixels per world unit along local +x
        var v = new Vector2(-ay.X, ay.Y) * ppu;   // ... along texture-down (local -y)
        if (r.FlipX) u = -u;
        if (r.FlipY) v = -v;
        var flip = u.X * v.Y - u.Y * v.X < 0;
        if (flip) u = -u;
        var texel = 1f / sprite.PixelsPerUnit;
        var rect = sprite.Rect;
        var w = rect.Width;
        var h = rect.Height;
        var tiled = false;
        if (r.DrawMode == SpriteDrawMode.Tiled && r.Size.X > 0 && r.Size.Y > 0 &&
            rect.Width == sprite.Texture.Width && rect.Height == sprite.Texture.Height)
        {
            w = Math.Max(1, (int)MathF.Round(r.Size.X * sprite.PixelsPerUnit));
            h = Math.Max(1, (int)MathF.Round(r.Size.Y * sprite.PixelsPerUnit));
            tiled = true;
        }
        var scale = new Vector2(u.Length() * texel, v.Length() * texel);
        var pos = ToScreen(p0);
        var radius = MathF.Max(w * scale.X, h * scale.Y) * 1.5f;
        if (!OnScreen(pos, radius) || scale.X <= 0 || scale.Y <= 0) return;

        var origin = new Vector2(sprite.Pivot.X * w, (1 - sprite.Pivot.Y) * h);
        if (flip) origin.X = w - origin.X;
        ref var it = ref Next();
        it.Kind = DrawKind.Sprite;
        it.Texture = sprite.Texture;
        it.SourceRect = new RectInt(rect.X, rect.Y, w, h);
        it.Tiled = tiled;
        it.Position = pos;
        it.Origin = origin;
        it.Scale = scale;
        it.Rotation = MathF.Atan2(u.Y, u.X);
        it.FlipX = flip;
        it.Color = r.Color;
        it.Additive = r.Additive;
        it.SortingLayer = r.SortingLayer;
        it.SortingOrder = r.SortingOrder;
        it.Depth = p0.Z;
        it.Sequence = r.Sequence << 20;
        it.Producer = r;
    }

    private void AddWorldText(Camera camera, TextRenderer t)
    {
        var p = t.Transform.Position;
        var pos = ToScreen(p);
        var px = t.FontSize * MathF.Abs(t.Transform.LossyScale.Y) * PixelsPerUnit;
        if (px < 1 || !OnScreen(pos, px * Math.Max(4, t.Text.Length))) return;
        ref var it = ref Next();
        it.Kind = DrawKind.Text;
        it.Text = t.Text;
        it.Position = pos - new Vector2(0, px / 2);
        it.Scale = new Vector2(px, px);
        it.Color = t.Color;
        it.Align = t.Align;
        it.RichText = t.RichText;
        it.SortingLayer = t.SortingLayer;
        it.SortingOrder = t.SortingOrder;
        it.Depth = p.Z;
        it.Sequence = t.Sequence << 20;
        it.Producer = t;
    }

    // A cached delegate: sorting through a comparer object allocates a new delegate on every call.
    private static readonly Comparison<SortKey> s_KeyOrder = static (a, b) =>
        a.Primary != b.Primary ? a.Primary.CompareTo(b.Primary) : a.Sequence.CompareTo(b.Sequence);

    /// <summary>Layer, then order, then farther first, packed so one unsigned comparison orders them.</summary>
    private static ulong Primary(int layer, int order, float depth)
    {
        var l = (ulong)(ushort)(Math.Clamp(layer, short.MinValue, short.MaxValue) + 32768);
        var o = (ulong)(ushort)(Math.Clamp(order, short.MinValue, short.MaxValue) + 32768);
        var bits = BitConverter.SingleToUInt32Bits(float.IsNaN(depth) ? 0 : depth);
        var ascending = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
        return (l << 48) | (o << 32) | ~ascending;
    }

    private readonly record struct SortKey(ulong Primary, long Sequence, int Index);
}
