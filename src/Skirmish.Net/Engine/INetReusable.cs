namespace Skirmish.Net;

/// <summary>
/// A root component of a network template whose <see cref="NetView.ReuseWhenRemoved"/> is set. Its object
/// is not destroyed when it leaves the network: it stays in the scene, out of play, until this client
/// instantiates the template again, and then comes back as the new network object.
/// </summary>
public interface INetReusable
{
    /// <summary>The object has left the network: take it out of play (hide it, stop its timers).</summary>
    void OnNetworkRemoved();

    /// <summary>The object is a new network object, with its new identity, owner, data and place already set.</summary>
    void OnNetworkReused();
}
