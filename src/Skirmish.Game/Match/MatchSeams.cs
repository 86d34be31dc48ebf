using System.Numerics;
using Skirmish.Engine;

namespace Skirmish.Game.Match;

// What the match asks of the parts of the game that arrive later. Notifications are not here: they are
// the match events (MatchEvents.cs), which any number of listeners hear. What is left answers a question
// or does a job for the caller, and has exactly one provider; a missing one makes the call do nothing.

/// <summary>What the match asks of its HUD: whether the in-match menu is open (input and time stop meanwhile).</summary>
public interface IMatchHud
{
    bool isMenuShown { get; }
}

/// <summary>The game's sound player, a world service (registered by the composition root; none plays nothing).</summary>
public interface ISoundPlayer
{
    void Play(AudioClip? clip);
    void PlayRandomHurtSound(AudioSource? source);
    void PlayRandomDeathSound(AudioSource? source);
}

/// <summary>The scene's named pools of reusable objects: hands out an object, so it has one provider.</summary>
public interface IObjectPooler
{
    GameObject? Spawn(string poolName, Vector3 position, float rotationDegrees = 0);
}

/// <summary>A character's weapons, melee and grenades.</summary>
public interface ICharacterArms
{
    void EquipStartingWeapon();
    void DisarmItem();
    void OwnerMeleeAttack();
    void OwnerThrowGrenade();
    /// <summary>How far the held firearm sees; 0 without one.</summary>
    float sightRange { get; }
    /// <summary>The melee weapon is striking (the weapon holder is hidden meanwhile).</summary>
    bool isMeleeAttacking { get; }
    /// <summary>Melee readiness gained per second.</summary>
    float meleeAttackSpeed { get; }
}

/// <summary>The bot controller of a character.</summary>
public interface IBotController
{
    void InitializeBot(int id);
    bool enabled { get; set; }
    /// <summary>The bot brain's level, which raises an offline bot's health.</summary>
    int Level { get; }
}

/// <summary>The local result of a match, stored for the rewards in the menu.</summary>
public sealed record GameStats
{
    public int Rank { get; init; }
    public int Kills { get; init; }
    public int Deaths { get; init; }
    public int OtherScore { get; init; }
    public bool IsSinglePlayer { get; init; }

    public int StarCount => Rank < 3 ? 3 - Rank : 0;
    public int Score => Kills + OtherScore - Deaths;
}

/// <summary>One step of the multikill table.</summary>
public sealed class KillData
{
    public int LocalizedTextId;
    public bool notify = true;
    public int bonusScore;
    public AudioClip? audio;
}
