namespace Skirmish.Protocol;

/// <summary>How a remote call is delivered.</summary>
public enum RpcTarget : byte
{
    /// <summary>Run at once on the sender and sent to every other client.</summary>
    All = 0,
    /// <summary>Sent to every other client, not run on the sender.</summary>
    Others = 1,
    /// <summary>As <see cref="All"/>, and kept by the room for clients that enter later.</summary>
    AllBuffered = 2,
    /// <summary>Sent to the server, which delivers it to every client including the sender, in one order.</summary>
    AllViaServer = 3,
}
