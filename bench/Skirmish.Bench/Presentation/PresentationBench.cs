/*
 * Measures the time and memory it takes to gather a frame's drawable items. Measure runs twice,
 * once on a world with just a camera and once with the scene Populate builds, and a headless host
 * steps the world with a PresentationRecorder attached. Toggler and Rebursting keep the scene
 * changing from inside the world's own updates, so animation switches, particle bursts and sounds
 * fall within the timed frames. Run prints both results and their ratio.
 */
using System.Diagnostics;
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Hosting;

namespace Skirmish.Bench.Presentation;

/// <summary>
/// What collecting a frame for drawing costs with a match-sized scene (sprites, animated
/// characters, particle bursts, sounds), against an empty frame in the same run.
/// </summary>
public static class PresentationBench
{
    private const int Sprites = 600;
    private const int Animated = 12;
    private const int Bursts = 8;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5000;
        var empty = Measure(frames, populate: false);
        var busy = Measure(frames, populate: true);
        Console.WriteLine($"presentation: {frames} frames each, after warm-up, frame collected every frame");
        Console.WriteLine($"  empty world:                                    {empty.NsPerFrame / 1000.0,8:0.000} us/frame  {empty.BytesPerFrame,6:0.0} B/frame");
        Console.WriteLine($"  {Sprites} sprites, {Animated} animators, {Bursts} bursts x 40, sounds: {busy.NsPerFrame / 1000.0,8:0.000} us/frame  {busy.BytesPerFrame,6:0.0} B/frame  ({busy.Items:0} items)");
        Console.WriteLine($"  busy / empty frame cost:                        {busy.NsPerFrame / empty.NsPerFrame,8:0.0}x  (goal: 0 B/frame)");
        return 0;
    }

    private readonly record struct Result(double NsPerFrame, double BytesPerFrame, double Items);

    private static Result Measure(int frames, bool populate)
    {
        using var world = new World(new WorldOptions { Name = "bench", Seed = 1 });
        var host = new HeadlessHost(world, 1f / 60f);
        var recorder = PresentationRecorder.Attach(world);
        using (world.MakeCurrent())
        {
            // The camera is made in both cases, so the difference between them comes from the
            // scene alone.
            var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            if (populate) Populate();
            // The recorder keeps a growing log of sounds; a real device does not.
            AudioDevice.Current.Output = SilentAudioOutput.Instance;
        }
        // At 60 frames per second this is 50 s of game time, enough for dozens of bursts and
        // animation changes before the counting starts.
        host.Step(3000); // warm-up: JIT, list and particle storage growth

        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        // The item count is that of pass 0 in the last frame, not an average, so it depends on how
        // many particles are alive just then.
        return new Result(watch.Elapsed.TotalNanoseconds / frames, (double)bytes / frames, recorder.Frame.GetPass(0).Count);
    }

    private static void Populate()
    {
        var sprite = new Painter(64, 64).Circle(32, 32, 30, Color.FromBytes(0xF7, 0xC9, 0x48)).ToSprite("dot", 64);
        for (var i = 0; i < Sprites; i++)
        {
            var go = new GameObject($"s{i}");
            // The grid has 30 columns and 10 rows, so it repeats after 300 sprites: sprite 300
            // lies exactly on sprite 0 and differs in sorting order, 6 against 0. Every second
            // sprite is mirrored through its scale.
            go.Transform.Position = new Vector3(i % 30 - 15, i / 30 % 10 - 5, i % 3);
            go.Transform.LocalScale = new Vector3(i % 2 == 0 ? 1 : -1, 1, 1);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = i % 7;
        }
        var controller = new AnimatorController("c");
        controller.AddParameter("Moving", AnimatorParameterType.Bool);
        controller.AddState("Idle", 1, true, sprite);
        // The event has an empty handler, so raising it is part of the cost while the handler adds
        // no work.
        controller.AddState("Run", 0.5f, true, sprite, sprite).AddEvent(0.5f, _ => { });
        controller.AddTransition("Idle", "Run", AnimatorCondition.If("Moving"));
        controller.AddTransition("Run", "Idle", AnimatorCondition.IfNot("Moving"));
        for (var i = 0; i < Animated; i++)
        {
            var go = new GameObject($"a{i}");
            go.AddComponent<SpriteRenderer>();
            var a = go.AddComponent<Animator>();
            a.Controller = controller;
            go.AddComponent<Toggler>();
        }
        var clip = AudioClip.Create("tick", new float[2205]);
        for (var i = 0; i < Bursts; i++)
        {
            var go = new GameObject($"b{i}");
            go.AddComponent<Rebursting>().Clip = clip;
        }
    }

    private sealed class Toggler : Component
    {
        /// <summary>
        /// Thirty frames on and thirty off, in step for all the animators, so they change state on
        /// the same frame. The lookup of the Animator is repeated each frame and counts in the
        /// figures.
        /// </summary>
        protected override void Update() =>
            GameObject.GetComponent<Animator>()!.SetBool("Moving", Time.FrameCount / 30 % 2 == 0);
    }

    private sealed class Rebursting : Component
    {
        private ParticleBurst? m_Burst;
        private AudioSource? m_Audio;

        /// <summary>
        /// Set by Populate after AddComponent has returned; Update reads it at each burst.
        /// </summary>
        public AudioClip? Clip { get; set; }

        protected override void Start()
        {
            m_Burst = GameObject.AddComponent<ParticleBurst>();
            m_Burst.Count = 40;
            m_Burst.Gravity = 5;
            m_Audio = GameObject.AddComponent<AudioSource>();
        }

        protected override void Update()
        {
            // All the emitters fire together every 45 frames, which is 0.75 s, so the load comes
            // in peaks. Start sets both fields, so once m_Burst is there m_Audio is too.
            if (m_Burst is null || Time.FrameCount % 45 != 0) return;
            m_Burst.Play();
            m_Audio!.PlayOneShot(Clip);
        }
    }
}
