using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Skirmish.Engine.Ui;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Skirmish.Desktop;

/// <summary>Draws the interface's draw list over the frame: triangles with one effect, text with FontStashSharp.</summary>
internal sealed class UiRenderer : IDisposable
{
    private static readonly RasterizerState s_scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly GraphicsDevice m_device;
    private readonly BasicEffect m_effect;
    private readonly SpriteBatch m_batch;
    private readonly TextureCache m_textures;
    private readonly FontSystem m_fonts;
    private readonly Texture2D m_white;
    private readonly UiDrawList m_list = new();
    private VertexPositionColorTexture[] m_vertices = new VertexPositionColorTexture[1024];
    private int[] m_indices = new int[2048];

    public UiRenderer(GraphicsDevice device, byte[] fontData)
    {
        m_device = device;
        // The same settings as the frame renderer's fonts, whose measurements the layout uses.
        m_fonts = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 1, KernelHeight = 1 });
        m_fonts.AddFont(fontData);
        m_effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        m_batch = new SpriteBatch(device);
        m_textures = new TextureCache(device);
        m_white = new Texture2D(device, 1, 1);
        m_white.SetData([XnaColor.White]);
    }

    public void Draw(UiSystem ui)
    {
        ui.BuildDrawList(m_list);
        if (m_list.Commands.Count == 0)
        {
            return;
        }
        Viewport viewport = m_device.Viewport;
        m_effect.Projection = Matrix.CreateOrthographicOffCenter(0, viewport.Width, viewport.Height, 0, 0, 1);
        m_effect.View = Matrix.Identity;
        m_effect.World = Matrix.Identity;
        CopyGeometry();

        int i = 0;
        while (i < m_list.Commands.Count)
        {
            UiDrawCommand command = m_list.Commands[i];
            if (command.Kind == UiDrawKind.Mesh)
            {
                DrawMesh(command, viewport);
                i++;
                continue;
            }
            // Consecutive texts with the same clip go in one sprite batch.
            SetScissor(command.Clip, viewport);
            m_batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, s_scissor);
            while (i < m_list.Commands.Count && m_list.Commands[i].Kind == UiDrawKind.Text && m_list.Commands[i].Clip == command.Clip)
            {
                DrawText(m_list.Commands[i]);
                i++;
            }
            m_batch.End();
        }
        m_textures.EndFrame();
        m_device.ScissorRectangle = viewport.Bounds;
    }

    private void CopyGeometry()
    {
        List<UiVertex> vertices = m_list.Vertices;
        if (m_vertices.Length < vertices.Count)
        {
            m_vertices = new VertexPositionColorTexture[Math.Max(vertices.Count, m_vertices.Length * 2)];
        }
        for (int v = 0; v < vertices.Count; v++)
        {
            UiVertex source = vertices[v];
            m_vertices[v] = new VertexPositionColorTexture(new Vector3(source.Position.X, source.Position.Y, 0), ToXna(source.Color),
                new XnaVector2(source.Uv.X, source.Uv.Y));
        }
        List<int> indices = m_list.Indices;
        if (m_indices.Length < indices.Count)
        {
            m_indices = new int[Math.Max(indices.Count, m_indices.Length * 2)];
        }
        indices.CopyTo(m_indices);
    }

    private void DrawMesh(UiDrawCommand command, Viewport viewport)
    {
        if (command.IndexCount < 3)
        {
            return;
        }
        m_device.BlendState = BlendState.AlphaBlend;
        m_device.DepthStencilState = DepthStencilState.None;
        m_device.RasterizerState = s_scissor;
        m_device.SamplerStates[0] = SamplerState.LinearClamp;
        SetScissor(command.Clip, viewport);
        m_effect.Texture = command.Texture is null ? m_white : m_textures.Get(command.Texture.Texture);
        foreach (EffectPass pass in m_effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            m_device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, m_vertices, 0, m_list.Vertices.Count, m_indices,
                command.IndexStart, command.IndexCount / 3);
        }
    }

    private void DrawText(UiDrawCommand command)
    {
        if (string.IsNullOrEmpty(command.Text))
        {
            return;
        }
        SpriteFontBase font = m_fonts.GetFont(MathF.Max(4, MathF.Round(command.FontSize)));
        var position = new XnaVector2(MathF.Round(command.Position.X), MathF.Round(command.Position.Y));
        XnaColor color = ToXna(command.Color);
        font.DrawText(m_batch, command.Text, position, color);
        if (command.Bold)
        {
            // One font file serves every weight: a second pass a hair to the right reads as bold.
            font.DrawText(m_batch, command.Text, position + new XnaVector2(MathF.Max(0.75f, command.FontSize / 28f), 0), color);
        }
    }

    private void SetScissor(Skirmish.Engine.Ui.UiRect? clip, Viewport viewport)
    {
        if (clip is not { } c)
        {
            m_device.ScissorRectangle = viewport.Bounds;
            return;
        }
        int x0 = Math.Clamp((int)MathF.Floor(c.X), 0, viewport.Width);
        int y0 = Math.Clamp((int)MathF.Floor(c.Y), 0, viewport.Height);
        int x1 = Math.Clamp((int)MathF.Ceiling(c.XMax), 0, viewport.Width);
        int y1 = Math.Clamp((int)MathF.Ceiling(c.YMax), 0, viewport.Height);
        m_device.ScissorRectangle = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static XnaColor ToXna(Skirmish.Engine.Color c)
    {
        float a = Math.Clamp(c.A, 0, 1);
        return new XnaColor(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    public void Dispose()
    {
        m_effect.Dispose();
        m_batch.Dispose();
        m_textures.Dispose();
        m_white.Dispose();
        m_fonts.Dispose();
    }
}
