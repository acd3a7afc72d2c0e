using LiteNetLib;

namespace Skid.Velmar.Server;

/// <summary>The server's record of one connected client.</summary>
internal sealed class ServerPeer(NetPeer peer, string nickname, double nowMs)
{
    public readonly NetPeer Peer = peer;
    public string Nickname = nickname;
    public bool InLobby;
    public ServerRoom? Room;
    public int Actor;
    public Dictionary<string, object?> Properties = new();
    public bool Closing;
    /// <summary>Accepted but silent so far: not yet a user (see <see cref="ServerSettings.HandshakeTimeoutMs"/>).</summary>
    public bool Pending = true;
    /// <summary>Counted against <see cref="ServerSettings.MaxConcurrentUsers"/>.</summary>
    public bool IsUser;
    public readonly System.Net.IPAddress Address = peer.Address;

    public double LastMessageMs = nowMs;
    private double _windowStartMs = nowMs;
    private int _messagesInWindow;
    private int _violationsInWindow;
    public int TotalViolations;

    /// <summary>Counts one message; false when the client is over its rate for the current second.</summary>
    public bool Admit(double nowMs)
    {
        LastMessageMs = nowMs;
        Roll(nowMs);
        return ++_messagesInWindow <= Protocol.Limits.MaxMessagesPerSecond;
    }

    /// <summary>Counts one bad packet; true when the client has now sent too many and must go.</summary>
    public bool Violation(double nowMs)
    {
        Roll(nowMs);
        TotalViolations++;
        return ++_violationsInWindow > Protocol.Limits.MaxViolationsPerSecond || TotalViolations > Protocol.Limits.MaxViolationsTotal;
    }

    private void Roll(double nowMs)
    {
        if (nowMs - _windowStartMs < 1000) return;
        _windowStartMs = nowMs;
        _messagesInWindow = 0;
        _violationsInWindow = 0;
    }
}
