namespace Skirmish.Net.Protocol;

/// <summary>
/// Network identity numbers: an instantiated object's id is its creator's actor number times
/// <see cref="PerActor"/> plus a slot, so clients allocate ids without asking and never clash.
/// Scene objects have negative ids derived from their scene and order.
/// </summary>
public static class ViewIds
{
    public const int PerActor = 1000;
}
