using System.Numerics;
using Skirmish.Game.Character;
using Skirmish.Net;

namespace Skirmish.Game.Match;

// What happens in a match, published on the world's events (World.Events) for any number of listeners:
// the HUD, audio, camera, statistics and rewards each listen to what concerns them while they are enabled.
// Every event is published on every client that sees it happen, at the moment it happens.

/// <summary>The match moved from one phase to the next on this client.</summary>
public readonly record struct MatchPhaseChanged(MatchPhase Previous, MatchPhase Phase);

/// <summary>
/// The level is in the scene and the local player is about to be marked ready and to appear: the moment to
/// publish the local player's look. Published once per match, whatever the phase (a countdown may have come first).
/// </summary>
public readonly record struct LevelReady(GameManager Match);

/// <summary>The room says the match has started: the clock runs, characters move and shoot.</summary>
public readonly record struct MatchStarted(GameManager Match);

/// <summary>The rankings are known here: the local result, a draw or not, and the rankings from first to last.</summary>
public readonly record struct MatchEnded(GameManager Match, GameStats Result, bool IsDraw, string[] Rankings)
{
    /// <summary>The local player came first (or is missing from the rankings, which counts as first).</summary>
    public bool Victory => Result.Rank == 0;
}

/// <summary>A character started its life on this client (any character: the local player's, others', bots').</summary>
public readonly record struct CharacterSpawned(PlayerController Character);

/// <summary>
/// A character lost <see cref="Damage"/> health to <see cref="Attacker"/>. <see cref="At"/> is where a damage
/// number goes (the weapon holder); <see cref="Cry"/> says the character voices it (at most once a second);
/// <see cref="LocalPlayer"/> says it is the local player's own character (overlay flash, camera shake).
/// </summary>
public readonly record struct CharacterHurt(PlayerController Victim, string Attacker, int Damage, Vector3 At, bool Cry, bool LocalPlayer);

/// <summary>A character died on this client; <see cref="Killer"/> is the nick name credited (none when nobody hurt it).</summary>
public readonly record struct CharacterDied(PlayerController Victim, string? Killer);

/// <summary>A kill counted for <see cref="Killer"/>'s streak, which is now <see cref="Count"/> kills long.</summary>
public readonly record struct KillStreakGrew(PlayerController Killer, int Count);

/// <summary>The owner of a dead character told everybody who killed whom (nick names): the kill feed.</summary>
public readonly record struct SomeoneKilledSomeone(string Dying, string Killer);

/// <summary>A player left the room; <see cref="Message"/> is the line to show ("Bob left the match").</summary>
public readonly record struct PlayerLeftMatch(NetPlayer Player, string Message);

/// <summary>Somebody's kills, deaths or points changed, or somebody left: the scoreboard is stale.</summary>
public readonly record struct ScoreboardChanged;

/// <summary>A character touched the ground after more than a moment in the air.</summary>
public readonly record struct Landed(PlayerController Character, Vector3 At);

/// <summary>A character's firearm fired one shot on this client (all its pellets together).</summary>
public readonly record struct ShotFired(PlayerController Shooter);

/// <summary>A character threw a grenade on this client.</summary>
public readonly record struct GrenadeThrown(PlayerController Thrower);

/// <summary>A character took a pickup on this client: a weapon (<see cref="IsWeapon"/>) or a power-up, by its index.</summary>
public readonly record struct PickupTaken(PlayerController Character, bool IsWeapon, int Id);
