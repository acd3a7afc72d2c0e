using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Skid.Velmar.Protocol;

namespace Skid.Velmar;

// A region may be served by several processes: a room lives on one of them, and a create, join or random join
// asked of another is answered with a redirect to the room's process. The client follows it as part of the
// operation: it connects there (same nickname) and performs the operation there, while the old connection
// closes; the game sees no disconnection, only the operation's usual outcome.
public sealed partial class VelmarClient
{
    /// <summary>The process a redirect sent this client to, and the operation to perform there once it answers.</summary>
    private (IPEndPoint To, MessageType Op, string Room, byte[] Body)? _redirect;

    private void OnRedirect(ref WireReader r)
    {
        var host = r.ReadString(Limits.MaxHostLength);
        var port = r.ReadUShort();
        var op = (MessageType)r.ReadByte();
        var room = r.ReadString(Limits.MaxNameLength);
        var body = r.ReadRest().ToArray();
        // Only an operation this client is waiting for is followed, and only once: the process it is sent to performs it.
        if (State != ClientState.JoiningRoom || _redirect is not null || _followedRedirect || op is not (MessageType.CreateRoom or MessageType.JoinRoom or MessageType.JoinRandomRoom))
            throw new MalformedMessageException($"unexpected redirect for {op}");
        var target = Resolve(host, port);
        if (target is null || port == 0) throw new MalformedMessageException("redirect to an unknown address");
        var old = _peer;
        _redirect = (target, op, room, body);
        _transportUp = false;
        InLobby = false;
        VelmarLog.Info($"{op}: the room is on {host}:{port}, going there");
        ConnectForRedirect();
        if (old is not null) _net.DisconnectPeer(old);
    }

    private void ConnectForRedirect()
    {
        var hello = new NetDataWriter();
        Handshake.Write(hello, _settings.AppVersion, _nickName);
        _peer = _net.Connect(_redirect!.Value.To, hello);
        if (_peer is null) EndSession(DisconnectCause.Exception);
    }

    /// <summary>As for a first connection, a new connection the process did not know yet is tried again.</summary>
    private bool RetryRedirect(DisconnectReason reason)
    {
        if (_redirect is null || reason != DisconnectReason.PeerNotFound || _disconnectRequested || _unknownPeerRetries++ >= MaxUnknownPeerRetries) return false;
        VelmarLog.Info("the process a redirect named did not know the new connection yet; connecting again");
        ConnectForRedirect();
        return true;
    }

    /// <summary>Set once this client has performed an operation where a redirect sent it, until its outcome arrives.</summary>
    private bool _followedRedirect;

    /// <summary>On the first answer of the process a redirect pointed to: performs the operation there.</summary>
    private void PerformRedirectedOperation()
    {
        if (_redirect is not { } redirect) return;
        _redirect = null;
        _unknownPeerRetries = 0;
        _followedRedirect = true;
        var w = _out.Begin(MessageType.RedirectedOperation);
        w.Put((byte)redirect.Op);
        w.PutString(redirect.Room);
        w.Put(redirect.Body);
        Send(w);
    }
}
