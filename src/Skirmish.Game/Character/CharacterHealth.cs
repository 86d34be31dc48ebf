namespace Skirmish.Game.Character;

/// <summary>
/// A character's health and what damages it: the health left, death, the attacker to credit, spawn
/// protection and the dead zone. Every client keeps its own copy of every character's health and decides
/// the death from it; the owner's "UpdateOthers" brings the copies in line.
/// </summary>
public sealed class CharacterHealth
{
    public const int DefaultMax = 100;

    /// <summary>A hurt character cries out at most this often (seconds).</summary>
    public const double CryInterval = 1;

    private double m_LastHurtTime;

    /// <summary>Health left; not clamped when hurt (the death check looks for less than 1).</summary>
    public int Value { get; private set; }
    public int Max { get; private set; } = DefaultMax;
    public bool IsDead { get; private set; }
    /// <summary><see cref="IsDead"/> of the previous frame.</summary>
    public bool WasDead { get; private set; }
    /// <summary>Nick name of the last attacker: credited with the kill.</summary>
    public string? LastDamageDealer { get; private set; }
    /// <summary>Spawn protection used so far, in seconds.</summary>
    public float Invulnerability { get; private set; }
    /// <summary>The dead zone has already killed this character.</summary>
    public bool DoneDeadZone { get; private set; }

    /// <summary>
    /// The death has been noticed and run. After the match is over a character with no health left is not
    /// marked dead (it is not frozen), so this, not <see cref="IsDead"/>, keeps its death from running again.
    /// </summary>
    public bool DeathNoticed { get; private set; }

    /// <summary>This frame the character has to die: no health left and its death not run yet. A character dies once.</summary>
    public bool DiesNow => Value < 1 && !DeathNoticed;

    /// <summary>Died this frame (for the death animation).</summary>
    public bool JustDied => IsDead && !WasDead;

    public bool IsProtected(float duration) => Invulnerability < duration;

    public void SetMax(int max) => Max = max;

    /// <summary>As a new character has it, before its life starts: no health yet, the default maximum, no death, no attacker, no protection used.</summary>
    public void StartOver()
    {
        m_LastHurtTime = 0;
        Value = 0;
        Max = DefaultMax;
        IsDead = WasDead = DeathNoticed = DoneDeadZone = false;
        LastDamageDealer = null;
        Invulnerability = 0;
    }

    /// <summary>Full health again (a character's start).</summary>
    public void Restore() => Value = Max;

    /// <summary>Runs spawn protection down while the match runs; says whether it still protects.</summary>
    public bool RunProtection(float dt, float duration, bool matchRunning)
    {
        if (!IsProtected(duration)) return false;
        if (matchRunning) Invulnerability += dt;
        return true;
    }

    /// <summary>Takes <paramref name="damage"/> from <paramref name="attacker"/> at engine time <paramref name="now"/>; true when the character cries out.</summary>
    public bool Take(string attacker, int damage, double now)
    {
        Value -= damage;
        bool cry = now - m_LastHurtTime > CryInterval;
        if (cry) m_LastHurtTime = now;
        LastDamageDealer = attacker;
        return cry;
    }

    /// <summary>The owner's word on the health ("UpdateOthers").</summary>
    public void Set(int value) => Value = value;

    /// <summary>Fell below the dead zone: no health left, and the death is of the character's own making.</summary>
    public void FallIntoDeadZone(string? ownNick)
    {
        Value = 0;
        LastDamageDealer = ownNick;
    }

    public void MarkDeadZoneDone() => DoneDeadZone = true;

    /// <summary>The death has run; <paramref name="frozen"/> marks the character dead (during the match, not after it).</summary>
    public void MarkDied(bool frozen)
    {
        DeathNoticed = true;
        if (frozen) IsDead = true;
    }

    public void EndFrame() => WasDead = IsDead;
}
