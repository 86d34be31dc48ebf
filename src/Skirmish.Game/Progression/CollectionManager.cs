using Skirmish.Engine;
using Skirmish.Game.Character.Kit;

namespace Skirmish.Game.Progression;

/// <summary>
/// The item catalogue: the kit's sprite and firearm collections under this object turned into ordered
/// lists of heads, helmets, hair, armors and eyes, and a table of weapons by name. Everything stored or
/// sent names an item by its place in these lists, so the same collections always give the same order:
/// collections in hierarchy order, entries in their order, a repeated name keeping its first place and
/// taking the later picture. Built once, on first use through <see cref="Instance"/>.
/// </summary>
public sealed class CollectionManager : Component
{
    static readonly WorldLocal<CollectionManager?[]> s_Instance = new(() => [null]);

    readonly OrderedDictionary<string, WeaponData> m_WeaponsByName = new(StringComparer.Ordinal);
    List<Sprite> m_Heads = [], m_Helmets = [], m_Hair = [], m_Eyes = [];
    List<List<Sprite>> m_Armors = [];
    FirearmCollection[] m_FirearmCollections = [];
    SpriteCollection[] m_SpriteCollections = [];
    bool m_Inited;

    public IReadOnlyList<Sprite> Heads => m_Heads;
    public IReadOnlyList<Sprite> Helmets => m_Helmets;
    public IReadOnlyList<Sprite> Hair => m_Hair;
    /// <summary>Per armor, its part sprites; the one named "Torso" is the armor's picture.</summary>
    public IReadOnlyList<List<Sprite>> Armors => m_Armors;
    public IReadOnlyList<Sprite> Eyes => m_Eyes;
    public IReadOnlyDictionary<string, WeaponData> WeaponsByName => m_WeaponsByName;

    /// <summary>
    /// The catalogue of the loaded scenes, built on first use. A catalogue removed with its scene is
    /// replaced by the next one found.
    /// </summary>
    public static CollectionManager Instance
    {
        get
        {
            var slot = s_Instance.Value;
            if (slot[0] is null || slot[0]!.IsDestroyed)
                slot[0] = GameObject.FindObjectOfType<CollectionManager>()
                    ?? throw new InvalidOperationException("There is no CollectionManager in the loaded scenes; every scene that shows characters or weapons needs one (CollectionManager.Create).");
            slot[0]!.Init();
            return slot[0]!;
        }
    }

    /// <summary>A catalogue holding the game's own kit.</summary>
    public static CollectionManager Create(Transform? parent = null)
    {
        var go = new GameObject("Collection Manager", parent);
        CharacterKit.AddCollections(go.Transform);
        return go.AddComponent<CollectionManager>();
    }

    /// <summary>The weapon of that kit name; a name that is not in the kit is an error.</summary>
    public WeaponData FindWeapon(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return m_WeaponsByName.TryGetValue(name, out var data) ? data : throw new KeyNotFoundException($"The character kit has no weapon named '{name}'.");
    }

    public void Init()
    {
        if (m_Inited) return;
        m_Inited = true;
        var firearms = new List<FirearmCollection>();
        var collections = new List<SpriteCollection>();
        GameObject.GetComponentsInChildren(firearms);
        GameObject.GetComponentsInChildren(collections);
        m_FirearmCollections = [.. firearms];
        m_SpriteCollections = [.. collections];

        var oneHanded = new OrderedDictionary<string, KitEntry>(StringComparer.Ordinal);
        var twoHanded = new OrderedDictionary<string, KitEntry>(StringComparer.Ordinal);
        var melee = new OrderedDictionary<string, KitEntry>(StringComparer.Ordinal);
        var records = new OrderedDictionary<string, FirearmParams>(StringComparer.Ordinal);
        var heads = new OrderedDictionary<string, Sprite>(StringComparer.Ordinal);
        var helmets = new OrderedDictionary<string, Sprite>(StringComparer.Ordinal);
        var hair = new OrderedDictionary<string, Sprite>(StringComparer.Ordinal);
        var eyes = new OrderedDictionary<string, Sprite>(StringComparer.Ordinal);
        var armors = new OrderedDictionary<string, List<Sprite>>(StringComparer.Ordinal);

        foreach (var c in m_SpriteCollections)
        {
            foreach (var e in c.OneHandedFirearms) oneHanded[e.Name] = e;
            foreach (var e in c.TwoHandedFirearms) twoHanded[e.Name] = e;
            foreach (var e in c.OneHandedMelee) melee[e.Name] = e;
            foreach (var e in c.Helmets) helmets[e.Name] = Picture(e, "helmet");
            foreach (var e in c.Heads) heads[e.Name] = Picture(e, "head");
            foreach (var e in c.Armors) armors[e.Name] = e.Sprites;
            foreach (var e in c.Hair) hair[e.Name] = Picture(e, "hair style");
            foreach (var e in c.Eyes) eyes[e.Name] = Picture(e, "eyes style");
        }
        m_Eyes = [.. eyes.Values];
        m_Heads = [.. heads.Values];
        m_Helmets = [.. helmets.Values];
        m_Hair = [.. hair.Values];
        m_Armors = [.. armors.Values];

        foreach (var f in m_FirearmCollections)
            foreach (var r in f.Firearms) records[r.Name] = r;

        foreach (var name in oneHanded.Keys.Concat(twoHanded.Keys).Concat(melee.Keys))
        {
            records.TryGetValue(name, out var record);
            WeaponData data;
            if (oneHanded.TryGetValue(name, out var entry)) data = new WeaponData(record, entry, IsTwoHanded: false, IsMelee: false);
            else if (twoHanded.TryGetValue(name, out entry)) data = new WeaponData(record, entry, IsTwoHanded: true, IsMelee: false);
            else data = new WeaponData(record, melee[name], IsTwoHanded: false, IsMelee: true);
            m_WeaponsByName[name] = data;
        }
    }

    static Sprite Picture(KitEntry e, string what) =>
        e.Sprite ?? throw new InvalidOperationException($"The kit's {what} '{e.Name}' has no picture.");
}
