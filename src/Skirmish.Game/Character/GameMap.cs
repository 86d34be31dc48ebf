using Skirmish.Engine;

namespace Skirmish.Game.Character;

/// <summary>A map's own match settings: which power-ups appear on it and the effect of falling into its dead zone.</summary>
public sealed class GameMap : Component
{
    /// <summary>A power-up's id is its index here.</summary>
    public PowerUp[] spawnablePowerUps = [];
    /// <summary>Template shown where a character fell into the dead zone, or none.</summary>
    public string? deadZoneVFX;

    protected override void Awake()
    {
        if (spawnablePowerUps.Length == 0) spawnablePowerUps = [.. PowerUps.Standard];
    }
}
