namespace Skid.Velmar;

public enum VelmarLogLevel { Info, Warning, Error }

/// <summary>
/// The service's own log outlet: the service does not depend on the engine, so the host (the engine
/// bridge, the server executable, a test) attaches a sink. Without a sink lines go nowhere.
/// Never pass a secret or a token to it in the clear: use <see cref="Redact"/>.
/// </summary>
public static class VelmarLog
{
    private static volatile Action<VelmarLogLevel, string>? _sink;

    /// <summary>Replaces the sink; called from any thread. Returns the previous sink so hosts can restore it.</summary>
    public static Action<VelmarLogLevel, string>? SetSink(Action<VelmarLogLevel, string>? sink)
    {
        var old = _sink;
        _sink = sink;
        return old;
    }

    public static void Info(string message) => _sink?.Invoke(VelmarLogLevel.Info, message);
    public static void Warning(string message) => _sink?.Invoke(VelmarLogLevel.Warning, message);
    public static void Error(string message) => _sink?.Invoke(VelmarLogLevel.Error, message);

    /// <summary>A short, stable stand-in for a value that must not appear in the log (token, identifier).</summary>
    public static string Redact(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "<empty>";
        var hash = 2166136261u;
        foreach (var c in value) hash = (hash ^ c) * 16777619u;
        return $"<redacted:{hash & 0xFFFF:x4}>";
    }
}
