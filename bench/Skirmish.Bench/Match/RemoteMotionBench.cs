/*
 * Measures how evenly a networked character is drawn on a client that does not own it. Run starts
 * a loopback room server and two MatchClients, each with its own World, and steps both worlds from
 * one thread with the time FrameClock returns. The setup order matters: connect, make the room,
 * join it, write the join properties, load the level, then wait until both worlds hold the
 * runner's character. The runner's x position is sampled in both worlds after each frame, and
 * Steps reduces each list to figures that can be compared.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game;
using Skirmish.Game.Character;
using Skirmish.Game.Lobby;
using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Protocol;
using Skirmish.Server;

namespace Skirmish.Bench.Match;

/// <summary>
/// Two headless clients of one online match over real sockets and a room server on this machine, stepped
/// against the wall clock: a character runs at constant speed on the first, and every frame the second
/// records where it draws the copy. Prints the largest frame-to-frame step and the frames without movement
/// of the copy against the same for the runner on its own client.
/// </summary>
public static class RemoteMotionBench
{
    private const string Room = "motion";

    public static int Run(string[] args)
    {
        // Arguments go by position, and one that is missing or does not parse takes its default:
        // "60 x 2" gives 60 frames per second, no loss and 2 seconds.
        int fps = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 52;
        int loss = args.Length > 1 && int.TryParse(args[1], out var l) ? l : 0;
        double seconds = args.Length > 2 && double.TryParse(args[2], CultureInfo.InvariantCulture, out var s) ? s : 1.5;

        // Disposal runs in reverse order of declaration, so both clients close before the server
        // they are connected to.
        using var server = RoomServer.StartLoopback();
        using var runner = MakeClient("Runner#1", server.Port, 0);
        using var watcher = MakeClient("Watcher#2", server.Port, loss);
        var clock = new FrameClock(fps);
        void Frame()
        {
            // One measured time steps both worlds, so neither runs ahead of the other in game
            // time.
            float dt = clock.Wait();
            runner.World.Step(dt);
            watcher.World.Step(dt);
        }
        // Frames go on while it waits, because nothing else steps the worlds and a plain sleep
        // would leave both standing still. The condition is tested before the first frame, and
        // passing the limit throws, which ends the run through the using declarations.
        void Until(Func<bool> condition, string what, double limit = 30)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > limit) throw new TimeoutException($"not within {limit} s: {what}");
                Frame();
            }
        }
        void For(double secondsToRun)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < secondsToRun) Frame();
        }

        runner.Run(() => runner.Client.ConnectUsingSettings(QuickMatch.GameVersion));
        watcher.Run(() => watcher.Client.ConnectUsingSettings(QuickMatch.GameVersion));
        Until(() => runner.Client.IsConnectedAndReady && watcher.Client.IsConnectedAndReady, "both connect");
        runner.Run(() =>
        {
            runner.Client.AutomaticallySyncScene = true;
            var props = new PropertyTable();
            // The seed that picks the map with the long bough the runner runs on.
            RoomProps.seed.Write(props, (short)7);
            RoomProps.started.Write(props, false);
            RoomProps.map.Write(props, 0);
            runner.Client.CreateRoom(Room, new RoomOptions { MaxPlayers = 2, CleanupCacheOnLeave = false, CustomRoomProperties = props });
        });
        // The watcher joins by name, so the room has to exist before it asks.
        Until(() => runner.Client.InRoom, "the room is made");
        watcher.Run(() =>
        {
            watcher.Client.AutomaticallySyncScene = true;
            watcher.Client.JoinRoom(Room);
        });
        Until(() => watcher.Client.InRoom, "the watcher joins");
        runner.Run(() => QuickMatch.WriteJoinProperties(runner.Client));
        watcher.Run(() => QuickMatch.WriteJoinProperties(watcher.Client));
        For(0.3);
        // The runner alone loads the level here; the wait below also covers the watcher's manager
        // and its copy of the runner.
        runner.Run(() => runner.Client.LoadLevelAsync(GameScene.Name));
        Until(() => runner.Manager is { gameStarted: true } && watcher.Manager is { gameStarted: true }
            && runner.CharacterOf(runner.Nick) is not null && watcher.CharacterOf(runner.Nick) is not null, "the match runs");
        // The same nick is looked up in both worlds: the first result is the character its owner
        // controls, the second the watcher's copy of it.
        var local = runner.CharacterOf(runner.Nick)!;
        var remote = watcher.CharacterOf(runner.Nick)!;
        runner.Run(() =>
        {
            local.GameObject.GetComponent<Rigidbody2D>()!.Position = new Vector2(39.5f, 23.5f);
            local.movementController!.moveSpeed = 36;
        });
        // Lets the jump to the start position play out in both worlds, so that it does not count
        // as a huge step.
        For(1);
        // The key goes down in the runner's world alone, so the copy moves by what reaches the
        // watcher. The run-up of 0.3 s keeps the start from standstill out of the samples.
        runner.World.Input.SetKey(KeyCode.D, true);
        For(0.3);
        var localXs = new List<float>();
        var remoteXs = new List<float>();
        var dts = new List<float>();
        var watchRun = Stopwatch.StartNew();
        while (watchRun.Elapsed.TotalSeconds < seconds)
        {
            // Frame's steps are written out here because the sampling needs dt. Entries with the
            // same index in the three lists belong to the same frame.
            float dt = clock.Wait();
            runner.World.Step(dt);
            watcher.World.Step(dt);
            dts.Add(dt);
            localXs.Add(local.Transform.Position.X);
            remoteXs.Add(remote.Transform.Position.X);
        }
        runner.World.Input.SetKey(KeyCode.D, false);

        var own = Steps.Of(localXs);
        var copy = Steps.Of(remoteXs);
        Console.WriteLine($"remote motion: {fps} frames per second against the wall clock, {loss}% stream loss on the watcher, {localXs.Count} frames");
        Console.WriteLine($"  frame time:        mean {dts.Average() * 1000,6:0.0} ms, longest {dts.Max() * 1000,6:0.0} ms");
        Console.WriteLine($"  runner ran:        {localXs[^1] - localXs[0],6:0.00} units; copy {remoteXs[^1] - remoteXs[0],6:0.00} units; lag of the states {remote.Sync.Lag * 1000:0} ms");
        Console.WriteLine($"  runner (owner):    largest step {own.Largest,7:0.0000}, mean {own.Mean,7:0.0000}, still frames {own.Still}");
        Console.WriteLine($"  copy (watcher):    largest step {copy.Largest,7:0.0000}, mean {copy.Mean,7:0.0000}, still frames {copy.Still}");
        // The floor under the divisor keeps the ratio finite if the runner never moved. A copy
        // step of 0.9 against an owner step of 0.6 prints 1.50x.
        Console.WriteLine($"  largest step copy / owner: {copy.Largest / Math.Max(own.Largest, 1e-6f):0.00}x  (goal <= 1.5x, no still frames)");
        return 0;
    }

    private readonly record struct Steps(float Largest, int Still, float Mean)
    {
        /// <summary>
        /// Compares neighbours, so n positions give n - 1 steps, without direction. Positions 0,
        /// 0.5, 0.5, 1.2 give steps 0.5, 0 and 0.7: largest 0.7, one still frame, mean 0.4. With
        /// fewer than two positions every figure is 0.
        /// </summary>
        public static Steps Of(List<float> xs)
        {
            float largest = 0, sum = 0;
            int still = 0;
            for (int i = 1; i < xs.Count; i++)
            {
                float step = MathF.Abs(xs[i] - xs[i - 1]);
                largest = MathF.Max(largest, step);
                sum += step;
                // Floats near x = 40 lie about 0.000004 apart, so the limit lets a rounding
                // difference or two still count as standing still.
                if (step < 1e-5f) still++;
            }
            return new Steps(largest, still, sum / Math.Max(1, xs.Count - 1));
        }
    }

    private static MatchClient MakeClient(string nick, int port, int loss)
    {
        // The length of the nick gives the two worlds different seeds, 8 and 9, that stay the same
        // from run to run.
        var world = new World(new WorldOptions { Name = nick, Seed = nick.Length, ContentRoot = Path.Combine(AppContext.BaseDirectory, "Content") });
        GameInstaller.Install(world, new GameOptions
        {
            Network = new NetworkSettings { ServerHost = "127.0.0.1", ServerPort = port, SimulatedPacketLossPercent = loss },
            TuneMatch = gm =>
            {
                gm.gameLength = 120;
                gm.invulnerabilityDuration = 0;
            },
        });
        var client = world.Services.Get<RoomClient>();
        client.NickName = nick;
        return new MatchClient(world, client);
    }

    private sealed class MatchClient(World world, RoomClient client) : IDisposable
    {
        public World World { get; } = world;
        public RoomClient Client { get; } = client;
        public string Nick => Client.NickName;
        public GameManager? Manager => Run(() => GameManager.instance);

        public PlayerController? CharacterOf(string nick) => Run(() => GameManager.instance?.GetPlayerControllerOfPlayer(nick));

        /// <summary>
        /// GameManager.instance depends on which world is current, so code touching a client's game
        /// state runs inside this scope. The using ends the scope even when f throws.
        /// </summary>
        public T Run<T>(Func<T> f)
        {
            using (World.MakeCurrent()) return f();
        }

        public void Run(Action f)
        {
            using (World.MakeCurrent()) f();
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>Frames at a steady rate against the wall clock; each returns the real time since the last.</summary>
    private sealed class FrameClock(int fps)
    {
        private readonly Stopwatch m_Watch = Stopwatch.StartNew();
        private readonly double m_Period = 1.0 / fps;
        /// <summary>
        /// When the current frame is due, in seconds on m_Watch; m_Last is when the previous Wait
        /// returned.
        /// </summary>
        private double m_Next;
        private double m_Last;

        public float Wait()
        {
            // The due time advances by whole periods and not from now, so a frame 1 ms late does
            // not delay the ones after it.
            m_Next += m_Period;
            double now = m_Watch.Elapsed.TotalSeconds;
            // A sleep can overrun, so it stops 1.5 ms early and the loop below spins up to the due
            // time: with 10 ms left it sleeps 8.5 ms.
            if (m_Next - now > 0.002) Thread.Sleep(TimeSpan.FromSeconds(m_Next - now - 0.0015));
            while (m_Watch.Elapsed.TotalSeconds < m_Next) Thread.SpinWait(20);
            now = m_Watch.Elapsed.TotalSeconds;
            // A frame that came very late starts the rate again rather than rushing to catch up.
            if (now - m_Next > m_Period) m_Next = now;
            float dt = (float)(now - m_Last);
            // Takes the uncapped time, so what the cap cuts off is dropped: a stall of 0.25 s
            // returns 0.1, and the other 0.15 s is not made up later.
            m_Last = now;
            return Math.Min(dt, 0.1f); // as the desktop host does after a stall
        }
    }
}
