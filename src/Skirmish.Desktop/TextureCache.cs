/*
 * Keeps one GPU texture per engine texture id and hands it out through Get, which creates, resizes
 * or refills it only when needed. Get stamps each entry with the current frame number, and
 * EndFrame advances that number and frees entries left unused. The cache owns what it returns, so
 * callers must not dispose it or hold on to it across frames.
 */
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Skirmish.Engine.Texture;

namespace Skirmish.Desktop;

/// <summary>GPU copies of the engine's textures, uploaded on first use and again when their version changes.</summary>
internal sealed class TextureCache(GraphicsDevice device) : IDisposable
{
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<int, Entry> m_Entries = [];
    private readonly List<int> m_Stale = [];
    private byte[] m_Scratch = [];
    private int m_Frame;

    public Texture2D Get(EngineTexture texture)
    {
        if (!m_Entries.TryGetValue(texture.Id, out var e) || e.Gpu.Width != texture.Width || e.Gpu.Height != texture.Height)
        {
            e?.Gpu.Dispose();
            // A GPU texture cannot change size, so a new one replaces it. Version -1 makes the
            // check below upload its pixels, as long as the texture's own version is not -1.
            e = new Entry(new Texture2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color), -1);
            m_Entries[texture.Id] = e;
        }
        if (e.Version != texture.Version)
        {
            Upload(texture, e.Gpu);
            e.Version = texture.Version;
        }
        e.LastUsed = m_Frame;
        return e.Gpu;
    }

    /// <summary>Frees GPU copies that nothing has drawn for a while.</summary>
    public void EndFrame()
    {
        m_Frame++;
        // The sweep runs on every 600th frame, so an entry can outlive the limit: last used at
        // frame 100, it survives the sweep at 600 (age 500) and goes at 1200.
        if (m_Frame % EvictAfterFrames != 0) return;
        m_Stale.Clear();
        foreach (var (id, e) in m_Entries)
            if (m_Frame - e.LastUsed > EvictAfterFrames) m_Stale.Add(id);
        foreach (var id in m_Stale)
        {
            m_Entries[id].Gpu.Dispose();
            m_Entries.Remove(id);
        }
    }

    // SpriteBatch blends premultiplied colour, the engine keeps straight alpha.
    private void Upload(EngineTexture texture, Texture2D gpu)
    {
        var src = texture.Pixels;
        // The buffer only grows and is shared by all uploads, so SetData below is given the source
        // length to leave out old bytes at the end.
        if (m_Scratch.Length < src.Length) m_Scratch = new byte[src.Length];
        for (var i = 0; i < src.Length; i += 4)
        {
            var a = src[i + 3];
            // Adding 127 before dividing rounds to the nearest value: 200 at alpha 128 gives 25727
            // / 255, so 100.
            m_Scratch[i] = (byte)((src[i] * a + 127) / 255);
            m_Scratch[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            m_Scratch[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            m_Scratch[i + 3] = a;
        }
        gpu.SetData(m_Scratch, 0, src.Length);
    }

    public void Dispose()
    {
        foreach (var e in m_Entries.Values) e.Gpu.Dispose();
        m_Entries.Clear();
    }

    private sealed class Entry(Texture2D gpu, int version)
    {
        public Texture2D Gpu { get; } = gpu;
        public int Version { get; set; } = version;
        public int LastUsed { get; set; }
    }
}
