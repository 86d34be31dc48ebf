using Microsoft.Extensions.Logging;

namespace Skirmish.Engine;

internal static partial class EngineLog
{
    [LoggerMessage(Level = LogLevel.Warning, Message = "{Component} on '{Object}' cannot start a step sequence while its object is inactive or removed")]
    public static partial void LogStartOnInactive(this ILogger logger, string component, string @object);
}
