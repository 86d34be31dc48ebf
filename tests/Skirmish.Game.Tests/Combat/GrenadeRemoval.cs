using Skirmish.Engine;
using Skirmish.Net;

namespace Skirmish.Game.Tests.Combat;

internal static class GrenadeRemoval
{
    /// <summary>Off the network on its client: destroyed, or kept out of play for the next throw.</summary>
    public static bool IsRemoved(this GameObject grenade) => grenade.IsDestroyed || grenade.GetComponent<NetView>() is { IsParked: true };
}
