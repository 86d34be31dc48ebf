/*
 * Turns a frame's collected draw items into sprite batch calls and measures text with the same
 * fonts. Draw clears the screen, then sends the passes and finally the overlay through DrawList,
 * which handles sprites itself and hands texts to DrawText. Both call Use before drawing; it keeps
 * the open batch while sampler, blending and clip stay the same, and otherwise ends it and begins
 * another. The fields for that state are shared, and a null m_Sampler means that the current list
 * has no open batch yet.
 */
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Skirmish.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Skirmish.Desktop;

/// <summary>Draws what the engine collected for a frame with one sprite batch, in the collected order.</summary>
internal sealed class FrameRenderer : IDisposable, ITextMeasurer
{
    // Repeating only along the axis that tiles keeps the other edge from bleeding in from the far side.
    private static readonly SamplerState[] s_Samplers = MakeSamplers();

    // Colours are premultiplied, so light adds one to one.
    private static readonly BlendState s_Additive = new()
    {
        ColorSourceBlend = Blend.One,
        AlphaSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaDestinationBlend = Blend.One,
    };

    private readonly GraphicsDevice m_Device;
    private readonly SpriteBatch m_Batch;
    private readonly TextureCache m_Textures;
    private readonly FontSystem m_Fonts;
    /// <summary>
    /// State of the batch now open, written only by Use, apart from the reset of m_Sampler in
    /// DrawList.
    /// </summary>
    private SamplerState? m_Sampler;
    private bool m_Additive;
    private bool m_Clipped;
    private RectInt m_Clip;
    private static readonly RasterizerState s_Scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly List<Skirmish.Engine.Color> m_RunColours = [];
    /// <summary>
    /// Grows to twice the needed length and is never cleared, so entries past the current text's
    /// length are left from earlier texts.
    /// </summary>
    private XnaColor[] m_GlyphColours = new XnaColor[64];

    public FrameRenderer(GraphicsDevice device, byte[] fontData)
    {
        m_Device = device;
        m_Batch = new SpriteBatch(device);
        m_Textures = new TextureCache(device);
        m_Fonts = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 1, KernelHeight = 1 });
        m_Fonts.AddFont(fontData);
    }

    /// <summary>Sprites and texts of the last frame.</summary>
    public int ItemsDrawn { get; private set; }

    /// <summary>Sprite batches the last frame began (one per change of sampler, blending or clip).</summary>
    public int BatchesDrawn { get; private set; }

    public void Draw(RenderFrame frame)
    {
        ItemsDrawn = 0;
        BatchesDrawn = 0;
        m_Device.Clear(ToXna(frame.Background));
        for (var p = 0; p < frame.PassCount; p++) DrawList(frame.GetPass(p));
        DrawList(frame.Overlay);
        // Each list has ended its batch by now, so no queued sprite still waits for its texture.
        m_Textures.EndFrame();
    }

    private void DrawList(RenderList list)
    {
        if (list.Count == 0) return;
        // The previous list ended its batch but left its sampler here. Without this reset, a
        // matching first item would make Use return early and draw with no batch begun.
        m_Sampler = null;
        foreach (ref readonly var it in list.Items)
        {
            if (it.Kind == DrawKind.Text)
            {
                DrawText(in it);
                continue;
            }
            if (it.Texture is null) continue;
            var wrapU = it.Tiled && it.SourceRect.Width > it.Texture.Width;
            var wrapV = it.Tiled && it.SourceRect.Height > it.Texture.Height;
            // The index must match the bit layout in MakeSamplers. A tiled, point-filtered texture
            // 32 wide and high with a 100 by 32 source gives 4 + 1 + 0 = 5: point, repeating
            // across only.
            Use(s_Samplers[(it.Texture.FilterMode == FilterMode.Point ? 4 : 0) + (wrapU ? 1 : 0) + (wrapV ? 2 : 0)], it.Additive, in it);
            var src = it.SourceRect;
            m_Batch.Draw(m_Textures.Get(it.Texture), new XnaVector2(it.Position.X, it.Position.Y),
                new XnaRect(src.X, src.Y, src.Width, src.Height), ToXna(it.Color), it.Rotation,
                new XnaVector2(it.Origin.X, it.Origin.Y), new XnaVector2(it.Scale.X, it.Scale.Y),
                it.FlipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None, 0);
            ItemsDrawn++;
        }
        if (m_Sampler is not null) m_Batch.End();
    }

    private void DrawText(in DrawItem it)
    {
        if (string.IsNullOrEmpty(it.Text)) return;
        // For text, Scale.X is the font size in pixels, not a factor.
        var font = Font(it.Scale.X);
        // Parse's result is what gets measured and drawn, and m_RunColours must then hold a colour
        // for each of its characters, as the loop below reads them by index.
        var text = it.RichText ? RichText.Parse(it.Text, it.Color, m_RunColours) : it.Text;
        var pos = new XnaVector2(it.Position.X, it.Position.Y);
        if (it.Align != TextAlign.Left)
        {
            var w = font.MeasureString(text).X;
            // With x at 100 and a width of 80, centred text starts at 60 and right-aligned text at
            // 20.
            pos.X -= it.Align == TextAlign.Center ? w / 2 : w;
        }
        Use(s_Samplers[0], false, in it);
        // Rounding comes after alignment, since half a width can land between pixels and the
        // linear sampler would then blur the glyphs.
        pos = new XnaVector2(MathF.Round(pos.X), MathF.Round(pos.Y));
        if (it.RichText)
        {
            if (m_GlyphColours.Length < text.Length) m_GlyphColours = new XnaColor[text.Length * 2];
            for (var i = 0; i < text.Length; i++) m_GlyphColours[i] = ToXna(m_RunColours[i]);
            font.DrawText(m_Batch, text, pos, m_GlyphColours);
        }
        else
        {
            font.DrawText(m_Batch, text, pos, ToXna(it.Color));
        }
        ItemsDrawn++;
    }

    public System.Numerics.Vector2 Measure(string text, float pixelSize)
    {
        var size = Font(pixelSize).MeasureString(text);
        return new System.Numerics.Vector2(size.X, size.Y);
    }

    // Widgets measure each changed line; the characters go through one reused buffer instead of a new string each time.
    public float MeasureWidth(ReadOnlySpan<char> text, float pixelSize)
    {
        m_MeasureBuffer.Clear().Append(text);
        return Font(pixelSize).MeasureString(m_MeasureBuffer).X;
    }

    private readonly System.Text.StringBuilder m_MeasureBuffer = new(64);

    /// <summary>
    /// Drawing and measuring both come through here, so they agree on the size: 12.4 becomes 12, 2
    /// becomes 4 and 1000 becomes 400.
    /// </summary>
    private DynamicSpriteFont Font(float pixelSize) => m_Fonts.GetFont(Math.Clamp((int)MathF.Round(pixelSize), 4, 400));

    private void Use(SamplerState sampler, bool additive, in DrawItem it)
    {
        // The rectangle counts only when clipping is on, so unclipped items with different Clip
        // values share a batch.
        var clipSame = it.Clipped == m_Clipped && (!it.Clipped || it.Clip == m_Clip);
        // Comparing by reference works because callers pass the shared instances from s_Samplers.
        if (ReferenceEquals(sampler, m_Sampler) && additive == m_Additive && clipSame) return;
        // A deferred batch draws at End, with the scissor rectangle set at that moment.
        if (m_Sampler is not null) m_Batch.End();
        if (it.Clipped) m_Device.ScissorRectangle = new XnaRect(it.Clip.X, it.Clip.Y, it.Clip.Width, it.Clip.Height);
        m_Batch.Begin(SpriteSortMode.Deferred, additive ? s_Additive : BlendState.AlphaBlend, sampler,
            DepthStencilState.None, it.Clipped ? s_Scissor : RasterizerState.CullNone);
        BatchesDrawn++;
        m_Sampler = sampler;
        m_Additive = additive;
        m_Clipped = it.Clipped;
        m_Clip = it.Clip;
    }

    private static SamplerState[] MakeSamplers()
    {
        // Bit 0 of the index repeats across, bit 1 repeats down, and 4 and above use point
        // filtering.
        var all = new SamplerState[8];
        for (var i = 0; i < 8; i++)
        {
            all[i] = new SamplerState
            {
                Filter = i >= 4 ? TextureFilter.Point : TextureFilter.Linear,
                AddressU = (i & 1) != 0 ? TextureAddressMode.Wrap : TextureAddressMode.Clamp,
                AddressV = (i & 2) != 0 ? TextureAddressMode.Wrap : TextureAddressMode.Clamp,
                AddressW = TextureAddressMode.Clamp,
            };
        }
        return all;
    }

    internal static XnaColor ToXna(Skirmish.Engine.Color c)
    {
        // AlphaBlend and s_Additive both add the source colour unscaled, so alpha has to be
        // multiplied in here: (1, 0.5, 0) at alpha 0.5 becomes (0.5, 0.25, 0, 0.5). Clamping first
        // keeps out-of-range channels from skewing the product.
        var a = Math.Clamp(c.A, 0, 1);
        return new XnaColor(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    public void Dispose()
    {
        // The graphics device came from the caller and is left alone.
        m_Batch.Dispose();
        m_Textures.Dispose();
        m_Fonts.Dispose();
    }
}
