/*
 * Tests delayed calls and coroutines by stepping a TestWorld with a fixed frame time. Small
 * components write the time or frame number of each call into a list, and the tests compare that
 * list after a known number of frames. A coroutine runs to its first yield as soon as it is
 * started, so its count after n frames is n + 1, while a call repeated each frame counts n.
 */
using System.Collections;
using Skirmish.Engine;
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Timing;

public class TimedWorkTests
{
    /// <summary>
    /// Two separate lists let a test cancel one method and see that the other goes on.
    /// </summary>
    private sealed class Ticker : Component
    {
        public readonly List<double> Calls = [];
        public readonly List<double> Other = [];
        public void Tick() => Calls.Add(Time.Elapsed);
        public void Tock() => Other.Add(Time.Elapsed);
    }

    /// <summary>
    /// Run adds its steps in a fixed order, and the tests rely on the positions: 0 begin, 1 next, 2
    /// scaled, 3 real, 4 nested, 5 until, 6 after-nested, 7 end-of-frame. A step added in between
    /// shifts the later ones.
    /// </summary>
    private sealed class Sequencer : Component
    {
        public readonly List<string> Steps = [];

        public IEnumerator Run()
        {
            Steps.Add($"begin@{Time.FrameCount}");
            yield return null;
            Steps.Add($"next@{Time.FrameCount}");
            yield return new WaitForSeconds(1f);
            Steps.Add($"scaled@{Time.Elapsed:0.00}");
            yield return new WaitForSecondsRealtime(1f);
            Steps.Add($"real@{Time.UnscaledElapsed:0.00}");
            yield return Nested();
            Steps.Add("after-nested");
            yield return WaitForEndOfFrame.Instance;
            Steps.Add("end-of-frame");
        }

        private IEnumerator Nested()
        {
            Steps.Add("nested");
            // By the time Run gets here, over 300 frames of 0.01 s have passed (200 for the scaled
            // second at half speed, 100 for the real one), so the condition holds at the first
            // look.
            yield return new WaitUntil(() => Time.FrameCount >= 200);
            Steps.Add($"until@{Time.FrameCount}");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Steps.Add("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void Invoke_runs_once_after_its_delay_and_repeating_invoke_keeps_its_rate()
    {
        using var t = new TestWorld(frameTime: 0.1f);
        var ticker = new GameObject("t").AddComponent<Ticker>();
        ticker.Invoke(ticker.Tock, 0.35f);
        ticker.InvokeRepeating(ticker.Tick, 0.5f, 0.5f);

        t.Step(25); // 2.5 s
        Assert.Single(ticker.Other);
        // Frames fall at 0.3 and 0.4 s, so a delay of 0.35 s is served by the first frame after
        // it, at 0.4.
        Assert.Equal(0.4, ticker.Other[0], 3);
        // The first call comes after the delay and the rest at the rate, so 2.5 s hold five.
        // Rounding removes the small errors of summed frame times.
        Assert.Equal([0.5, 1.0, 1.5, 2.0, 2.5], ticker.Calls.Select(c => Math.Round(c, 3)));
    }

    [Fact]
    public void Cancel_stops_one_operation_or_all_and_removal_stops_everything()
    {
        using var t = new TestWorld(frameTime: 0.1f);
        var ticker = new GameObject("t").AddComponent<Ticker>();
        ticker.InvokeRepeating(ticker.Tick, 0.1f, 0.1f);
        ticker.InvokeRepeating(ticker.Tock, 0.1f, 0.1f);
        // Both methods are due in each of these frames, at 0.1, 0.2 and 0.3 s, which gives three
        // calls each.
        t.Step(3);

        ticker.CancelInvoke(ticker.Tick);
        Assert.False(ticker.IsInvoking(ticker.Tick));
        Assert.True(ticker.IsInvoking(ticker.Tock));
        t.Step(3);
        Assert.Equal(3, ticker.Calls.Count);
        Assert.Equal(6, ticker.Other.Count);

        // This call is due two frames from now, but the object goes at the end of the next one, so
        // Calls must stay at 3.
        ticker.Invoke(ticker.Tick, 0.2f);
        GameObject.Destroy(ticker.GameObject);
        t.Step(); // removal happens at the end of this frame, after its due calls
        Assert.Equal(7, ticker.Other.Count);
        t.Step(5);
        Assert.Equal(3, ticker.Calls.Count);
        Assert.Equal(7, ticker.Other.Count);
    }

    [Fact]
    public void Invocations_and_sequences_go_on_while_switched_off_but_hiding_stops_sequences()
    {
        using var t = new TestWorld(frameTime: 0.1f);
        var go = new GameObject("x");
        var ticker = go.AddComponent<Ticker>();
        var seq = go.AddComponent<Sequencer>();
        ticker.InvokeRepeating(ticker.Tick, 0.1f, 0.1f);
        seq.StartCoroutine(seq.Forever());
        ticker.Enabled = false;
        seq.Enabled = false;
        t.Step(3);
        Assert.Equal(3, ticker.Calls.Count);
        // One tick at the start and one for each of the three frames.
        Assert.Equal(4, seq.Steps.Count);

        go.SetActive(false);
        t.Step(3);
        Assert.Equal(6, ticker.Calls.Count);
        // Hiding the object froze the sequence at 4, while the repeating call went on from 3 to 6.
        Assert.Equal(4, seq.Steps.Count);
    }

    [Fact]
    public void Sequences_wait_for_frames_scaled_seconds_real_seconds_conditions_and_end_of_frame()
    {
        using var t = new TestWorld(frameTime: 0.01f);
        var seq = new GameObject("s").AddComponent<Sequencer>();
        t.World.Time.TimeScale = 0.5f;
        seq.StartCoroutine(seq.Run());
        Assert.Equal(["begin@0"], seq.Steps); // runs to its first yield at once

        t.Step();
        Assert.Equal("next@1", seq.Steps[^1]);
        double realAtNext = t.World.Time.UnscaledElapsed;

        Assert.True(t.Host.RunUntil(() => seq.Steps.Count == 3, 5));
        // One scaled second at half speed takes two real seconds.
        Assert.InRange(t.World.Time.UnscaledElapsed - realAtNext, 2.0, 2.02);
        double realAtScaled = t.World.Time.UnscaledElapsed;

        // Asks for at least 4, not exactly 4: the steps after the real-time wait all land in the
        // same frame, so the count jumps from 3 past 4.
        Assert.True(t.Host.RunUntil(() => seq.Steps.Count >= 4, 5));
        Assert.InRange(t.World.Time.UnscaledElapsed - realAtScaled, 1.0, 1.02);

        // The nested sequence runs in the same frame, and its condition already holds.
        Assert.Equal("nested", seq.Steps[4]);
        Assert.StartsWith("until@", seq.Steps[5]);
        Assert.Equal("after-nested", seq.Steps[6]);
        // ...and the end-of-frame wait ends later in that same frame.
        Assert.Equal("end-of-frame", seq.Steps[7]);
    }

    [Fact]
    public void A_near_zero_time_scale_pauses_game_time_but_not_real_time()
    {
        using var t = new TestWorld(frameTime: 0.1f);
        var ticker = new GameObject("t").AddComponent<Ticker>();
        ticker.Invoke(ticker.Tick, 0.5f);
        // Ten real seconds at this scale are only 0.001 s of game time, far short of the 0.5 s
        // delay.
        t.World.Time.TimeScale = 0.0001f;
        t.Host.RunFor(10);
        Assert.Empty(ticker.Calls);
        Assert.Equal(10, t.World.Time.UnscaledElapsed, 3);
        t.World.Time.TimeScale = 1;
        // Six frames at full speed add 0.6 s, enough to pass the delay that was still waiting.
        t.Step(6);
        Assert.Single(ticker.Calls);
    }

    private sealed class Counter : Component
    {
        public readonly List<string> Steps = [];

        /// <summary>
        /// Each step carries its name and frame number, so two components that run it side by side
        /// can be compared entry by entry.
        /// </summary>
        public IEnumerator Twice(string name)
        {
            Steps.Add($"{name}@{Time.FrameCount}");
            yield return null;
            Steps.Add($"{name}@{Time.FrameCount}");
        }

        public static IEnumerator Endless()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void A_sequence_run_without_a_handle_runs_as_a_held_one_and_its_reused_handle_never_is_one_someone_holds()
    {
        using var t = new TestWorld(frameTime: 0.1f);
        var held = new GameObject("held").AddComponent<Counter>();
        var unheld = new GameObject("unheld").AddComponent<Counter>();
        var done = held.StartCoroutine(held.Twice("done"))!;
        var waiting = held.StartCoroutine(Counter.Endless())!;
        // The first step ran at the start and the second runs in the first of these frames, so
        // "done" is over while "waiting" never ends by itself.
        t.Step(2);
        Assert.True(done.IsFinished);

        // Several rounds give a finished handle the chance to be used again. If that were ever the
        // one held in "done", its IsFinished would turn false.
        for (int life = 0; life < 4; life++)
        {
            held.StartCoroutine(held.Twice("h" + life));
            unheld.RunCoroutine(unheld.Twice("h" + life));
            Assert.True(done.IsFinished); // finished and held: never taken up again
            t.Step(3);
        }

        // The filter drops the two "done" entries, which the same component recorded earlier. Both
        // kinds were started in the same frame, so the frame numbers must match too.
        Assert.Equal(held.Steps.Where(s => s[0] == 'h'), unheld.Steps);
        Assert.True(done.IsFinished);
        Assert.False(waiting.IsFinished);
        held.StopCoroutine(waiting);
        Assert.True(waiting.IsFinished);
    }

    [Fact]
    public void A_sequence_run_without_a_handle_stops_with_its_object_and_started_again_runs_once_a_frame_from_its_start()
    {
        using var t = new TestWorld(frameTime: 0.1f);
        var go = new GameObject("x");
        var seq = go.AddComponent<Sequencer>();
        seq.RunCoroutine(seq.Forever());
        t.Step(2);
        Assert.Equal(3, seq.Steps.Count);

        for (int life = 0; life < 3; life++)
        {
            // Off and on again in one frame: the stopped sequence is still listed until the frame ends.
            go.SetActive(false);
            go.SetActive(true);
            seq.Steps.Clear();
            seq.RunCoroutine(seq.Forever());
            t.Step(3);
            // One tick at the start and three from the frames. A stopped sequence that came back
            // to life would add its own ticks and push the count above 4.
            Assert.Equal(4, seq.Steps.Count);
        }

        go.SetActive(false);
        seq.Steps.Clear();
        t.Step(3);
        Assert.Empty(seq.Steps);
    }
}
