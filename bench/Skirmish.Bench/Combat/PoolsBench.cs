using System.Diagnostics;
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Hosting;
using Skirmish.Game.Combat;

namespace Skirmish.Bench.Combat;

/// <summary>
/// A busy fight's projectiles and effects (a shotgun blast, bullets, sparks, hits, damage numbers and a
/// blast every second) taken from the pools, against the same objects made and removed each time, in
/// one run: frame cost and bytes allocated per frame.
/// </summary>
public static class PoolsBench
{
    private static readonly string[] s_PerFrame =
        [CombatPools.Bullet, CombatPools.Bullet, CombatPools.Pellet, CombatPools.Pellet, CombatPools.Pellet, CombatPools.ObstacleHit, CombatPools.BodyHit, CombatPools.DamagePopup];

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
        // A first pass of each lets the JIT finish its work before either is timed.
        Measure(frames / 4, pooled: true);
        Measure(frames / 4, pooled: false);
        var pooled = Measure(frames, pooled: true);
        var made = Measure(frames, pooled: false);
        Console.WriteLine($"pools: {frames} frames each after warm-up, {s_PerFrame.Length} objects a frame, a blast a second, each kept 30 frames");
        Console.WriteLine($"  from the pools:           {pooled.NsPerFrame / 1000.0,8:0.000} us/frame  {pooled.BytesPerFrame,9:0.0} B/frame");
        Console.WriteLine($"  made and removed:         {made.NsPerFrame / 1000.0,8:0.000} us/frame  {made.BytesPerFrame,9:0.0} B/frame");
        Console.WriteLine($"  made / pooled frame cost: {made.NsPerFrame / pooled.NsPerFrame,8:0.0}x  (goal for the pools: 0 B/frame)");
        return 0;
    }

    private readonly record struct Result(double NsPerFrame, double BytesPerFrame);

    private static Result Measure(int frames, bool pooled)
    {
        using var world = new World(new WorldOptions { Name = "bench", Seed = 1 });
        var host = new HeadlessHost(world, 1f / 60f);
        using (world.MakeCurrent())
        {
            new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
            CombatEffects.Register(world);
            var driver = new GameObject("Driver").AddComponent<Driver>();
            driver.pooler = pooled ? CombatPools.Create() : null;
        }
        host.Step(1200); // warm-up: the pools, the timer queue and the particle storage reach their size

        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        return new Result(watch.Elapsed.TotalNanoseconds / frames, (double)bytes / frames);
    }

    private sealed class Driver : Component
    {
        private const int Keep = 30;

        public ObjectPooler? pooler;

        // A ring of what each of the last frames made, so each object ends after the same number of frames.
        private readonly GameObject?[][] m_Ring = Enumerable.Range(0, Keep).Select(_ => new GameObject?[s_PerFrame.Length + 1]).ToArray();
        private int m_Frame;

        protected override void Update()
        {
            var slot = m_Ring[m_Frame % Keep];
            for (int i = 0; i < slot.Length; i++)
            {
                var old = slot[i];
                if (old is null) continue;
                if (pooler is null) GameObject.Destroy(old);
                else old.SetActive(false);
                slot[i] = null;
            }
            float x = m_Frame % 40 * 0.5f - 10;
            for (int i = 0; i < s_PerFrame.Length; i++) slot[i] = Make(s_PerFrame[i], new Vector3(x, i * 0.5f, 0));
            if (m_Frame % 60 == 0) slot[^1] = Make(CombatPools.Explosion, new Vector3(x, 0, 0));
            m_Frame++;
        }

        private GameObject? Make(string name, Vector3 at)
        {
            var go = pooler is null ? GameObject.Instantiate(name, at) : pooler.Spawn(name, at);
            go?.GetComponent<DamagePopup>()?.Set(m_Frame % 90);
            return go;
        }
    }
}
