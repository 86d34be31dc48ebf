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
    private static readonly SamplerState[] s_samplers = MakeSamplers();

    // Colours are premultiplied, so light adds one to one.
    private static readonly BlendState s_additive = new()
    {
        ColorSourceBlend = Blend.One,
        AlphaSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaDestinationBlend = Blend.One,
    };

    private readonly GraphicsDevice m_device;
    private readonly SpriteBatch m_batch;
    private readonly TextureCache m_textures;
    private readonly FontSystem m_fonts;
    private SamplerState? m_sampler;
    private bool m_additive;
    private bool m_clipped;
    private RectInt m_clip;
    private static readonly RasterizerState s_scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly List<Skirmish.Engine.Color> m_runColours = [];
    private XnaColor[] m_glyphColours = new XnaColor[64];

    public FrameRenderer(GraphicsDevice device, byte[] fontData)
    {
        m_device = device;
        m_batch = new SpriteBatch(device);
        m_textures = new TextureCache(device);
        m_fonts = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 1, KernelHeight = 1 });
        m_fonts.AddFont(fontData);
    }

    public int ItemsDrawn { get; private set; }

    public void Draw(RenderFrame frame)
    {
        ItemsDrawn = 0;
        m_device.Clear(ToXna(frame.Background));
        for (var p = 0; p < frame.PassCount; p++) DrawList(frame.GetPass(p));
        DrawList(frame.Overlay);
        m_textures.EndFrame();
    }

    private void DrawList(RenderList list)
    {
        if (list.Count == 0) return;
        m_sampler = null;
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
            Use(s_samplers[(it.Texture.FilterMode == FilterMode.Point ? 4 : 0) + (wrapU ? 1 : 0) + (wrapV ? 2 : 0)], it.Additive, in it);
            var src = it.SourceRect;
            m_batch.Draw(m_textures.Get(it.Texture), new XnaVector2(it.Position.X, it.Position.Y),
                new XnaRect(src.X, src.Y, src.Width, src.Height), ToXna(it.Color), it.Rotation,
                new XnaVector2(it.Origin.X, it.Origin.Y), new XnaVector2(it.Scale.X, it.Scale.Y),
                it.FlipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None, 0);
            ItemsDrawn++;
        }
        if (m_sampler is not null) m_batch.End();
    }

    private void DrawText(in DrawItem it)
    {
        if (string.IsNullOrEmpty(it.Text)) return;
        var font = Font(it.Scale.X);
        var text = it.RichText ? RichText.Parse(it.Text, it.Color, m_runColours) : it.Text;
        var pos = new XnaVector2(it.Position.X, it.Position.Y);
        if (it.Align != TextAlign.Left)
        {
            var w = font.MeasureString(text).X;
            pos.X -= it.Align == TextAlign.Center ? w / 2 : w;
        }
        Use(s_samplers[0], false, in it);
        pos = new XnaVector2(MathF.Round(pos.X), MathF.Round(pos.Y));
        if (it.RichText)
        {
            if (m_glyphColours.Length < text.Length) m_glyphColours = new XnaColor[text.Length * 2];
            for (var i = 0; i < text.Length; i++) m_glyphColours[i] = ToXna(m_runColours[i]);
            font.DrawText(m_batch, text, pos, m_glyphColours);
        }
        else
        {
            font.DrawText(m_batch, text, pos, ToXna(it.Color));
        }
        ItemsDrawn++;
    }

    public System.Numerics.Vector2 Measure(string text, float pixelSize)
    {
        var size = Font(pixelSize).MeasureString(text);
        return new System.Numerics.Vector2(size.X, size.Y);
    }

    private DynamicSpriteFont Font(float pixelSize) => m_fonts.GetFont(Math.Clamp((int)MathF.Round(pixelSize), 4, 400));

    private void Use(SamplerState sampler, bool additive, in DrawItem it)
    {
        var clipSame = it.Clipped == m_clipped && (!it.Clipped || it.Clip == m_clip);
        if (ReferenceEquals(sampler, m_sampler) && additive == m_additive && clipSame) return;
        // A deferred batch draws at End, with the scissor rectangle set at that moment.
        if (m_sampler is not null) m_batch.End();
        if (it.Clipped) m_device.ScissorRectangle = new XnaRect(it.Clip.X, it.Clip.Y, it.Clip.Width, it.Clip.Height);
        m_batch.Begin(SpriteSortMode.Deferred, additive ? s_additive : BlendState.AlphaBlend, sampler,
            DepthStencilState.None, it.Clipped ? s_scissor : RasterizerState.CullNone);
        m_sampler = sampler;
        m_additive = additive;
        m_clipped = it.Clipped;
        m_clip = it.Clip;
    }

    private static SamplerState[] MakeSamplers()
    {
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
        var a = Math.Clamp(c.A, 0, 1);
        return new XnaColor(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    public void Dispose()
    {
        m_batch.Dispose();
        m_textures.Dispose();
        m_fonts.Dispose();
    }
}
