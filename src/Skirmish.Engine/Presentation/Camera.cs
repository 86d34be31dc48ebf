using System.Numerics;

namespace Skirmish.Engine;

/// <summary>
/// An orthographic camera looking along +z from its object's position. It shows
/// 2 × <see cref="OrthographicSize"/> world units vertically and that times <see cref="Aspect"/>
/// horizontally. Screen coordinates are pixels of the world's screen, origin top-left, y down.
/// The camera does not rotate.
/// </summary>
public sealed class Camera : Component, IRosterMember
{
    public const string MainCameraTag = "MainCamera";

    private float m_Size = 5f;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize
    {
        get => m_Size;
        set => m_Size = value > 1e-4f && float.IsFinite(value) ? value : 1e-4f;
    }

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    public Color BackgroundColor { get; set; } = Color.FromBytes(0x3E, 0x7C, 0xC4);

    /// <summary>Cameras draw in rising depth order; the lowest clears the screen.</summary>
    public int Depth { get; set; }

    public int PixelWidth => Math.Max(1, Screen.Width);
    public int PixelHeight => Math.Max(1, Screen.Height);

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelHeight / (2f * m_Size);

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? any = null;
            foreach (var c in PresentationRegistry.Current.Cameras)
            {
                if (c.CompareTag(MainCameraTag)) return c;
                any ??= c;
            }
            return any;
        }
    }

    /// <summary>Enabled cameras of the current world in drawing order.</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in PresentationRegistry.Current.Cameras) into.Add(c);
        into.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Sequence.CompareTo(b.Sequence));
    }

    /// <summary>World point to screen pixels; z is the point's distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3((world.X - c.X) * ppu + PixelWidth / 2f,
            PixelHeight / 2f - (world.Y - c.Y) * ppu,
            world.Z - c.Z);
    }

    /// <summary>Screen pixels to a world point; the input z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3((screen.X - PixelWidth / 2f) / (ppu) + c.X,
            (PixelHeight / 2f - screen.Y) / ppu + c.Y,
            screen.Z + c.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0));

    /// <summary>The world rectangle the camera shows (min is bottom-left).</summary>
    public (Vector2 Min, Vector2 Max) VisibleWorldRect
    {
        get
        {
            var c = Transform.Position;
            var half = new Vector2(m_Size * Aspect, m_Size);
            return (new Vector2(c.X, c.Y) - half, new Vector2(c.X, c.Y) + half);
        }
    }

    internal long Sequence { get; private set; }

    int IRosterMember.RosterIndex { get; set; } = -1;

    protected internal override void Awake() => Sequence = PresentationRegistry.Current.NextSequence();

    protected internal override void OnEnable() => PresentationRegistry.Current.Cameras.Add(this);

    protected internal override void OnDisable() => PresentationRegistry.Current.Cameras.Remove(this);

    protected internal override void OnDestroy() => PresentationRegistry.Current.Cameras.Remove(this);
}
