/*
 * Turns the interface's draw commands into GPU draws once per frame. Draw has the UiSystem fill a
 * reused list, copies all its geometry into arrays, then walks the commands in order so that later
 * ones cover earlier ones. Meshes are drawn one by one through the effect, while runs of text
 * share a sprite batch; both are cut to their clip by the scissor rectangle. Colours and textures
 * are premultiplied by alpha throughout, as the blend state expects.
 */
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
    /// <summary>
    /// Used for meshes and text alike. Without the scissor test the clips would have no effect, and
    /// with culling off the winding of the triangles does not matter.
    /// </summary>
    private static readonly RasterizerState s_Scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly GraphicsDevice m_Device;
    private readonly BasicEffect m_Effect;
    private readonly SpriteBatch m_Batch;
    private readonly TextureCache m_Textures;
    private readonly FontSystem m_Fonts;
    /// <summary>
    /// Stands in for the texture of untextured meshes: the effect multiplies texture by vertex
    /// colour, so white leaves the colour as it is.
    /// </summary>
    private readonly Texture2D m_White;
    private readonly UiDrawList m_List = new();
    /// <summary>
    /// Both arrays only grow and are usually longer than the frame's data, so the counts must come
    /// from the list, not from the array lengths.
    /// </summary>
    private VertexPositionColorTexture[] m_Vertices = new VertexPositionColorTexture[1024];
    private int[] m_Indices = new int[2048];

    public UiRenderer(GraphicsDevice device, byte[] fontData)
    {
        m_Device = device;
        // The same settings as the frame renderer's fonts, whose measurements the layout uses.
        m_Fonts = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 1, KernelHeight = 1 });
        m_Fonts.AddFont(fontData);
        m_Effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        m_Batch = new SpriteBatch(device);
        m_Textures = new TextureCache(device);
        m_White = new Texture2D(device, 1, 1);
        m_White.SetData([XnaColor.White]);
    }

    /// <summary>Meshes and texts of the last frame.</summary>
    public int ItemsDrawn { get; private set; }

    /// <summary>Mesh draws and text batches of the last frame.</summary>
    public int BatchesDrawn { get; private set; }

    /// <summary>
    /// Draws to whatever render target is set, and overwrites the device's blend, depth,
    /// rasterizer, sampler and scissor states without putting the first four back.
    /// </summary>
    public void Draw(UiSystem ui)
    {
        ItemsDrawn = 0;
        BatchesDrawn = 0;
        ui.BuildDrawList(m_List);
        if (m_List.Commands.Count == 0)
        {
            return;
        }
        Viewport viewport = m_Device.Viewport;
        // Maps one unit to one pixel with the origin at the top left and y pointing down, the same
        // coordinates the scissor rectangles use.
        m_Effect.Projection = Matrix.CreateOrthographicOffCenter(0, viewport.Width, viewport.Height, 0, 0, 1);
        m_Effect.View = Matrix.Identity;
        m_Effect.World = Matrix.Identity;
        // Must come before the loop, since each mesh command only names a range of the copied
        // indices.
        CopyGeometry();

        int i = 0;
        while (i < m_List.Commands.Count)
        {
            UiDrawCommand command = m_List.Commands[i];
            if (command.Kind == UiDrawKind.Mesh)
            {
                DrawMesh(command, viewport);
                i++;
                continue;
            }
            // Consecutive texts with the same clip go in one sprite batch.
            SetScissor(command.Clip, viewport);
            // Deferred sprites reach the GPU at End, so the scissor set just before must stay
            // unchanged until then. That is why a text with another clip has to start a new batch.
            m_Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, s_Scissor);
            BatchesDrawn++;
            while (i < m_List.Commands.Count && m_List.Commands[i].Kind == UiDrawKind.Text && m_List.Commands[i].Clip == command.Clip)
            {
                DrawText(m_List.Commands[i]);
                ItemsDrawn++;
                i++;
            }
            m_Batch.End();
        }
        m_Textures.EndFrame();
        // Opens the scissor to the full viewport again, so the last clip does not cut what is
        // drawn next.
        m_Device.ScissorRectangle = viewport.Bounds;
    }

    private void CopyGeometry()
    {
        List<UiVertex> vertices = m_List.Vertices;
        if (m_Vertices.Length < vertices.Count)
        {
            // At least doubles, so a slowly growing interface does not reallocate each frame: 1500
            // vertices take the array from 1024 to 2048, while 5000 take it straight to 5000.
            m_Vertices = new VertexPositionColorTexture[Math.Max(vertices.Count, m_Vertices.Length * 2)];
        }
        for (int v = 0; v < vertices.Count; v++)
        {
            UiVertex source = vertices[v];
            m_Vertices[v] = new VertexPositionColorTexture(new Vector3(source.Position.X, source.Position.Y, 0), ToXna(source.Color),
                new XnaVector2(source.Uv.X, source.Uv.Y));
        }
        List<int> indices = m_List.Indices;
        if (m_Indices.Length < indices.Count)
        {
            m_Indices = new int[Math.Max(indices.Count, m_Indices.Length * 2)];
        }
        indices.CopyTo(m_Indices);
    }

    private void DrawMesh(UiDrawCommand command, Viewport viewport)
    {
        // Fewer than three indices make no triangle, so the command is neither drawn nor counted.
        if (command.IndexCount < 3)
        {
            return;
        }
        // Set for each mesh because a sprite batch between two meshes leaves its own states on the
        // device.
        m_Device.BlendState = BlendState.AlphaBlend;
        m_Device.DepthStencilState = DepthStencilState.None;
        m_Device.RasterizerState = s_Scissor;
        m_Device.SamplerStates[0] = SamplerState.LinearClamp;
        SetScissor(command.Clip, viewport);
        m_Effect.Texture = command.Texture is null ? m_White : m_Textures.Get(command.Texture.Texture);
        ItemsDrawn++;
        BatchesDrawn++;
        foreach (EffectPass pass in m_Effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            // Indices count from the start of the shared vertex array, so the base vertex is 0 for
            // each mesh. The division turns indices into triangles: 12 indices draw 4.
            m_Device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, m_Vertices, 0, m_List.Vertices.Count, m_Indices,
                command.IndexStart, command.IndexCount / 3);
        }
    }

    private void DrawText(UiDrawCommand command)
    {
        if (string.IsNullOrEmpty(command.Text))
        {
            return;
        }
        // Sizes are rounded to whole pixels and held to at least 4, so nearby sizes share the same
        // glyphs: 13.6 and 14.2 both use 14.
        SpriteFontBase font = m_Fonts.GetFont(MathF.Max(4, MathF.Round(command.FontSize)));
        // Whole-pixel positions keep the linear sampler from blurring the glyphs.
        var position = new XnaVector2(MathF.Round(command.Position.X), MathF.Round(command.Position.Y));
        XnaColor color = ToXna(command.Color);
        font.DrawText(m_Batch, command.Text, position, color);
        if (command.Bold)
        {
            // One font file serves every weight: a second pass a hair to the right reads as bold.
            font.DrawText(m_Batch, command.Text, position + new XnaVector2(MathF.Max(0.75f, command.FontSize / 28f), 0), color);
        }
    }

    /// <summary>
    /// Sets the device's scissor from a clip in viewport pixels; a null clip means the whole
    /// viewport.
    /// </summary>
    private void SetScissor(Skirmish.Engine.Ui.UiRect? clip, Viewport viewport)
    {
        if (clip is not { } c)
        {
            m_Device.ScissorRectangle = viewport.Bounds;
            return;
        }
        // Edges round outward so partly covered pixels stay visible: 10.4 to 20.2 becomes 10 to
        // 21. Clamping keeps the rectangle inside the viewport, and a clip wholly outside ends up
        // with zero width or height.
        int x0 = Math.Clamp((int)MathF.Floor(c.X), 0, viewport.Width);
        int y0 = Math.Clamp((int)MathF.Floor(c.Y), 0, viewport.Height);
        int x1 = Math.Clamp((int)MathF.Ceiling(c.XMax), 0, viewport.Width);
        int y1 = Math.Clamp((int)MathF.Ceiling(c.YMax), 0, viewport.Height);
        m_Device.ScissorRectangle = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Clamps the channels to 0..1 and multiplies by alpha: red 1, green 0.5 at alpha 0.5 becomes
    /// 0.5, 0.25 and alpha 0.5.
    /// </summary>
    private static XnaColor ToXna(Skirmish.Engine.Color c)
    {
        float a = Math.Clamp(c.A, 0, 1);
        return new XnaColor(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    /// <summary>
    /// Releases what the constructor created; the graphics device belongs to the caller and is left
    /// alone.
    /// </summary>
    public void Dispose()
    {
        m_Effect.Dispose();
        m_Batch.Dispose();
        m_Textures.Dispose();
        m_White.Dispose();
        m_Fonts.Dispose();
    }
}
