namespace Skirmish.Protocol;

/// <summary>
/// Network identity numbers: an instantiated object's id is its creator's actor number times
/// <see cref="PerActor"/> plus a slot, so clients allocate ids without asking and never clash.
/// Scene objects have negative ids derived from their scene and order.
/// </summary>
public static class ViewIds
{
    public const int PerActor = 1000;

    /// <summary>In state streams an id travels relative to its sender's range, so a player's own objects take one byte.</summary>
    public static int ToStreamId(int viewId, int senderActor) => unchecked(viewId - senderActor * PerActor);

    public static int FromStreamId(int streamId, int senderActor) => unchecked(streamId + senderActor * PerActor);
}
