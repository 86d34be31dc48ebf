namespace Skirmish.Engine.Physics;

/// <summary>
/// The world's 32 named physics layers and which pairs of them collide. An object's layer is
/// <c>GameObject.Layer</c>; queries take a bit mask of layers.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 1;
    public const int Platforms = 2;
    public const int Player = 3;
    public const int Pickup = 4;

    readonly string?[] m_Names = new string?[Count];
    readonly uint[] m_Collides = new uint[Count];

    public PhysicsLayers()
    {
        m_Names[Default] = "Default";
        m_Names[IgnoreRaycast] = "Ignore Raycast";
        m_Names[Platforms] = "Platforms";
        m_Names[Player] = "Player";
        m_Names[Pickup] = "Pickup";
        Array.Fill(m_Collides, uint.MaxValue);
    }

    /// <summary>Bumped whenever the collision matrix changes so shapes can refresh their filters.</summary>
    internal int Version { get; private set; }

    /// <summary>Names a layer (or renames it). Names are unique.</summary>
    public void Define(int layer, string name)
    {
        CheckLayer(layer);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var existing = NameToLayer(name);
        if (existing >= 0 && existing != layer) throw new ArgumentException($"layer name '{name}' is already layer {existing}", nameof(name));
        m_Names[layer] = name;
    }

    /// <summary>The layer with that name, or -1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (m_Names[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < Count ? m_Names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            var layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public void IgnoreCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore) { m_Collides[a] &= ~(1u << b); m_Collides[b] &= ~(1u << a); }
        else { m_Collides[a] |= 1u << b; m_Collides[b] |= 1u << a; }
        Version++;
    }

    public bool GetIgnoreCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (m_Collides[a] & (1u << b)) == 0;
    }

    /// <summary>The layers that a shape on <paramref name="layer"/> collides with.</summary>
    public uint CollisionMask(int layer) => m_Collides[Math.Clamp(layer, 0, Count - 1)];

    static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }
}
