using System.Numerics;
using Skirmish.Engine;

namespace Skirmish.Game.Match;

// What the match calls in the parts of the game that arrive later (HUD, sounds, pools, weapons, bots,
// results, appearance). Each is an optional reference: when nothing is plugged in, the call does nothing.

/// <summary>The in-match HUD: kill feed, messages, scoreboard, hurt effect, health bars and the in-match menu.</summary>
public interface IMatchHud
{
    bool isMenuShown { get; }
    void SomeoneKilledSomeone(string dying, string killer);
    void DisplayMessage(string message, MatchMessageType type);
    void UpdateBoards();
    /// <summary>The local player was hurt: overlay flash and, when the match asks for it, a camera shake.</summary>
    void Hurt();
    void SpawnFloatingBar(Character.PlayerController player);
    void ShowDamagePopup(Vector3 position, int value);
}

public enum MatchMessageType { LeftTheGame }

/// <summary>The game's sound player.</summary>
public interface ISoundPlayer
{
    void Play(AudioClip? clip);
    void PlayRandomHurtSound(AudioSource? source);
    void PlayRandomDeathSound(AudioSource? source);
}

/// <summary>The scene's named pools of reusable objects.</summary>
public interface IObjectPooler
{
    GameObject? Spawn(string poolName, Vector3 position, float rotationDegrees = 0);
}

/// <summary>Where the match's local result goes (the post-match rewards).</summary>
public interface IMatchResultSink
{
    void SetStats(GameStats stats);
}

/// <summary>Publishes the local player's appearance when the match scene starts.</summary>
public interface ICharacterAppearance
{
    void SetLocalPlayerProperties();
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
