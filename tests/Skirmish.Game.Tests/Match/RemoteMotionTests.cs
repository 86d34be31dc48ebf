using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Match;
using Xunit.Abstractions;

namespace Skirmish.Game.Tests.Match;

/// <summary>How a character running on its owner's client moves on another client, frame by frame.</summary>
public sealed class RemoteMotionTests(ITestOutputHelper output)
{
    private const string Runner = "Ann#1";
    private const string Watcher = "Bob#2";

    private static PlayerController? CharacterOf(MatchClient on, string nick) =>
        on.Run(() => on.Manager?.GetPlayerControllerOfPlayer(nick));

    /// <summary>The largest step between two frames and the frames without any movement.</summary>
    private readonly record struct Steps(float Largest, int Still, float Mean)
    {
        public static Steps Of(List<float> xs)
        {
            float largest = 0, sum = 0;
            int still = 0;
            for (int i = 1; i < xs.Count; i++)
            {
                float step = MathF.Abs(xs[i] - xs[i - 1]);
                largest = MathF.Max(largest, step);
                sum += step;
                if (step < 1e-5f) still++;
            }
            return new Steps(largest, still, sum / (xs.Count - 1));
        }

        public override string ToString() => $"largest step {Largest:0.0000}, mean {Mean:0.0000}, still frames {Still}";
    }

    [Theory]
    [InlineData(60, 0)]
    [InlineData(60, 10)]
    [InlineData(52, 0)]
    [InlineData(52, 10)]
    public void A_remote_character_running_at_constant_speed_moves_every_frame_in_steps_no_larger_than_its_owners(int fps, int lossPercent)
    {
        // A little uneven latency both ways; the watcher also loses a share of the state packets.
        using var m = new OnlineMatch(1f / fps, (nick, s) =>
        {
            s.SimulatedMinLatencyMs = 15;
            s.SimulatedMaxLatencyMs = 35;
            if (nick == Watcher) s.SimulatedPacketLossPercent = lossPercent;
        }, gm =>
        {
            gm.gameLength = 60;
            gm.invulnerabilityDuration = 0;
            // No pickups: with a tenth of the states lost, the largest step depends on which ones are lost,
            // and the spawner's own messages would move that; the motion is measured on the same losses as ever.
            gm.itemSpawner!.Enabled = false;
        }, Runner, Watcher);
        m.MakeRoom(2);
        m[0].Run(() => m[0].Client.LoadLevelAsync(GameScene.Name));
        m.Until(() => m.Clients.All(c => c.Manager is { gameStarted: true }) && CharacterOf(m[1], Runner) is not null,
            "the match runs and the runner is on the watcher's screen", 12);
        var local = CharacterOf(m[0], Runner)!;
        var remote = CharacterOf(m[1], Runner)!;
        // The high bough of the match's map (Canopy) is clear from its barrel to its east end: 8 units of run.
        // At half a character's speed the runner stays on it while up to speed and measured.
        m[0].Run(() =>
        {
            local.GameObject.GetComponent<Rigidbody2D>()!.Position = new Vector2(39.5f, 23.5f);
            local.movementController!.moveSpeed = 36;
        });
        m.For(1); // on its feet, and the copy on the watcher's screen too
        m[0].World.Input.SetKey(KeyCode.D, true);
        m.For(0.3); // up to speed, and the copy too
        var localXs = new List<float>();
        var remoteXs = new List<float>();
        for (int frame = 0; frame < fps * 1.5; frame++)
        {
            m.Step();
            localXs.Add(local.Transform.Position.X);
            remoteXs.Add(remote.Transform.Position.X);
        }
        m[0].World.Input.SetKey(KeyCode.D, false);

        var own = Steps.Of(localXs);
        var copy = Steps.Of(remoteXs);
        output.WriteLine($"{fps} fps, {lossPercent}% stream loss: owner {own}; remote copy {copy}");
        float ran = localXs[^1] - localXs[0];
        Assert.True(MathF.Abs(ran) > 1, $"the runner ran ({ran:0.00} units in 1.5 s)");
        Assert.Equal(0, copy.Still);
        Assert.True(copy.Largest <= 1.5f * own.Largest, $"the copy's largest step {copy.Largest:0.0000} against the owner's {own.Largest:0.0000}");
        // It keeps up with the runner: over the same frames it covers about the same way.
        Assert.Equal(ran, remoteXs[^1] - remoteXs[0], MathF.Abs(ran) * 0.1);

        // When the runner stops, the copy stops where the runner stands.
        m.For(1);
        Assert.Equal(local.Transform.Position.X, remote.Transform.Position.X, 0.02);
    }
}
