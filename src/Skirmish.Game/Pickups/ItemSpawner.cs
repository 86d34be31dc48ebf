using Skirmish.Engine;
using Skirmish.Game.Match;
using Skirmish.Game.Progression;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Pickups;

/// <summary>
/// The match's spawn schedule of weapons and power-ups: one due time per spawn point, in network time.
/// The master client spawns a pickup at each free point whose time has come and publishes every new due
/// time in the room ("NextWeaponSpawn3"), so a client that joins later, or a new master client, goes on
/// from the same schedule. Every client keeps the due times and the pickups standing at each point.
/// </summary>
public sealed class ItemSpawner : NetBehaviour
{
    /// <summary>Seconds after the scene starts before the schedule is set up.</summary>
    public const float SetUpDelay = 2;

    /// <summary>Seconds from a weapon point's last spawn or pickup to its next spawn.</summary>
    public float weaponSpawnTime = 10;
    /// <summary>The same for power-up points.</summary>
    public float powerUpSpawnTime = 6;
    public string weaponPickupTemplate = NetTemplates.WeaponPickup;
    public string powerUpPickupTemplate = NetTemplates.PowerUpPickup;
    public GameManager? gm;

    /// <summary>Network time at which each weapon point is due; empty until set up, all 0 right after (due at once).</summary>
    public double[] nextWeaponSpawnIn { get; private set; } = [];
    public double[] nextPowerUpSpawnIn { get; private set; } = [];
    /// <summary>The pickup standing at each weapon point; null once it has been taken.</summary>
    public GameObject?[] currentWeaponSpawns { get; private set; } = [];
    public GameObject?[] currentPowerUpSpawns { get; private set; } = [];

    /// <summary>The schedule has been set up (<see cref="zacatek"/> ran with the level in).</summary>
    public bool IsSetUp { get; private set; }

    private PropertyKey<double>[] m_WeaponKeys = [], m_PowerUpKeys = [];
    private bool m_SetUpAsked;
    private readonly List<WeaponPickup> m_FoundWeapons = [];
    private readonly List<PowerUpPickup> m_FoundPowerUps = [];

    private static RoomClient Client => RoomClient.Current;

    private static double Now => Client.NetworkTime;

    protected override void Start()
    {
        gm ??= GameManager.instance;
        Invoke(zacatek, SetUpDelay);
    }

    /// <summary>
    /// Sets the schedule up: one due time and one place per spawn point of the level, every point due at
    /// once, unless the room already holds its published due time. Waits for the level when it is not in yet.
    /// </summary>
    public void zacatek()
    {
        m_SetUpAsked = true;
        gm ??= GameManager.instance;
        if (IsSetUp || gm is null || !gm.IsReady) return;
        int weapons = gm.weaponSpawnPoints.Length, powerUps = gm.powerUpSpawnPoints.Length;
        nextWeaponSpawnIn = new double[weapons];
        nextPowerUpSpawnIn = new double[powerUps];
        currentWeaponSpawns = new GameObject?[weapons];
        currentPowerUpSpawns = new GameObject?[powerUps];
        m_WeaponKeys = new PropertyKey<double>[weapons];
        m_PowerUpKeys = new PropertyKey<double>[powerUps];
        for (int i = 0; i < weapons; i++) m_WeaponKeys[i] = RoomProps.NextWeaponSpawn(i);
        for (int i = 0; i < powerUps; i++) m_PowerUpKeys[i] = RoomProps.NextPowerUpSpawn(i);
        IsSetUp = true;

        // A client that joins a running match takes the schedule, and the pickups, that are already there.
        if (Client.CurrentRoom is { } room) Adopt(room.CustomProperties);
        GameObject.FindObjectsOfType(m_FoundWeapons);
        // A removed pickup waiting for reuse stands nowhere.
        foreach (var w in m_FoundWeapons)
            if (!w.NetView.IsParked) Occupy(isWeapon: true, w.spawnPoint, w.GameObject);
        GameObject.FindObjectsOfType(m_FoundPowerUps);
        foreach (var p in m_FoundPowerUps)
            if (!p.NetView.IsParked) Occupy(isWeapon: false, p.spawnPoint, p.GameObject);
        m_FoundWeapons.Clear();
        m_FoundPowerUps.Clear();
    }

    protected override void Update()
    {
        if (!IsSetUp)
        {
            // The level was still loading when the set-up was due.
            if (m_SetUpAsked) zacatek();
            return;
        }
        if (!Client.IsMasterClient || gm is not { gameStarted: true, isGameOver: false }) return;
        double now = Now;
        for (int i = 0; i < nextWeaponSpawnIn.Length; i++)
            if (nextWeaponSpawnIn[i] <= now) SpawnWeapon(i);
        for (int i = 0; i < nextPowerUpSpawnIn.Length; i++)
            if (nextPowerUpSpawnIn[i] <= now) SpawnPowerUp(i);
    }

    /// <summary>The point's timer starts again; a random weapon appears there unless a pickup still stands on it.</summary>
    public void SpawnWeapon(int index)
    {
        if ((uint)index >= (uint)nextWeaponSpawnIn.Length || gm is null) return;
        MarkWhenToSpawnNextWeapon(index);
        int count = WeaponManager.Instance?.WeaponCount ?? 0;
        if (count == 0) return;
        int id = GameRandom.Range(0, count);
        if (IsStanding(currentWeaponSpawns[index])) return;
        var at = gm.weaponSpawnPoints[index].Transform.Position;
        // The typed form fills a reused pickup's own data: [item id, spawn point, spawn point], as NetTemplates.PickupData.
        currentWeaponSpawns[index] = Client.Instantiate(weaponPickupTemplate, at, 0, 0, id, index, index);
    }

    /// <summary>The point's timer starts again; a random power-up of the map appears there unless a pickup still stands on it.</summary>
    public void SpawnPowerUp(int index)
    {
        if ((uint)index >= (uint)nextPowerUpSpawnIn.Length || gm is null) return;
        MarkWhenToSpawnNextPowerUp(index);
        int count = PowerUpPickup.Offered(gm).Count;
        if (count == 0) return;
        int id = GameRandom.Range(0, count);
        if (IsStanding(currentPowerUpSpawns[index])) return;
        var at = gm.powerUpSpawnPoints[index].Transform.Position;
        // The typed form fills a reused pickup's own data: [item id, spawn point, spawn point], as NetTemplates.PickupData.
        currentPowerUpSpawns[index] = Client.Instantiate(powerUpPickupTemplate, at, 0, 0, id, index, index);
    }

    /// <summary>Weapon point <paramref name="index"/> is next due one spawn time from now; the master client publishes it.</summary>
    public void MarkWhenToSpawnNextWeapon(int index) => Mark(nextWeaponSpawnIn, m_WeaponKeys, index, weaponSpawnTime);

    /// <summary>Power-up point <paramref name="index"/> is next due one spawn time from now; the master client publishes it.</summary>
    public void MarkWhenToSpawnNextPowerUp(int index) => Mark(nextPowerUpSpawnIn, m_PowerUpKeys, index, powerUpSpawnTime);

    public void WeaponPickedUp(int index) => MarkWhenToSpawnNextWeapon(index);

    public void PowerUpPickedUp(int index) => MarkWhenToSpawnNextPowerUp(index);

    private static void Mark(double[] due, PropertyKey<double>[] keys, int index, float spawnTime)
    {
        if ((uint)index >= (uint)due.Length) return;
        double next = Now + spawnTime;
        due[index] = next;
        // About once a second in a match: the typed one-key write with the point's own key allocates nothing.
        if (Client.IsMasterClient) Client.SetRoomProperty(keys[index].Name, next);
    }

    /// <summary>Takes the due times the master client published (the master's own included).</summary>
    public override void OnRoomPropertiesChanged(PropertyTable propertiesThatChanged) => Adopt(propertiesThatChanged);

    private void Adopt(PropertyTable table)
    {
        for (int i = 0; i < m_WeaponKeys.Length; i++)
            if (m_WeaponKeys[i].TryRead(table, out var due)) nextWeaponSpawnIn[i] = due;
        for (int i = 0; i < m_PowerUpKeys.Length; i++)
            if (m_PowerUpKeys[i].TryRead(table, out var due)) nextPowerUpSpawnIn[i] = due;
    }

    /// <summary>A pickup appeared at a point (on any client: a new master client knows what stands where).</summary>
    public void Occupy(bool isWeapon, int point, GameObject pickup)
    {
        var at = isWeapon ? currentWeaponSpawns : currentPowerUpSpawns;
        if ((uint)point < (uint)at.Length && !IsStanding(at[point])) at[point] = pickup;
    }

    /// <summary>The pickup at a point is gone.</summary>
    public void Vacate(bool isWeapon, int point, GameObject pickup)
    {
        var at = isWeapon ? currentWeaponSpawns : currentPowerUpSpawns;
        if ((uint)point < (uint)at.Length && at[point] == pickup) at[point] = null;
    }

    private static bool IsStanding(GameObject? pickup) =>
        pickup is not null && !pickup.IsDestroyed && pickup.GetComponent<NetView>() is not { IsParked: true };
}
