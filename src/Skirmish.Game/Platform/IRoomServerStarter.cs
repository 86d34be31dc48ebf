namespace Skirmish.Game.Platform;

/// <summary>
/// Makes sure a room server answers before an online game: the desktop host starts one inside the game when
/// none answers on this machine. Without one registered (tests bring their own network) nothing is started.
/// </summary>
public interface IRoomServerStarter
{
    /// <summary>True when a room server answers at the configured address (or one was started here); otherwise false with why.</summary>
    bool TryEnsureRunning(out string problem);
}
