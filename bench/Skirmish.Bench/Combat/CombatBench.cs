using System.Numerics;
using Skirmish.Bench.Match;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Lobby;
using Skirmish.Game.Match;
using Skirmish.Game.Progression;

namespace Skirmish.Bench.Combat;

/// <summary>
/// Six characters on a map with a weapon of each kind (and one changing weapon every few seconds),
/// the trigger held toward each other and a grenade every couple of seconds, against the idle match in
/// the same run: speed against real time, projectiles in flight, shots, hits, and what a frame allocates.
/// The local player's character is driven through the gamepad, the bots through their input fields.
/// </summary>
public static class CombatBench
{
    /// <summary>Each character's weapon, by kit name; null changes weapon every <see cref="CycleSeconds"/>.</summary>
    private static readonly string?[] s_Loadout = ["SMG", "MachineGun", "Shotgun", "SniperRifle", "RocketLauncher", null];
    private const float CycleSeconds = 3;
    private const float GrenadeSeconds = 2;
    private const double WarmUpSeconds = 180;

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 120;
        int level = args.Length > 1 && int.TryParse(args[1], out var l) ? l : 0;
        bool types = args.Contains("--types");
        bool cold = args.Contains("--cold");

        // The runtime compiles a method quickly first and again, optimised, once it has run a while: a
        // short fight measured from a cold start times mostly that first code. A throwaway fight first
        // lets the game's code settle, as it has in any match after its first seconds; --cold leaves it out.
        var warmUp = System.Diagnostics.Stopwatch.StartNew();
        if (!cold)
        {
            using var match = new BenchMatch(WarmUpSeconds, level);
            var warmDriver = new Driver(match);
            MatchBench.Measure(match, WarmUpSeconds, warmDriver.BeforeFrame);
            warmDriver.StopListening();
        }
        warmUp.Stop();

        MatchBench.Figures idle;
        using (var match = new BenchMatch(seconds, level)) idle = MatchBench.Measure(match, seconds, null);

        MatchBench.Figures fight;
        Driver driver;
        using (var match = new BenchMatch(seconds, level))
        {
            driver = new Driver(match);
            using var alloc = types ? new AllocTypes() : null;
            fight = MatchBench.Measure(match, seconds, driver.BeforeFrame, () =>
            {
                driver.StartCounting();
                if (alloc is not null) alloc.On = true;
            });
            if (alloc is not null)
            {
                alloc.On = false;
                Console.WriteLine("allocation samples in the fight (about one per 100 KB), by type:");
                foreach (var kv in alloc.Samples.OrderByDescending(k => k.Value)) Console.WriteLine($"  {kv.Value,5}  {kv.Key}");
            }
            driver.EndFrame();
            driver.StopListening();
        }

        double gameBytes = fight.BytesPerFrame - (double)driver.DriverBytes / driver.Frames;
        Console.WriteLine($"combat: {fight.Characters} characters on {GameMaps.All[level].displayName} firing every weapon kind and throwing grenades, {seconds:0} simulated seconds at 60 frames per second");
        Console.WriteLine(cold
            ? "  from a cold start (--cold): the measured code is partly the runtime's first, unoptimised compile"
            : $"  after a throwaway {WarmUpSeconds:0} s fight ({warmUp.Elapsed.TotalSeconds:0.0} s wall) that lets the runtime optimise the game's code; --cold measures without it");
        Console.WriteLine($"                               {"idle",10} {"combat",10}");
        Console.WriteLine($"  simulated / wall seconds:    {idle.SimulatedPerWall,9:0}x {fight.SimulatedPerWall,9:0}x  (goal >= 150x in combat)");
        Console.WriteLine($"  per frame:                   {idle.MicrosecondsPerFrame,8:0.0}us {fight.MicrosecondsPerFrame,8:0.0}us  combat / idle: {fight.MicrosecondsPerFrame / idle.MicrosecondsPerFrame:0.00}x");
        Console.WriteLine($"  allocated per frame:         {idle.BytesPerFrame,9:0.0}B {gameBytes,9:0.0}B  (goal 0; the bench's own driving and counting left out: {(double)driver.DriverBytes / driver.Frames:0.0} B/frame)");
        Console.WriteLine($"    in the {driver.PickupFrames} frames where a pickup was taken or its grab arrived: {(double)driver.PickupFrameBytes / Math.Max(1, driver.PickupFrames),9:0.0} B each; in the other {driver.OtherFrames}: {(double)driver.OtherFrameBytes / Math.Max(1, driver.OtherFrames):0.0} B each");
        Console.WriteLine($"  gen0 collections:            {idle.Gen0,10} {fight.Gen0,10}");
        Console.WriteLine($"  measured after warm-up ({driver.Frames} frames):");
        Console.WriteLine($"    shots fired:               {driver.Shots,10}");
        Console.WriteLine($"    hits (characters hurt):    {driver.Hits,10}");
        Console.WriteLine($"    grenades thrown:           {driver.Grenades,10}");
        Console.WriteLine($"    peak projectiles in flight:{driver.PeakInFlight,10}");
        Console.WriteLine($"    weapon changes:            {driver.WeaponChanges,10}");
        Console.WriteLine($"    deaths (health is refilled before each frame): {driver.Deaths}");
        return 0;
    }

    /// <summary>Sets every character's input before each frame and counts what the fight did.</summary>
    private sealed class Driver : IEventListener<CharacterHurt>, IEventListener<CharacterDied>, IEventListener<PickupTaken>, IEventListener<ShotFired>
    {
        private readonly BenchMatch m_Match;
        private readonly int[] m_WeaponIds;
        private readonly PlayerController?[] m_Seen = new PlayerController?[s_Loadout.Length];
        private readonly int[] m_Cycled = new int[s_Loadout.Length];
        private readonly string[] m_ProjectilePools = [CombatPools.Bullet, CombatPools.Pellet, CombatPools.SniperRound, CombatPools.Rocket];
        private ObjectPooler? m_Pooler;
        private bool m_Counting;
        private int m_Frame;

        public int Frames, Shots, Hits, Grenades, PeakInFlight, WeaponChanges, Deaths;
        public long DriverBytes;
        // The game's bytes of each measured frame (read at the next frame's start), split by whether a pickup was taken in it.
        public int PickupFrames, OtherFrames;
        public long PickupFrameBytes, OtherFrameBytes;
        private long m_MarkBytes = -1;
        private bool m_PickupSeen;
        private bool m_PickupBefore;

        public Driver(BenchMatch match)
        {
            m_Match = match;
            m_WeaponIds = new int[s_Loadout.Length];
            for (int i = 0; i < s_Loadout.Length; i++)
            {
                int id = -1;
                for (int r = 0; r < WeaponTable.Rows.Count; r++)
                    if (WeaponTable.Rows[r].Kit == s_Loadout[i]) id = r;
                m_WeaponIds[i] = id;
            }
            match.World.Events.Listen<CharacterHurt>(this);
            match.World.Events.Listen<CharacterDied>(this);
            match.World.Events.Listen<PickupTaken>(this);
            match.World.Events.Listen<ShotFired>(this);
        }

        public void StartCounting()
        {
            m_Counting = true;
            m_MarkBytes = -1;
            Frames = Shots = Hits = Grenades = PeakInFlight = WeaponChanges = Deaths = 0;
            DriverBytes = 0;
        }

        public void StopListening()
        {
            m_Match.World.Events.Unlisten<CharacterHurt>(this);
            m_Match.World.Events.Unlisten<CharacterDied>(this);
            m_Match.World.Events.Unlisten<PickupTaken>(this);
            m_Match.World.Events.Unlisten<ShotFired>(this);
        }

        public void OnEvent(in CharacterHurt e)
        {
            if (m_Counting) Hits++;
        }

        public void OnEvent(in CharacterDied e)
        {
            if (m_Counting) Deaths++;
        }

        public void OnEvent(in PickupTaken e) => m_PickupSeen = true;

        // Counted as the game announces them: a weapon put down starts over when it is taken up again, so its own count cannot be read afterwards.
        public void OnEvent(in ShotFired e)
        {
            if (m_Counting) Shots++;
        }

        /// <summary>
        /// Books the bytes of the frame just stepped (from its mark to now) by whether a pickup was taken in
        /// it or in the frame before: the grab a pickup sends through the room arrives with the next frame.
        /// </summary>
        public void EndFrame()
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (m_Counting && m_MarkBytes >= 0)
            {
                if (m_PickupSeen || m_PickupBefore) { PickupFrames++; PickupFrameBytes += now - m_MarkBytes; }
                else { OtherFrames++; OtherFrameBytes += now - m_MarkBytes; }
            }
            if (m_MarkBytes >= 0) m_PickupBefore = m_PickupSeen;
            m_PickupSeen = false;
            m_MarkBytes = -1;
        }

        public void BeforeFrame()
        {
            EndFrame();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            m_Frame++;
            var gm = m_Match.Match;
            var characters = gm.playerControllers;
            int n = Math.Min(characters.Count, s_Loadout.Length);
            for (int i = 0; i < n; i++)
            {
                var pc = characters[i];
                if (pc.IsDestroyed || pc.isDead || pc.arms is not CharacterArms arms) continue;
                pc.Health.Set(pc.MaxHealth);
                Arm(i, pc, arms);
                if (arms.curWeapon is { } w) w.curAmmo = Math.Max(w.ammo, 1);

                var target = characters[(i + 1) % characters.Count];
                var aim = target.Transform.Position;
                // Grenades are counted by what each throw took; each character keeps some.
                if (m_Counting && pc.curGrenadeCount < 3) Grenades += 3 - pc.curGrenadeCount;
                pc.curGrenadeCount = 3;
                // Staggered so the throws spread over the interval.
                bool throwNow = (m_Frame + i * 20) % (int)(GrenadeSeconds * 60) == 0;
                if (pc.IsPlayerOurs())
                {
                    var toward = aim - pc.Transform.Position;
                    var stick = toward.LengthSquared() > 1e-6f ? Vector2.Normalize(new Vector2(toward.X, toward.Y)) : Vector2.UnitX;
                    m_Match.World.Input.SetGamepad(new GamepadState(true, RightStickX: stick.X, RightStickY: stick.Y, RightTrigger: 1, LeftShoulder: throwNow));
                }
                else
                {
                    pc.nMousePos = aim;
                    pc.shooting = true;
                    if (throwNow) arms.OwnerThrowGrenade();
                }
            }
            if (m_Counting)
            {
                Frames++;
                PeakInFlight = Math.Max(PeakInFlight, InFlight());
                DriverBytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            }
            m_PickupSeen = false;
            m_MarkBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        /// <summary>Gives slot <paramref name="i"/> its weapon (again after a respawn or when the changing one is due) .</summary>
        private void Arm(int i, PlayerController pc, CharacterArms arms)
        {
            int id = m_WeaponIds[i];
            if (id < 0)
            {
                if (m_Frame % (int)(CycleSeconds * 60) == 0 || m_Seen[i] != pc) m_Cycled[i] = (m_Cycled[i] + 1) % WeaponTable.Rows.Count;
                id = m_Cycled[i];
            }
            bool fresh = m_Seen[i] != pc || arms.curWeapon is null || pc.lastWeaponId != id;
            if (!fresh) return;
            m_Seen[i] = pc;
            arms.EquipWeapon(WeaponManager.Instance!.GetWeapon(id), id);
            if (m_Counting) WeaponChanges++;
        }

        // The pools' projectiles, found once (and again when a pool grows): the count runs every frame and
        // is timed with the frame, so it should cost the fight as little as it can.
        private readonly List<Projectile> m_Projectiles = [];
        private int m_PooledSeen = -1;

        private int InFlight()
        {
            m_Pooler ??= GameObject.FindObjectOfType<ObjectPooler>();
            if (m_Pooler is null) return 0;
            int pooled = 0;
            foreach (var name in m_ProjectilePools)
                if (m_Pooler.FindPool(name) is { } pool) pooled += pool.pooledObjects.Count;
            if (pooled != m_PooledSeen)
            {
                m_PooledSeen = pooled;
                m_Projectiles.Clear();
                foreach (var name in m_ProjectilePools)
                    if (m_Pooler.FindPool(name) is { } pool)
                        foreach (var go in pool.pooledObjects)
                            if (go.GetComponent<Projectile>() is { } p) m_Projectiles.Add(p);
            }
            int flying = 0;
            foreach (var p in m_Projectiles)
                if (!p.IsDestroyed && p.GameObject.ActiveSelf && !p.destroyNow) flying++;
            return flying;
        }
    }
}
