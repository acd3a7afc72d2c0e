namespace Skid.Velmar.Protocol;

/// <summary>Sizes and rates the server enforces and the client respects before sending.</summary>
public static class Limits
{
    /// <summary>Largest unreliable packet; stays below common path MTUs so nothing fragments.</summary>
    public const int SafeMtu = 1200;
    public const int MaxEventContent = 4096;
    public const int MaxPropertyBytes = 4096;
    public const int MaxRpcBytes = 1024;
    public const int MaxInstantiateBytes = 2048;
    /// <summary>A state packet's values; with the headers this stays under the transport's first single-packet limit (1023 bytes), well inside <see cref="SafeMtu"/>.</summary>
    public const int MaxStreamPayload = 960;
    public const int MaxNameLength = 64;
    public const int MaxNicknameLength = 32;
    /// <summary>A host name (or address) a server names in a redirect.</summary>
    public const int MaxHostLength = 255;
    public const int MaxKeyLength = 32;
    public const int MaxArrayLength = 256;
    public const int MaxPropertiesPerTable = 64;
    public const int MaxPlayersPerRoom = 32;
    public const int MaxViewsPerPlayer = 64;
    public const int ViewIdsPerActor = 1000;

    /// <summary>Messages a client may send per second before the excess is dropped as abuse.</summary>
    public const int MaxMessagesPerSecond = 400;
    /// <summary>Bad packets within one second after which the client is disconnected.</summary>
    public const int MaxViolationsPerSecond = 20;
    /// <summary>Bad packets over the connection's life after which the client is disconnected.</summary>
    public const int MaxViolationsTotal = 100;
    /// <summary>How far back a stream's claimed send time may lie; older or future claims are clamped.</summary>
    public const double MaxStreamAgeMs = 1000;
}

/// <summary>A packet that does not follow the protocol; the server drops and counts it.</summary>
public sealed class MalformedMessageException(string message) : Exception(message);
