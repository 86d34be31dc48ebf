namespace Skirmish.Protocol;

/// <summary>A message that does not parse: too short, a bad tag, a length or count out of range.</summary>
public sealed class WireFormatException : Exception
{
    public WireFormatException(string message) : base(message) { }
    public WireFormatException() { }
    public WireFormatException(string message, Exception inner) : base(message, inner) { }
}
