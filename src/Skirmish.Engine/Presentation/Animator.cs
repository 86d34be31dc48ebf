namespace Skirmish.Engine;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

public enum AnimatorConditionMode
{
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>A test on one parameter; a trigger is tested with <see cref="AnimatorConditionMode.If"/> and is used up by the transition it fires.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0)
{
    public static AnimatorCondition If(string parameter) => new(parameter, AnimatorConditionMode.If);
    public static AnimatorCondition IfNot(string parameter) => new(parameter, AnimatorConditionMode.IfNot);
    public static AnimatorCondition Greater(string parameter, float value) => new(parameter, AnimatorConditionMode.Greater, value);
    public static AnimatorCondition Less(string parameter, float value) => new(parameter, AnimatorConditionMode.Less, value);
}

/// <summary>
/// One state: its length, whether it loops, the sprite frames it shows over its length,
/// events at points of its normalised time (0..1), and an optional pose function that moves
/// the character's parts procedurally from the normalised time.
/// </summary>
public sealed class AnimatorState
{
    internal readonly List<(float At, Action<Animator> Event)> Events = [];

    internal AnimatorState(string name, float length, bool loop)
    {
        Name = name;
        Length = MathF.Max(length, 1e-3f);
        Loop = loop;
        NameHash = Animator.StringToHash(name);
    }

    public string Name { get; }
    public int NameHash { get; }
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; set; } = 1f;
    public Sprite[] Frames { get; set; } = [];

    /// <summary>Called every frame the state plays, with the animator and the normalised time within the current cycle.</summary>
    public Action<Animator, float>? Pose { get; set; }

    /// <summary>Runs <paramref name="action"/> each time playback passes <paramref name="normalizedTime"/> (0..1).</summary>
    public AnimatorState AddEvent(float normalizedTime, Action<Animator> action)
    {
        Events.Add((Math.Clamp(normalizedTime, 0f, 1f), action));
        Events.Sort(static (a, b) => a.At.CompareTo(b.At));
        return this;
    }
}

public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to, AnimatorCondition[] conditions)
    {
        From = from;
        To = to;
        Conditions = conditions;
        Hashes = Array.ConvertAll(conditions, c => Animator.StringToHash(c.Parameter));
    }

    /// <summary>Null for a transition that may fire from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public AnimatorCondition[] Conditions { get; }

    /// <summary>When set, the transition waits until the state has played to <see cref="ExitTime"/> (normalised).</summary>
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;

    internal int[] Hashes { get; }

    // What each condition's parameter is in the controller (a trigger, a value with its default, or not
    // declared), worked out once per set of parameters instead of looked up on every evaluation.
    internal const sbyte Undeclared = 0, DeclaredValue = 1, DeclaredTrigger = 2;
    private int m_KindsVersion = -1;
    private sbyte[] m_Kinds = [];
    private float[] m_Defaults = [];

    internal sbyte[] KindsIn(AnimatorController controller, out float[] defaults)
    {
        if (m_KindsVersion != controller.ParametersVersion)
        {
            m_Kinds = new sbyte[Hashes.Length];
            m_Defaults = new float[Hashes.Length];
            for (int i = 0; i < Hashes.Length; i++)
            {
                if (!controller.Parameters.TryGetValue(Hashes[i], out var p)) continue;
                m_Kinds[i] = p.Type == AnimatorParameterType.Trigger ? DeclaredTrigger : DeclaredValue;
                m_Defaults[i] = p.Default;
            }
            m_KindsVersion = controller.ParametersVersion;
        }
        defaults = m_Defaults;
        return m_Kinds;
    }
}

/// <summary>
/// The shared definition of a set of states and transitions (one per kind of character, say);
/// each <see cref="Animator"/> plays it with its own parameters.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> m_States = [];
    internal readonly List<AnimatorTransition> TransitionList = [];
    internal readonly Dictionary<int, (string Name, AnimatorParameterType Type, float Default)> Parameters = [];

    public AnimatorController(string name = "Animator") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => m_States;
    public IReadOnlyList<AnimatorTransition> Transitions => TransitionList;

    /// <summary>The state entered at start; the first one added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, float length = 1f, bool loop = true, params Sprite[] frames)
    {
        if (FindState(name) is not null) throw new ArgumentException($"animator '{Name}' already has a state '{name}'", nameof(name));
        var s = new AnimatorState(name, length, loop) { Frames = frames };
        m_States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => m_States.Find(s => s.Name == name);

    /// <summary>Changes with every parameter added, so transitions know to look their parameters up again.</summary>
    internal int ParametersVersion { get; private set; }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        Parameters[Animator.StringToHash(name)] = (name, type, defaultValue);
        ParametersVersion++;
        return this;
    }

    /// <summary>Adds a transition; <paramref name="from"/> null means from any state.</summary>
    public AnimatorTransition AddTransition(string? from, string to, params AnimatorCondition[] conditions)
    {
        var src = from is null ? null : FindState(from) ?? throw new ArgumentException($"animator '{Name}' has no state '{from}'", nameof(from));
        var dst = FindState(to) ?? throw new ArgumentException($"animator '{Name}' has no state '{to}'", nameof(to));
        var t = new AnimatorTransition(src, dst, conditions);
        TransitionList.Add(t);
        return t;
    }
}

/// <summary>
/// Plays an <see cref="AnimatorController"/>: evaluates its transitions from the parameters once
/// per frame (after the objects' updates), advances the current state, shows its frames on the
/// target renderer and fires its events.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, float> m_Values = [];
    // Made with room, so the first trigger set mid-fight does not build the set.
    private readonly HashSet<int> m_Triggers = new(4);
    private AnimatorController? m_Controller;

    public AnimatorController? Controller
    {
        get => m_Controller;
        set
        {
            m_Controller = value;
            m_Values.Clear();
            m_Triggers.Clear();
            CurrentState = null;
            if (value?.DefaultState is { } s) Enter(s, 0);
        }
    }

    /// <summary>Back to how its controller starts: every parameter at its default, no trigger set, the default state from its start, at speed 1.</summary>
    public void Rebind()
    {
        m_Values.Clear();
        m_Triggers.Clear();
        Speed = 1f;
        CurrentState = null;
        NormalizedTime = 0;
        if (m_Controller?.DefaultState is { } s) Enter(s, 0);
    }

    /// <summary>Renderer the state's frames are shown on; the one on this object when not set.</summary>
    public SpriteRenderer? Target { get; set; }

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState { get; private set; }
    public string CurrentStateName => CurrentState?.Name ?? "";

    /// <summary>Time in the current state divided by its length (goes past 1 for looping states).</summary>
    public float NormalizedTime { get; private set; }

    public bool IsInState(string name) => CurrentState?.Name == name;

    /// <summary>A stable number for a parameter or state name, to look parameters up without strings.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in name) h = (h ^ c) * 16777619;
            return h;
        }
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value) => m_Values[id] = value ? 1 : 0;
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => Value(id) != 0;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value) => m_Values[id] = value;
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => Value(id);

    public void SetInteger(string name, int value) => SetFloat(StringToHash(name), value);
    public void SetInteger(int id, int value) => SetFloat(id, value);
    public int GetInteger(string name) => (int)GetFloat(name);
    public int GetInteger(int id) => (int)GetFloat(id);

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int id) => m_Triggers.Add(id);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int id) => m_Triggers.Remove(id);
    public bool IsTriggerSet(string name) => m_Triggers.Contains(StringToHash(name));

    /// <summary>Jumps straight to a state.</summary>
    public void Play(string state, float normalizedTime = 0)
    {
        var s = m_Controller?.FindState(state) ?? throw new ArgumentException($"animator has no state '{state}'", nameof(state));
        Enter(s, normalizedTime);
    }

    protected internal override void Awake()
    {
        Target ??= GameObject.GetComponent<SpriteRenderer>();
        if (CurrentState is not null) ShowFrame();
    }

    protected internal override void LateUpdate() => Advance(Time.DeltaTime);

    /// <summary>One animation step: transitions, then playback by <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (m_Controller is null || CurrentState is null) return;
        TryTransition();
        var state = CurrentState;
        var before = NormalizedTime;
        var after = before + dt * Speed * state.Speed / state.Length;
        if (!state.Loop) after = MathF.Min(after, 1f);
        NormalizedTime = after;
        FireEvents(state, before, after);
        if (CurrentState != state) return; // an event changed state
        ShowFrame();
        state.Pose?.Invoke(this, state.Loop ? after - MathF.Floor(after) : after);
    }

    private void TryTransition()
    {
        foreach (var t in m_Controller!.TransitionList)
        {
            if (t.From is not null && t.From != CurrentState) continue;
            if (t.From is null && t.To == CurrentState) continue;
            if (t.HasExitTime && NormalizedTime < t.ExitTime) continue;
            if (!ConditionsHold(t)) continue;
            for (var i = 0; i < t.Conditions.Length; i++)
                if (IsTrigger(t.Hashes[i])) m_Triggers.Remove(t.Hashes[i]);
            Enter(t.To, 0);
            return;
        }
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        var kinds = t.KindsIn(m_Controller!, out var defaults);
        for (var i = 0; i < t.Conditions.Length; i++)
        {
            var c = t.Conditions[i];
            var id = t.Hashes[i];
            var v = kinds[i] switch
            {
                AnimatorTransition.DeclaredTrigger => m_Triggers.Contains(id) ? 1 : 0,
                AnimatorTransition.DeclaredValue => m_Values.TryGetValue(id, out var set) ? set : defaults[i],
                // Not declared: a trigger while one is set, otherwise a value (0 when never set).
                _ => m_Triggers.Contains(id) ? 1 : m_Values.TryGetValue(id, out var loose) ? loose : 0,
            };
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private bool IsTrigger(int id) =>
        m_Controller!.Parameters.TryGetValue(id, out var p) ? p.Type == AnimatorParameterType.Trigger : m_Triggers.Contains(id);

    private float Value(int id) =>
        m_Values.TryGetValue(id, out var v) ? v : m_Controller is not null && m_Controller.Parameters.TryGetValue(id, out var p) ? p.Default : 0;

    private void Enter(AnimatorState s, float normalizedTime)
    {
        CurrentState = s;
        NormalizedTime = normalizedTime;
        if (normalizedTime <= 0) FireAt(s, 0);
        ShowFrame();
    }

    private void FireEvents(AnimatorState s, float from, float to)
    {
        if (s.Events.Count == 0 || to <= from) return;
        // An event at t fires whenever playback crosses cycle + t; a long frame crosses a few cycles at most.
        var first = (int)MathF.Floor(from);
        var last = s.Loop ? Math.Min((int)MathF.Floor(to), first + 8) : 0;
        for (var k = first; k <= last; k++)
        {
            foreach (var (at, action) in s.Events)
            {
                var e = k + at;
                if (e <= from || e > to) continue;
                action(this);
                if (CurrentState != s) return;
            }
        }
    }

    private void FireAt(AnimatorState s, float at)
    {
        foreach (var (t, action) in s.Events)
        {
            if (t != at) continue;
            action(this);
            if (CurrentState != s) return;
        }
    }

    private void ShowFrame()
    {
        var s = CurrentState;
        var target = Target;
        if (s is null || target is null || s.Frames.Length == 0) return;
        var t = s.Loop ? NormalizedTime - MathF.Floor(NormalizedTime) : Math.Clamp(NormalizedTime, 0, 1);
        var i = Math.Min(s.Frames.Length - 1, (int)(t * s.Frames.Length));
        target.Sprite = s.Frames[i];
    }
}

