using Skirmish.Engine;
using Skirmish.Game.Combat;

namespace Skirmish.Game.Progression;

/// <summary>
/// The weapon table and the player's upgrade level of each weapon. Each level, bought for
/// <see cref="UpgradePrice"/> coins, adds one point of damage and one cartridge to the clip. Levels are
/// kept in the device store under "weaponLevels", one character per weapon id ('0' + level). The first
/// manager created lives for the rest of the run; later ones stay inert.
/// </summary>
public sealed class WeaponManager : Component
{
    public const int MaxLevel = 19;
    const string LevelsKey = "weaponLevels";

    sealed class Shared
    {
        public WeaponManager? instance;
        public int bestClipSize, bestDamage;
        public float bestFireRate;
        public Action? weaponUpgraded;
    }

    static readonly WorldLocal<Shared> s_Shared = new(() => new Shared());

    /// <summary>The weapon table; a weapon's place is its id.</summary>
    public Weapon[] Weapons = [];
    /// <summary>Coins per upgrade level.</summary>
    public int UpgradePrice = 300;

    int[] m_Damages = [];
    int[] m_ClipSizes = [];

    public static WeaponManager? Instance => s_Shared.Value.instance;

    /// <summary>Largest level-0 ammo, damage and rate of fire over the table (upgrade bars scale to them).</summary>
    public static int BestClipSize => s_Shared.Value.bestClipSize;
    public static int BestDamage => s_Shared.Value.bestDamage;
    public static float BestFireRate => s_Shared.Value.bestFireRate;

    /// <summary>Raised after each upgrade, once the new level and values are in place.</summary>
    public static event Action? WeaponUpgraded
    {
        add => s_Shared.Value.weaponUpgraded += value;
        remove => s_Shared.Value.weaponUpgraded -= value;
    }

    public int WeaponCount => Weapons.Length;

    public Weapon GetWeapon(int idx) => Weapons[idx];

    /// <summary>A manager holding the game's weapon table, kept across scene loads.</summary>
    public static WeaponManager Create()
    {
        var go = new GameObject("Weapon Manager");
        // Switched off until the table is in place, so the manager wakes with it.
        go.SetActive(false);
        var manager = go.AddComponent<WeaponManager>();
        manager.Weapons = WeaponTable.CreateTemplates(go.Transform);
        go.SetActive(true);
        return manager;
    }

    protected override void Awake()
    {
        var shared = s_Shared.Value;
        if (shared.instance is not null) return;
        GameObject.DontDestroyOnLoad();
        shared.instance = this;
        foreach (var w in Weapons)
        {
            shared.bestClipSize = Math.Max(shared.bestClipSize, w.ammo);
            shared.bestDamage = Math.Max(shared.bestDamage, w.damage);
            shared.bestFireRate = MathF.Max(shared.bestFireRate, w.rateOfFire);
        }
        m_Damages = new int[Weapons.Length];
        m_ClipSizes = new int[Weapons.Length];
        UpdateCaches();
    }

    static WeaponManager Registered => s_Shared.Value.instance ?? throw new InvalidOperationException("No WeaponManager has been created yet.");

    public static int GetWeaponLevel(int idx)
    {
        var count = Registered.Weapons.Length;
        if ((uint)idx >= (uint)count) throw new ArgumentOutOfRangeException(nameof(idx), $"weapon {idx} is not in the table of {count}");
        var levels = PreferenceStore.GetString(LevelsKey, "");
        return idx < levels.Length ? levels[idx] - '0' : 0;
    }

    public static void SetWeaponLevel(int idx, int level)
    {
        var count = Registered.Weapons.Length;
        if ((uint)idx >= (uint)count) throw new ArgumentOutOfRangeException(nameof(idx), $"weapon {idx} is not in the table of {count}");
        var levels = PreferenceStore.GetString(LevelsKey, "").ToCharArray().ToList();
        while (levels.Count <= idx) levels.Add('0');
        levels[idx] = (char)('0' + level);
        PreferenceStore.SetString(LevelsKey, new string([.. levels]));
        PreferenceStore.Save();
    }

    public static bool CanUpgradeWeapon(int idx) => CustomizationManager.CoinCount >= Registered.UpgradePrice && GetWeaponLevel(idx) < MaxLevel;

    /// <summary>Spends the price and raises the weapon one level; without the coins, or at the top level, nothing happens.</summary>
    public static void UpgradeWeapon(int idx)
    {
        if (!CanUpgradeWeapon(idx)) return;
        var manager = Registered;
        CustomizationManager.CoinCount -= manager.UpgradePrice;
        SetWeaponLevel(idx, GetWeaponLevel(idx) + 1);
        UpdateCaches();
        s_Shared.Value.weaponUpgraded?.Invoke();
    }

    public static void UpdateCaches()
    {
        var m = Registered;
        for (int i = 0; i < m.Weapons.Length; i++)
        {
            int level = GetWeaponLevel(i);
            m.m_Damages[i] = m.Weapons[i].damage + level;
            m.m_ClipSizes[i] = m.Weapons[i].ammo + level;
        }
    }

    /// <summary>Damage of one hit at this device's upgrade level.</summary>
    public static int GetWeaponDamage(int idx) => Registered.m_Damages[idx];

    public static int GetDefaultWeaponDamage(int idx) => Registered.Weapons[idx].damage;

    /// <summary>A full load at this device's upgrade level.</summary>
    public static int GetWeaponAmmo(int idx) => Registered.m_ClipSizes[idx];
}
