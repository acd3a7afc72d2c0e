/*
 * Checks that the server enforces who may do what in a room, and that refused or malformed
 * messages leave the room as it was. Each run builds a fresh Scene with two clients, lets the
 * non-master B attempt one forbidden operation, waits for the server's counters to show that it
 * was turned down, then compares both clients' views of the room with the settled state. A second
 * test sends a run of bad packets and expects the sender alone to lose its connection.
 */
using System.Numerics;
using LiteNetLib.Utils;
using Skid.Velmar.Protocol;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Network;

public class AuthorityTests
{
    /// <summary>A room of master A (owning view 1001) and player B, with settled state to compare against.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly NetStack Net = new();
        public readonly TestClient A, B;
        public const int ViewOfA = 1001;

        /// <summary>
        /// The order of joining matters: A comes first and so is player 1 and master, B is player
        /// 2. The tests rely on these numbers, and on view ids such as 1001 and 1002 belonging to
        /// player 1 and 2001 to player 2. The wait at the end makes B hold the object and both
        /// properties before a test compares against them.
        /// </summary>
        public Scene()
        {
            A = Net.InRoom("A", "room");
            B = Net.InRoom("B", "room");
            A.Client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["ir"] = false });
            A.Room.SetCustomProperties(new Dictionary<string, object?> { ["tn"] = "Track" });
            A.Client.SendInstantiate(ViewOfA, "Car", Vector3.Zero, Quaternion.Identity, 0, null);
            Net.PumpUntil(() => B.Views.Created.Count == 1 && B.Room.CustomProperties.ContainsKey("tn") && B.Room.GetPlayer(1)!.CustomProperties.ContainsKey("ir"), "scene settles");
        }

        public void Dispose() => Net.Dispose();
    }

    /// <summary>
    /// Builds a packet by hand, the type byte followed by whatever the body writes, so that a case
    /// can choose its own lengths, tags and values. SendRaw's last argument picks the reliable
    /// channel when true.
    /// </summary>
    private static byte[] Raw(MessageType type, Action<NetDataWriter> body)
    {
        var w = new NetDataWriter();
        w.Put((byte)type);
        body(w);
        return w.CopyData();
    }

    /// <summary>
    /// Each name needs a case of the same spelling in the switch below; a name without one ends in
    /// the exception of the default branch.
    /// </summary>
    public static TheoryData<string> Forbidden => new()
    {
        "another player's properties", "room properties by non-master", "room flags by non-master", "removal by non-master",
        "remote call on another's view", "stream on another's view", "instantiate in another's id block",
        "oversized event", "oversized stream", "malformed property table", "truncated packet", "unknown message type",
        "stream on the reliable channel", "non-finite stream value", "non-finite property value", "non-finite event content",
        "non-finite remote-call argument", "removal of another's view", "start event by non-master",
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void ForbiddenOperation_IsRefused_AndTheRoomIsUnharmed(string operation)
    {
        using var s = new Scene();
        var a = s.A; var b = s.B; var server = s.Net.Server;
        // Taken after the scene has settled. The two counters are summed because a case may end
        // either as a refusal or as a malformed packet, and the test accepts both.
        var before = server.Stats.RefusedOperations + server.Stats.DroppedMalformed;
        var stream = new VelmarStream();
        stream.BeginWrite();
        stream.SendNext(1f);

        switch (operation)
        {
            case "another player's properties": b.Room.GetPlayer(1)!.SetCustomProperties(new Dictionary<string, object?> { ["ir"] = true }); break;
            case "room properties by non-master": b.Room.SetCustomProperties(new Dictionary<string, object?> { ["tn"] = "Hijack" }); break;
            case "room flags by non-master": b.Room.IsOpen = false; break;
            case "removal by non-master": b.Client.CloseConnection(b.Room.GetPlayer(1)!); break;
            case "remote call on another's view": b.Client.SendRpc(Scene.ViewOfA, "RPCOnFinishRace", ReceiverGroup.Others, [1f]); break;
            case "stream on another's view": b.Client.SendStream(Scene.ViewOfA, stream); break;
            case "instantiate in another's id block": b.Client.SendInstantiate(1002, "Car", Vector3.Zero, Quaternion.Identity, 0, null); break;
            case "oversized event":
                b.Client.SendRaw(Raw(MessageType.RaiseEvent, w => { w.Put((byte)0); w.Put((byte)1); w.Put((byte)4); w.PutString(new string('x', 5000)); }), true);
                break;
            case "oversized stream":
                // A float takes five bytes, one for the tag and four for the value, so this count
                // passes the limit by one to five bytes. A limit of 1000, for instance, would give
                // 201 values and 1005 bytes.
                b.Client.SendRaw(Raw(MessageType.Stream, w => { w.Put(2001); w.Put((ushort)1); w.Put(0.0); for (var i = 0; i < Limits.MaxStreamPayload / 5 + 1; i++) { w.Put((byte)StreamTag.Float); w.Put(1f); } }), false);
                break;
            case "malformed property table":
                // The packet names player 2, B itself, so ownership is no ground for refusing it;
                // the tag 99 with no value after it is.
                b.Client.SendRaw(Raw(MessageType.SetPlayerProperties, w => { w.Put(2); w.Put((ushort)1); w.PutString("k"); w.Put((byte)99); }), true);
                break;
            // The packet ends right after the two bytes of the 40, so reading the rest of the body
            // runs out of data.
            case "truncated packet": b.Client.SendRaw(Raw(MessageType.JoinRoom, w => w.Put((ushort)40)), true); break;
            case "unknown message type": b.Client.SendRaw([200, 1, 2, 3], true); break;
            case "stream on the reliable channel":
                b.Client.SendRaw(Raw(MessageType.Stream, w => { w.Put(Scene.ViewOfA); w.Put((ushort)1); w.Put(0.0); }), true);
                break;
            case "non-finite stream value":
                // B first creates a view in its own id block, so that the NaN is what is wrong
                // with the stream and not the ownership of the view.
                b.Client.SendInstantiate(2001, "Car", Vector3.Zero, Quaternion.Identity, 0, null);
                b.Client.SendRaw(Raw(MessageType.Stream, w => { w.Put(2001); w.Put((ushort)1); w.Put(0.0); w.Put((byte)StreamTag.Float); w.Put(float.NaN); }), false);
                break;
            case "non-finite property value":
                b.Client.SendRaw(Raw(MessageType.SetPlayerProperties, w => { w.Put(2); w.Put((ushort)1); w.PutString("k"); w.Put((byte)3); w.Put(float.NaN); }), true);
                break;
            case "non-finite event content":
                // Infinity here and NaN in the other cases cover both kinds of non-finite value.
                b.Client.SendRaw(Raw(MessageType.RaiseEvent, w => { w.Put((byte)1); w.Put((byte)1); w.Put((byte)3); w.Put(float.PositiveInfinity); }), true);
                break;
            case "non-finite remote-call argument":
                b.Client.SendInstantiate(2001, "Car", Vector3.Zero, Quaternion.Identity, 0, null);
                b.Client.SendRaw(Raw(MessageType.Rpc, w => { w.Put(2001); w.Put((byte)0); w.PutString("UpdateTotalScore"); w.Put((byte)1); w.Put((byte)3); w.Put(float.NaN); }), true);
                break;
            case "removal of another's view": b.Client.SendDestroy(Scene.ViewOfA); break;
            case "start event by non-master": b.Client.RaiseEvent(0, null, ReceiverGroup.All); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation));
        }

        // The checks below would also hold before the packet had reached the server, so the test
        // must first see it counted.
        s.Net.PumpUntil(() => server.Stats.RefusedOperations + server.Stats.DroppedMalformed > before, $"the server counts '{operation}'");
        // Gives anything relayed by mistake time to reach A before the lists are checked for being
        // empty.
        s.Net.PumpFor(60);
        Assert.Equal(2, a.Room.PlayerCount);
        // One offence does not cost the sender its place in the room.
        Assert.True(b.Client.InRoom);
        Assert.True(a.Room.IsOpen);
        // Read from B, the sender, whose own copy must not keep the values it tried to set either.
        Assert.Equal("Track", b.Room.CustomProperties["tn"]);
        Assert.Equal(false, b.Room.GetPlayer(1)!.CustomProperties["ir"]);
        Assert.Empty(a.Views.Rpcs);
        Assert.Empty(a.Views.Streams);
        Assert.Empty(a.Views.Destroyed);
        Assert.DoesNotContain("k", a.Room.GetPlayer(2)!.CustomProperties.Keys);
        Assert.Empty(a.Rec.Events);
        Assert.DoesNotContain(b.Views.Created, v => v.ViewId == 1002);

        // the room still works for both
        a.Client.RaiseEvent(1, null, ReceiverGroup.All);
        s.Net.PumpUntil(() => b.Rec.Events.Count == 1 && a.Rec.Events.Count == 1, "an event still goes through");
    }

    [Fact]
    public void ClientThatKeepsSendingBadPackets_IsDisconnected_OthersStay()
    {
        using var s = new Scene();
        for (var i = 0; i < 40; i++) s.B.Client.SendRaw([250, (byte)i], true);
        s.Net.PumpUntil(() => s.B.Rec.Disconnected is not null, "the abuser is dropped");
        s.Net.Log.ExpectAny(Skid.Engine.LogLevel.Warning); // the server logs the disconnection
        Assert.Equal(DisconnectCause.Exception, s.B.Rec.Disconnected);
        // Counts disconnections and not packets: 40 bad packets from one client make 1.
        Assert.Equal(1, s.Net.Server.Stats.DisconnectedForAbuse);
        s.Net.PumpUntil(() => s.A.Room.PlayerCount == 1, "A sees B leave");
        Assert.True(s.A.Client.InRoom);
    }
}
