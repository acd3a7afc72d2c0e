using System.Net.Sockets;
using System.Runtime.CompilerServices;
using LiteNetLib;

namespace Skid.Velmar.Server;

/// <summary>
/// What LiteNetLib keeps inside that the loop needs: its socket, its per-peer update and its packet pool, reached
/// directly (no reflection, no copies). Each one says why. The library's version is pinned; if a later one
/// renames a member, the first call fails at once (every server test starts a transport).
/// </summary>
public sealed partial class ServerTransport
{
    /// <summary>The transport's per-peer update, run with no time passing, sends the peer's queued packets (merged
    /// into as few datagrams as fit) and touches none of its timers. The transport offers this only for all peers
    /// at once; reaching it for one peer keeps a turn's cost in proportion to the peers it sent to.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    private static extern void UpdatePeer(LiteNetPeer peer, float deltaTime);

    private static void SendQueued(NetPeer peer) => UpdatePeer(peer, 0f);

    /// <summary>
    /// The transport's packet pool starts empty and makes each packet the size of its first use; a packet made
    /// for a small send and later taken for a receive gets a full-size buffer then. Filled with full-size packets
    /// from the start, the pool never grows a buffer, so the loop allocates nothing however its traffic mixes.
    /// </summary>
    private void FillPacketPool()
    {
        var packets = new object[_pooledPackets];
        for (var i = 0; i < packets.Length; i++) packets[i] = PoolGetPacket(_net, NetConstants.MaxPacketSize);
        foreach (var packet in packets) PoolRecycle(_net, packet);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PoolGetPacket")]
    [return: UnsafeAccessorType("LiteNetLib.NetPacket, LiteNetLib")]
    private static extern object PoolGetPacket(LiteNetManager manager, int size);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PoolRecycle")]
    private static extern void PoolRecycle(LiteNetManager manager, [UnsafeAccessorType("LiteNetLib.NetPacket, LiteNetLib")] object packet);

    /// <summary>Exposes the socket, which the transport keeps for its subclasses, so the loop can sleep on it.</summary>
    private sealed class Manager(INetEventListener listener) : NetManager(listener)
    {
        public Socket? Socket => _udpSocketv4;
    }
}
