/*
 * Builds the animator controller that kit characters share: its parameters, its states and the
 * transitions between them. Game code sets the parameters, the transitions choose a state, and the
 * state's pose callback finds the LayeredCharacter beside the animator and poses it. Throw and
 * melee first pose the legs through Locomotion, from the same parameters that drive the running
 * and jumping states, and then lay the arm movement over them.
 */
using Skirmish.Engine;

namespace Skirmish.Game.Character.Kit;

/// <summary>
/// The states and parameters of a kit character. Set "Moving", "Falling" and "Grounded" every frame;
/// fire "Throw", "Melee" and "Death". Throwing and striking move the arms only, so the legs keep
/// running or jumping underneath; death is final.
/// </summary>
public static class CharacterAnimation
{
    public const string Idle = "Idle", Run = "Run", Jump = "Jump", Fall = "Fall", Throw = "Throw", Death = "Death", MeleeAttack = "MeleeAttack";

    public const string MovingParameter = "Moving", FallingParameter = "Falling", GroundedParameter = "Grounded";
    public const string ThrowTrigger = "Throw", MeleeTrigger = "Melee", DeathTrigger = "Death";

    /// <summary>One cycle of the run, two steps.</summary>
    public const float RunCycleSeconds = 0.5f;
    public const float ThrowSeconds = 0.45f;
    /// <summary>Short enough that strikes four times a second each play.</summary>
    public const float MeleeSeconds = 0.24f;

    static readonly WorldLocal<AnimatorController> s_Controller = new(Build);

    /// <summary>The one controller every kit character of this world plays.</summary>
    public static AnimatorController Controller => s_Controller.Value;

    static AnimatorController Build()
    {
        var c = new AnimatorController("Kit character");
        // Grounded starts at 1 because Idle leaves for Jump whenever it is false; without that
        // default a new character would jump before its first update.
        c.AddParameter(MovingParameter, AnimatorParameterType.Bool)
            .AddParameter(FallingParameter, AnimatorParameterType.Bool)
            .AddParameter(GroundedParameter, AnimatorParameterType.Bool, 1)
            .AddParameter(ThrowTrigger, AnimatorParameterType.Trigger)
            .AddParameter(MeleeTrigger, AnimatorParameterType.Trigger)
            .AddParameter(DeathTrigger, AnimatorParameterType.Trigger);

        // The flags are moving, in the air and falling, in the order Locomotion passes them. These
        // four poses ignore the state's time.
        State(c, Idle, 2, true, (lc, _, _) => lc.PoseLocomotion(false, false, false));
        State(c, Run, RunCycleSeconds, true, (lc, _, _) => lc.PoseLocomotion(true, false, false));
        State(c, Jump, 0.5f, true, (lc, _, _) => lc.PoseLocomotion(false, true, false));
        State(c, Fall, 0.5f, true, (lc, _, _) => lc.PoseLocomotion(false, true, true));
        // Locomotion has to come first, as the throw is posed on top of what it leaves; melee
        // below works the same way.
        State(c, Throw, ThrowSeconds, false, (lc, a, t) => { Locomotion(lc, a); lc.PoseThrow(t); });
        State(c, MeleeAttack, MeleeSeconds, false, (lc, a, t) => { Locomotion(lc, a); lc.PoseMelee(t); });
        State(c, Death, 0.8f, false, (lc, _, t) => lc.PoseDeath(t));
        c.DefaultState = c.FindState(Idle);

        // None of the transitions added here leaves Death, which is what makes it final.
        c.AddTransition(null, Death, AnimatorCondition.If(DeathTrigger));
        // Throw is among the sources, so a strike cuts a throw short. MeleeAttack is missing from
        // the list below, so a throw cannot cut a strike short.
        foreach (var from in new[] { Idle, Run, Jump, Fall, Throw })
            c.AddTransition(from, MeleeAttack, AnimatorCondition.If(MeleeTrigger));
        foreach (var from in new[] { Idle, Run, Jump, Fall })
            c.AddTransition(from, Throw, AnimatorCondition.If(ThrowTrigger));
        // Both one-shot states go back to Idle when their time is up, without testing a parameter;
        // Idle's own transitions then lead on to Run, Jump or Fall.
        c.AddTransition(Throw, Idle).HasExitTime = true;
        c.AddTransition(MeleeAttack, Idle).HasExitTime = true;

        var falling = AnimatorCondition.If(FallingParameter);
        var rising = AnimatorCondition.IfNot(GroundedParameter);
        var grounded = AnimatorCondition.If(GroundedParameter);
        var moving = AnimatorCondition.If(MovingParameter);
        var still = AnimatorCondition.IfNot(MovingParameter);
        foreach (var from in new[] { Idle, Run })
        {
            c.AddTransition(from, Fall, falling);
            c.AddTransition(from, Jump, rising);
        }
        c.AddTransition(Idle, Run, moving);
        c.AddTransition(Run, Idle, still);
        c.AddTransition(Jump, Fall, falling);
        c.AddTransition(Fall, Jump, AnimatorCondition.IfNot(FallingParameter), rising);
        foreach (var from in new[] { Jump, Fall })
        {
            // The Idle transition does not test Moving, so both match for a character that lands
            // running. Run is added first; keep that order.
            c.AddTransition(from, Run, grounded, AnimatorCondition.IfNot(FallingParameter), moving);
            c.AddTransition(from, Idle, grounded, AnimatorCondition.IfNot(FallingParameter));
        }
        return c;
    }

    static void Locomotion(LayeredCharacter lc, Animator a)
    {
        // Falling counts as air even while Grounded is true, and air suppresses running: Moving,
        // Grounded and Falling all true give (false, true, true), the same pose as the Fall state.
        bool air = !a.GetBool(GroundedParameter) || a.GetBool(FallingParameter);
        lc.PoseLocomotion(a.GetBool(MovingParameter) && !air, air, a.GetBool(FallingParameter));
    }

    static void State(AnimatorController c, string name, float length, bool loop, Action<LayeredCharacter, Animator, float> pose)
    {
        c.AddState(name, length, loop).Pose = (animator, t) =>
        {
            // The controller is shared, so the character is looked up from the animator being
            // played and not captured here. An animator without one is left unposed.
            if (animator.GameObject.GetComponent<LayeredCharacter>() is not { } lc) return;
            pose(lc, animator, t);
            // Runs after each pose, once the arms as well as the legs are set.
            lc.AfterPose();
        };
    }
}
