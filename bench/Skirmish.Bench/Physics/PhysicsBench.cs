/*
 * Times the physics engine under the game's own maps and actor shapes. MeasureSteps builds a fresh
 * world for each case, from no shapes up to every actor, warms it up, then times a run of Simulate
 * calls and counts the bytes they allocate. Run prints those cases against the empty one, then
 * builds one more world, lets it move for a while and times each kind of query on the scene as it
 * then stands. Actors drives the bodies by step number and a seeded Random, so the same arguments
 * give the same inputs.
 */
using System.Diagnostics;
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Engine.Physics;
using Skirmish.Game;
using Skirmish.Game.Character;

namespace Skirmish.Bench.Physics;

/// <summary>
/// Physics step cost with 12 running characters and 50 bouncing grenades on a real map, and the cost of
/// each query the game makes, beside an empty step measured in the same run.
/// </summary>
public static class PhysicsBench
{
    const int Characters = 12;
    const int Grenades = 50;
    /// <summary>
    /// Seconds per step. The report's share of a step divides by 20,000,000 ns, which is this value
    /// written out, so the two have to change together.
    /// </summary>
    const float Dt = 0.02f;

    public static int Run(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5000;
        string map = args.Length > 1 ? args[1] : "Maps/Foundry.tmj";
        // A query is far shorter than a step, so more of them are timed: the default 5000 steps
        // give 100,000 of each kind.
        int queries = steps * 20;

        var empty = MeasureSteps(steps, map: null, Cast.None);
        var level = MeasureSteps(steps, map, Cast.None);
        var resting = MeasureSteps(steps, map, Cast.RestingCharacters);
        var bouncing = MeasureSteps(steps, map, Cast.BouncingGrenades);
        var busy = MeasureSteps(steps, map, Cast.Everyone);

        Console.WriteLine($"physics: {steps} steps of {Dt} s each after warm-up, map {map}");
        Console.WriteLine($"  empty step (no shapes):                 {empty.Ns / 1000,9:0.000} us/step  {empty.Bytes,7:0.0} B/step");
        Console.WriteLine($"  level only ({level.Shapes} static shapes):        {level.Ns / 1000,9:0.000} us/step  {level.Bytes,7:0.0} B/step");
        // The share of a step is in percent: 200,000 ns of work in a 20,000,000 ns step prints
        // 1.00%.
        Console.WriteLine($"  {Characters} characters + {Grenades} grenades:        {busy.Ns / 1000,9:0.000} us/step  {busy.Bytes,7:0.0} B/step  ({busy.Ns / empty.Ns:0.0}x empty, {busy.Ns / 20_000_000 * 100:0.00}% of a 20 ms step)");
        Console.WriteLine($"  allocation: {Characters} characters resting {resting.Bytes:0.0} B/step, {Grenades} grenades bouncing {bouncing.Bytes:0.0} B/step (goal 0)");
        Console.WriteLine($"  end state checksums (same build and inputs give the same figures): resting {resting.Checksum:x16}, bouncing {bouncing.Checksum:x16}, everyone {busy.Checksum:x16}");

        using var world = GameWorld("bench-queries");
        using (world.MakeCurrent())
        {
            var info = LevelBuilder.Build(LevelBuilder.Load(map));
            // The same seed as in MeasureSteps, so the queries start from the same arrangement of
            // actors as the busy case.
            var actors = Populate(info, new Random(3));
            var physics = PhysicsWorld2D.Current;
            // Moves the actors away from their starting places. Nothing simulates after this loop,
            // so all the queries below see one unchanging scene.
            for (int i = 0; i < 200; i++) { Drive(actors, i); physics.Simulate(Dt); }
            var rng = new Random(11);
            // There are 256 entries so that i & 255 can wrap the index: query 256 uses entry 0
            // again. ToArray draws the numbers now; a lazy sequence would draw and allocate inside
            // the timed loop. Points and directions share one generator, so swapping the two lines
            // changes both.
            var points = Enumerable.Range(0, 256).Select(_ => RandomPoint(info.Bounds, rng)).ToArray();
            var dirs = Enumerable.Range(0, 256).Select(_ => { var a = rng.NextSingle() * MathF.Tau; return new Vector2(MathF.Cos(a), MathF.Sin(a)); }).ToArray();
            // The buffers are made once and reused, so their allocation stays out of the figures.
            // Their lengths cap how many hits a query can return.
            var hits = new RaycastHit2D[20];
            var shapes20 = new Collider2D[20];
            var shapes100 = new Collider2D[100];
            int defaultMask = LayerMask.GetMask("Default");
            // Every query adds its result here and the sum is printed, which keeps the calls from
            // being work without a use and lets two runs be compared.
            int total = 0;

            Console.WriteLine($"  queries ({queries} each, random points and directions over the level):");
            Report("ray cast, nearest, 25 units, Default", empty.Ns, Time(queries, i => total += physics.Raycast(points[i & 255], dirs[i & 255], 25, defaultMask) ? 1 : 0));
            Report("ray cast all into 20, 6 units (blast)", empty.Ns, Time(queries, i => total += physics.RaycastNonAlloc(points[i & 255], dirs[i & 255], hits, 6, Physics2D.DefaultRaycastLayers)));
            Report("circle cast r 0.5, 3 units (bot headroom)", empty.Ns, Time(queries, i => total += physics.CircleCast(points[i & 255], 0.5f, Vector2.UnitY, 3, defaultMask) ? 1 : 0));
            Report("overlap circle r 0.3 into 100 (ground probe)", empty.Ns, Time(queries, i => total += physics.OverlapCircleNonAlloc(actors.Feet(i % Characters), 0.3f, shapes100, Physics2D.DefaultRaycastLayers)));
            Report("overlap circle r 3 into 20 (grenade blast)", empty.Ns, Time(queries, i => total += physics.OverlapCircleNonAlloc(points[i & 255], 3, shapes20, Physics2D.DefaultRaycastLayers)));
            Report("overlap box 1.6x1.2 into 100 (melee)", empty.Ns, Time(queries, i => total += physics.OverlapBoxNonAlloc(actors.Feet(i % Characters) + new Vector2(0.8f, 1), new Vector2(1.6f, 1.2f), 0, shapes100, Physics2D.DefaultRaycastLayers)));
            Console.WriteLine($"  (checksum {total})");
        }
        return 0;
    }

    readonly record struct StepResult(double Ns, double Bytes, int Shapes, ulong Checksum);

    /// <summary>
    /// Which actors a case gets and whether they are driven. RestingCharacters makes characters
    /// that Drive leaves alone, BouncingGrenades makes grenades without characters, and Everyone
    /// has both, with the characters running.
    /// </summary>
    enum Cast { None, RestingCharacters, BouncingGrenades, Everyone }

    static StepResult MeasureSteps(int steps, string? map, Cast cast)
    {
        using var world = GameWorld("bench-physics");
        using (world.MakeCurrent())
        {
            var physics = PhysicsWorld2D.Current;
            Actors? actors = null;
            if (map is not null)
            {
                var info = LevelBuilder.Build(LevelBuilder.Load(map));
                // Without a cast actors stays null: the Drive calls below are skipped and the
                // checksum is 0.
                if (cast != Cast.None) actors = Populate(info, new Random(3), cast);
            }
            // Each actor carries exactly one collider, so taking off the actor count leaves the
            // level's own shapes.
            int shapes = physics.ColliderCount - (actors?.Count ?? 0);
            // The warm-up is two whole 150-step phases of Drive, so when the timed loop starts
            // again at step 0 the characters keep their direction and the grenades their rhythm.
            for (int i = 0; i < 300; i++) { actors?.Drive(i); physics.Simulate(Dt); }
            // Counts this thread's allocations, so work done on another thread would not show up.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++)
            {
                actors?.Drive(i);
                physics.Simulate(Dt);
            }
            watch.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            return new StepResult(watch.Elapsed.TotalNanoseconds / steps, (double)bytes / steps, shapes, actors?.Checksum() ?? 0);
        }
    }

    static void Drive(Actors actors, int step) => actors.Drive(step);

    /// <summary>Characters run back and forth and jump now and then; grenades are thrown again when they settle.</summary>
    sealed class Actors(List<Rigidbody2D> characters, List<Rigidbody2D> grenades, Bounds2D bounds, Random rng, bool charactersRun = true)
    {
        public int Count => characters.Count + grenades.Count;

        /// <summary>
        /// The capsule is 1.8 high and centred on the body, so its lowest point lies 0.9 below the
        /// position.
        /// </summary>
        public Vector2 Feet(int i) => characters[i].Position - new Vector2(0, 0.9f);

        /// <summary>Every position and velocity bit of every body, to compare two runs.</summary>
        public ulong Checksum()
        {
            // An FNV-1a hash taken 32 bits at a time, with the multiplication left to wrap. The
            // result depends on the order of the bodies, characters first and then grenades.
            ulong h = 14695981039346656037;
            foreach (var rb in characters.Concat(grenades))
                foreach (var f in new[] { rb.Position.X, rb.Position.Y, rb.Velocity.X, rb.Velocity.Y })
                    h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211;
            return h;
        }

        public void Drive(int step)
        {
            for (int i = 0; i < characters.Count && charactersRun; i++)
            {
                var rb = characters[i];
                // A direction holds for 150 steps, which is 3 s, and neighbours run opposite ways:
                // at step 0 character 0 runs right and character 1 left, and at step 150 they
                // swap.
                float dir = ((step / 150 + i) & 1) == 0 ? 1 : -1;
                var v = rb.Velocity;
                // The sideways speed is set anew each step, while the vertical speed is kept for
                // gravity to act on except on a jump step. Jumps come every 97 steps, shifted by
                // 13 per character: character 0 jumps at step 0, character 1 at step 84.
                rb.Velocity = new Vector2(dir * 6, (step + i * 13) % 97 == 0 ? 9 : v.Y);
            }
            for (int i = 0; i < grenades.Count; i++)
            {
                var g = grenades[i];
                // A grenade is thrown every 150 steps by the count alone, whether or not it has
                // come to rest. The shift of 7 puts grenade 1 at step 143, and no two of the 50
                // share a step, which spreads the cost.
                if ((step + i * 7) % 150 != 0) continue;
                g.Position = RandomPoint(bounds, rng);
                g.Velocity = new Vector2(rng.NextSingle() * 30 - 15, rng.NextSingle() * 15);
            }
        }
    }

    /// <summary>
    /// Characters draw nothing from rng, so the grenades start alike with or without them. The
    /// generator is handed on to Actors, whose later throws continue the same sequence.
    /// </summary>
    static Actors Populate(LevelInfo info, Random rng, Cast cast = Cast.Everyone)
    {
        var characters = new List<Rigidbody2D>();
        for (int i = 0; i < Characters && cast != Cast.BouncingGrenades; i++)
        {
            var go = new GameObject("Character " + i) { Tag = "Player", Layer = PhysicsLayers.Player };
            var spawns = LevelLayout.Of(info).PlayerSpawnPoints;
            var spawn = spawns[i % spawns.Count];
            // The division is in whole numbers: with 5 spawn points, character 7 takes point 2 and
            // stands 1.5 to the right of character 2, so the two do not start inside each other.
            go.Transform.Position = new Vector3(spawn + new Vector2(i / spawns.Count * 1.5f, 0), 0);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.FreezeRotation = true;
            rb.GravityScale = 2;
            var shape = go.AddComponent<CapsuleCollider2D>();
            shape.Size = new Vector2(0.8f, 1.8f);
            shape.Friction = 0;
            characters.Add(rb);
        }
        var grenades = new List<Rigidbody2D>();
        for (int i = 0; i < Grenades && cast != Cast.RestingCharacters; i++)
        {
            var go = new GameObject("Grenade " + i);
            go.Transform.Position = new Vector3(RandomPoint(info.Bounds, rng), 0);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.Mass = 0.3f;
            var shape = go.AddComponent<CircleCollider2D>();
            shape.Radius = 0.15f;
            shape.Bounciness = 0.45f;
            rb.Velocity = new Vector2(rng.NextSingle() * 30 - 15, rng.NextSingle() * 15);
            grenades.Add(rb);
        }
        return new Actors(characters, grenades, info.Bounds, rng, charactersRun: cast == Cast.Everyone);
    }

    /// <summary>
    /// Keeps 3 units from either side, 6 from the bottom and 4 from the top: a level of 100 by 40
    /// with its corner at 0, 0 gives x from 3 to 97 and y from 6 to 36. The level has to be larger
    /// than 6 by 10 for the ranges to hold.
    /// </summary>
    static Vector2 RandomPoint(Bounds2D b, Random rng) =>
        new(b.Min.X + 3 + rng.NextSingle() * (b.Size.X - 6), b.Min.Y + 6 + rng.NextSingle() * (b.Size.Y - 10));

    static (double Ns, double Bytes) Time(int count, Action<int> query)
    {
        // Untimed calls first, so that compiling the query and its first-use costs stay out of the
        // average. The figures that follow include the delegate call around each query.
        for (int i = 0; i < 2000; i++) query(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) query(i);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (watch.Elapsed.TotalNanoseconds / count, (double)bytes / count);
    }

    static void Report(string what, double emptyStepNs, (double Ns, double Bytes) cost) =>
        Console.WriteLine($"    {what,-46} {cost.Ns / 1000,9:0.000} us/query  {cost.Bytes,6:0.0} B/query  ({cost.Ns / emptyStepNs:0.00}x an empty step)");

    /// <summary>A world with the game installed, so the map is built with the game's own map classes.</summary>
    static World GameWorld(string name)
    {
        var world = new World(new WorldOptions { Name = name, Seed = 7, ContentRoot = Path.Combine(AppContext.BaseDirectory, "Content") });
        GameInstaller.Install(world, new GameOptions());
        return world;
    }
}
