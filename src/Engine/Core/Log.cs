using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Cratefall.Engine;

/// <summary>The engine's error and warning log. The host decides where it goes.</summary>
public static class Log
{
    private static ILogger _logger = NullLogger.Instance;

    public static ILogger Logger
    {
        get => _logger;
        set => _logger = value ?? NullLogger.Instance;
    }

    /// <summary>Raised for every error line; tests use it to fail on unexpected errors.</summary>
    public static event Action<string>? ErrorLogged;

    public static void Info(string message) => _logger.LogInformation("{Message}", message);

    public static void Debug(string message) => _logger.LogDebug("{Message}", message);

    public static void Warning(string message) => _logger.LogWarning("{Message}", message);

    public static void Error(string message)
    {
        _logger.LogError("{Message}", message);
        ErrorLogged?.Invoke(message);
    }

    public static void Exception(Exception e, string where)
    {
        _logger.LogError(e, "{Where}: {Message}", where, e.Message);
        ErrorLogged?.Invoke($"{where}: {e.Message}");
    }
}
