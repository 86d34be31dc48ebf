using System.Numerics;

namespace Skirmish.Engine.Ui;

/// <summary>One corner of a triangle: screen pixels, a straight (not premultiplied) colour and a texture coordinate.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Color Color;

    /// <summary>Texture coordinate, 0..1 over the whole texture; unused for untextured meshes.</summary>
    public Vector2 Uv;

    public UiVertex(Vector2 position, Color color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}

public enum UiDrawKind
{
    /// <summary>Triangles from <see cref="UiDrawList.Indices"/>, textured with <see cref="UiDrawCommand.Texture"/> or plain.</summary>
    Mesh,

    /// <summary>One line of text in one colour at one size.</summary>
    Text,
}

/// <summary>
/// One thing to draw, in order. Everything is in screen pixels. <see cref="Clip"/>, when set, is the
/// rectangle outside which nothing of the command may show.
/// </summary>
public readonly record struct UiDrawCommand
{
    public UiDrawKind Kind { get; init; }
    public UiRect? Clip { get; init; }

    /// <summary>The sprite whose texture a mesh samples; null draws the vertex colours alone.</summary>
    public Sprite? Texture { get; init; }
    public int IndexStart { get; init; }
    public int IndexCount { get; init; }

    public string? Text { get; init; }

    /// <summary>Top-left of the line box.</summary>
    public Vector2 Position { get; init; }
    public float FontSize { get; init; }
    public Color Color { get; init; }
    public bool Bold { get; init; }
}

/// <summary>What the interface looks like this frame: the desktop renderer draws it, tests read it.</summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> m_Commands = new();
    private readonly List<UiRect?> m_ClipStack = new();

    // The mesh command still taking triangles; its index count is written when it closes.
    private int m_OpenMesh = -1;

    public List<UiVertex> Vertices { get; } = new();
    public List<int> Indices { get; } = new();

    public List<UiDrawCommand> Commands
    {
        get
        {
            CloseMesh();
            return m_Commands;
        }
    }

    public UiRect? CurrentClip => m_ClipStack.Count > 0 ? m_ClipStack[^1] : null;

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        m_Commands.Clear();
        m_ClipStack.Clear();
        m_OpenMesh = -1;
    }

    public void PushClip(UiRect clip)
    {
        UiRect? current = CurrentClip;
        m_ClipStack.Add(current is { } outer ? outer.Intersect(clip) : clip);
    }

    public void PopClip()
    {
        if (m_ClipStack.Count > 0)
        {
            m_ClipStack.RemoveAt(m_ClipStack.Count - 1);
        }
    }

    /// <summary>Starts a group of triangles; returns the index of its first vertex.</summary>
    public int BeginMesh(Sprite? texture)
    {
        UiRect? clip = CurrentClip;
        if (m_OpenMesh >= 0)
        {
            UiDrawCommand open = m_Commands[m_OpenMesh];
            if (ReferenceEquals(open.Texture, texture) && open.Clip == clip)
            {
                return Vertices.Count;
            }
            CloseMesh();
        }
        m_OpenMesh = m_Commands.Count;
        m_Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Mesh, Texture = texture, Clip = clip, IndexStart = Indices.Count });
        return Vertices.Count;
    }

    private void CloseMesh()
    {
        if (m_OpenMesh < 0)
        {
            return;
        }
        UiDrawCommand open = m_Commands[m_OpenMesh];
        m_Commands[m_OpenMesh] = open with { IndexCount = Indices.Count - open.IndexStart };
        m_OpenMesh = -1;
    }

    public void AddVertex(Vector2 position, Color color, Vector2 uv = default) => Vertices.Add(new UiVertex(position, color, uv));

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    public void AddText(string text, Vector2 position, float fontSize, Color color, bool bold)
    {
        if (text.Length == 0 || color.A <= 0)
        {
            return;
        }
        CloseMesh();
        m_Commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text,
            Clip = CurrentClip,
            Text = text,
            Position = position,
            FontSize = fontSize,
            Color = color,
            Bold = bold,
        });
    }

    /// <summary>Every text drawn, in order (handy for tests and logs).</summary>
    public IEnumerable<string> Texts()
    {
        foreach (UiDrawCommand command in Commands)
        {
            if (command.Kind == UiDrawKind.Text && command.Text is not null)
            {
                yield return command.Text;
            }
        }
    }
}
