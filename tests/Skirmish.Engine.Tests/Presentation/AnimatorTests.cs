/*
 * Checks how an Animator walks the states of its controller: parameters and triggers choose
 * transitions, elapsed time picks the sprite frame and fires state events. Most tests share one
 * small hero controller built by a helper, and step a world whose frame time is 0.1 s so that
 * times can be worked out by hand. A step both takes a due transition and plays the new state for
 * that frame, which the expected times depend on.
 */
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Presentation;

public class AnimatorTests
{
    /// <summary>
    /// Returns the animator with the renderer it draws to and the log its state events write to.
    /// The world must already be current, as the game object is created in it.
    /// </summary>
    private static (Animator Anim, SpriteRenderer Renderer, List<string> Log) Make(TestWorld w)
    {
        var tex = new Texture(4, 1, "strip");
        var frames = Enumerable.Range(0, 4).Select(i => new Sprite(tex, new RectInt(i, 0, 1, 1), new(0.5f, 0.5f), 1, $"f{i}")).ToArray();
        var log = new List<string>();
        var c = new AnimatorController("Hero");
        c.AddParameter("Moving", AnimatorParameterType.Bool);
        c.AddParameter("Melee", AnimatorParameterType.Trigger);
        c.AddParameter("Speed", AnimatorParameterType.Float);
        c.AddState("Idle", 1f, true, frames[0]);
        // Four frames over 0.4 s show each sprite for 0.1 s, one step of the tests.
        c.AddState("Run", 0.4f, true, frames);
        // Event times are fractions of the state's length, so 0.5 here means 0.25 s into the
        // attack.
        c.AddState("MeleeAttack", 0.5f, false, frames[3]).AddEvent(0.5f, _ => log.Add("hit"));
        c.AddState("Sprint", 1f);
        c.AddTransition("Idle", "Run", AnimatorCondition.If("Moving"));
        c.AddTransition("Run", "Idle", AnimatorCondition.IfNot("Moving"));
        c.AddTransition("Run", "Sprint", AnimatorCondition.Greater("Speed", 2));
        // A null source lets the transition start from any state, so Idle needs no attack
        // transition of its own.
        c.AddTransition(null, "MeleeAttack", AnimatorCondition.If("Melee"));
        // There is no condition here: the attack is left once it has played to its end.
        c.AddTransition("MeleeAttack", "Idle").HasExitTime = true;
        // The logged time keeps counting across loops, so the second cycle's step reads 1.25
        // rather than 0.25.
        c.FindState("Run")!.AddEvent(0.25f, a => log.Add($"step@{a.NormalizedTime:0.00}"));

        var go = new GameObject("hero");
        var r = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animator>();
        anim.Controller = c;
        return (anim, r, log);
    }

    [Fact]
    public void Parameters_drive_transitions_and_frames_follow_time()
    {
        using var w = new TestWorld(frameTime: 0.1f);
        var (anim, r, log) = Make(w);
        w.Step();
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Equal("f0", r.Sprite!.Name);

        anim.SetBool("Moving", true);
        w.Step(); // enters Run and plays 0.1 s of it
        Assert.True(anim.IsInState("Run"));
        // 0.1 s of 0.4 s is a quarter of the cycle, which is where the second of four frames
        // begins.
        Assert.Equal("f1", r.Sprite!.Name);
        w.Step(4); // 0.5 s in: looped once, and each cycle's footstep fired
        Assert.Equal(["step@0.25", "step@1.25"], log);

        // Written by hash here and read back by name below, so both must reach the same parameter.
        anim.SetFloat(Animator.StringToHash("Speed"), 3);
        w.Step();
        Assert.Equal("Sprint", anim.CurrentStateName);
        Assert.Equal(3, anim.GetFloat("Speed"));
    }

    [Fact]
    public void A_trigger_fires_once_and_the_attack_returns_to_idle_when_played_out()
    {
        using var w = new TestWorld(frameTime: 0.1f);
        var (anim, _, log) = Make(w);
        anim.SetTrigger("Melee");
        w.Step();
        Assert.Equal("MeleeAttack", anim.CurrentStateName);
        // Taking the transition uses the trigger up; left set, it would start the attack again.
        Assert.False(anim.IsTriggerSet("Melee"));

        w.Step(4); // 0.5 s: played to its end, the hit event fired once
        Assert.Equal(["hit"], log);
        // The exit happens on the step after the end is reached, not on the step that reaches it.
        w.Step();
        Assert.Equal("Idle", anim.CurrentStateName);

        anim.SetTrigger("Melee");
        // Withdrawn before any step could see it, so no attack may start.
        anim.ResetTrigger("Melee");
        w.Step();
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void Speed_scales_playback_and_unknown_states_are_named_in_the_error()
    {
        using var w = new TestWorld(frameTime: 0.1f);
        var (anim, _, _) = Make(w);
        anim.SetBool("Moving", true);
        // Play enters Run directly. Moving is set as well, because otherwise the transition back
        // to Idle would be due on the first step.
        anim.Play("Run");
        anim.Speed = 2;
        w.Step();
        // 0.1 s at speed 2 is 0.2 s of a 0.4 s state, so half of it.
        Assert.Equal(0.5f, anim.NormalizedTime, 4);
        var e = Assert.Throws<ArgumentException>(() => anim.Play("Fly"));
        Assert.Contains("'Fly'", e.Message);
    }

    [Fact]
    public void Rebound_it_starts_its_default_state_with_every_parameter_at_its_default_and_no_trigger_waiting()
    {
        using var w = new TestWorld(frameTime: 0.1f);
        var (anim, r, _) = Make(w);
        anim.SetBool("Moving", true);
        anim.SetFloat("Speed", 3);
        anim.Speed = 2;
        // One step goes from Idle to Run and the next from Run to Sprint.
        w.Step(2);
        Assert.Equal("Sprint", anim.CurrentStateName);
        // Left waiting on purpose: if Rebind kept it, the step at the end would enter MeleeAttack.
        anim.SetTrigger("Melee");

        anim.Rebind();
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Equal(0, anim.NormalizedTime);
        Assert.Equal("f0", r.Sprite!.Name);
        Assert.Equal(1, anim.Speed);
        Assert.False(anim.GetBool("Moving"));
        Assert.Equal(0, anim.GetFloat("Speed"));
        Assert.False(anim.IsTriggerSet("Melee"));
        w.Step();
        Assert.Equal("Idle", anim.CurrentStateName);
        // Idle lasts 1 s, so one step at the restored speed of 1 gives 0.1.
        Assert.Equal(0.1f, anim.NormalizedTime, 4);
    }

    [Fact]
    public void A_parameter_declared_after_its_transitions_first_ran_counts_with_its_default()
    {
        using var w = new TestWorld(frameTime: 0.1f);
        var c = new AnimatorController("Late");
        c.AddState("Calm", 1f);
        c.AddState("Bold", 1f);
        c.AddState("Struck", 1f);
        // Neither Courage nor Hit is declared yet. The two steps below run the transitions in that
        // state, and an undeclared Courage must not pass the test for more than 2.
        c.AddTransition("Calm", "Bold", AnimatorCondition.Greater("Courage", 2));
        c.AddTransition(null, "Struck", AnimatorCondition.If("Hit"));
        var anim = new GameObject("a").AddComponent<Animator>();
        anim.Controller = c;
        w.Step(2);
        Assert.Equal("Calm", anim.CurrentStateName);

        // Declared now, with a default that passes the condition.
        c.AddParameter("Courage", AnimatorParameterType.Float, 5);
        w.Step();
        Assert.Equal("Bold", anim.CurrentStateName);

        // A trigger nobody declared still fires once.
        anim.SetTrigger("Hit");
        w.Step();
        Assert.Equal("Struck", anim.CurrentStateName);
        Assert.False(anim.IsTriggerSet("Hit"));
    }
}
