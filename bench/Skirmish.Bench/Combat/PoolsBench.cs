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
        using var pooled = new Setup(pooled: true);
        using var made = new Setup(pooled: false);
        // Warm-up, which also lets the JIT finish its work: the pools, the timer queue and the particle
        // storage reach their size.
        pooled.Run(1200);
        made.Run(1200);
        // Short turns in alternation, so a change in the machine's load falls on both alike.
        const int Turn = 100;
        for (int done = 0; done < frames; done += Turn)
        {
            pooled.Measure(Turn);
            made.Measure(Turn);
        }
        Console.WriteLine($"pools: {frames} frames each after warm-up, in turns of {Turn}, {s_PerFrame.Length} objects a frame, a blast a second, each kept 30 frames");
        Console.WriteLine($"  from the pools:           {pooled.NsPerFrame / 1000.0,8:0.000} us/frame  {pooled.BytesPerFrame,9:0.0} B/frame");
        Console.WriteLine($"  made and removed:         {made.NsPerFrame / 1000.0,8:0.000} us/frame  {made.BytesPerFrame,9:0.0} B/frame");
        Console.WriteLine($"  made / pooled frame cost: {made.NsPerFrame / pooled.NsPerFrame,8:0.0}x  (goal for the pools: 0 B/frame)");
        return 0;
    }

    private sealed class Setup : IDisposable
    {
        private readonly World m_World = new(new WorldOptions { Name = "bench", Seed = 1 });
        private readonly HeadlessHost m_Host;
        private long m_Frames, m_Bytes;
        private double m_Ns;

        public Setup(bool pooled)
        {
            m_Host = new HeadlessHost(m_World, 1f / 60f);
            using (m_World.MakeCurrent())
            {
                new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
                CombatEffects.Register(m_World);
                var driver = new GameObject("Driver").AddComponent<Driver>();
                driver.pooler = pooled ? CombatPools.Create() : null;
            }
        }

        public double NsPerFrame => m_Ns / m_Frames;
        public double BytesPerFrame => (double)m_Bytes / m_Frames;

        public void Run(int frames) => m_Host.Step(frames);

        public void Measure(int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            m_Host.Step(frames);
            var elapsed = Stopwatch.GetElapsedTime(start);
            m_Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            m_Ns += elapsed.TotalNanoseconds;
            m_Frames += frames;
        }

        public void Dispose() => m_World.Dispose();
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
