/*
 * Checks how networked objects travel between the static VelmarNetwork client, which engine frames
 * service, and a plain test client in the same room. The constructor starts a server, connects the
 * engine client, lets it create the room and only then brings in the peer, so the engine client is
 * actor 1 and the peer is player 2. Each test acts on one side and pumps through Frames until the
 * effect shows. VelmarNetwork and the NetCar template are static state, so they are set up before
 * and cleared after each test.
 */
using System.Numerics;
using Skid.Engine;
using Skid.Velmar.Engine;
using Skid.Velmar.Protocol;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Bridge;

/// <summary>The engine's client (dispatched by the frame loop) in a room with a plain client as the other player.</summary>
public sealed class NetworkViewTests : IDisposable
{
    /// <summary>
    /// Realtime is needed because states of networked objects are sent only while the run is paced
    /// to the wall clock.
    /// </summary>
    private readonly SceneTest _scene = new(new HostOptions { FrameTime = 1 / 30f, Realtime = true });
    private readonly NetStack _net;
    private readonly TestClient _peer;

    public NetworkViewTests()
    {
        _net = new NetStack(log: _scene.Log);
        VelmarNetwork.Reset();
        NetCarState.RegisterTemplate();

        var client = VelmarNetwork.Client;
        client.NickName = "Engine";
        client.ConnectUsingSettings(_net.AppSettings());
        // Each wait must end before the next request: a room can be made only once the client is
        // ready, and joined only once it exists.
        Frames(() => client.IsConnectedAndReady, "engine client connects");
        client.CreateRoom("room", new RoomOptions { MaxPlayers = 4 });
        Frames(() => client.InRoom, "engine client in room");
        _peer = _net.Connect("Peer");
        _peer.Client.JoinRoom("room");
        Frames(() => _peer.Client.InRoom && client.CurrentRoom!.PlayerCount == 2, "peer joins");
    }

    /// <summary>Runs engine frames (the network phase services the engine's client) and services the peer until done.</summary>
    private void Frames(Func<bool> done, string what) => _net.PumpUntil(done, what, scene: _scene);

    [Fact]
    public void OwnedObject_AppearsOnThePeer_AndStreamsItsObservedState()
    {
        var obj = VelmarNetwork.Instantiate("NetCar", new Vector3(3, 0, 1), Quaternion.Identity)!;
        var view = obj.GetComponent<VelmarView>()!;
        Assert.True(view.IsMine);
        Assert.Equal(1, view.Owner!.ActorNumber);
        // Waiting for three states matters because Assert.All passes on an empty list.
        Frames(() => _peer.Views.Created.Count == 1 && _peer.Views.Streams.Count >= 3, "peer sees object and states");
        Assert.Equal(("NetCar", view.ViewID, new Vector3(3, 0, 1)), (_peer.Views.Created[0].Template, _peer.Views.Created[0].ViewId, _peer.Views.Created[0].Position));
        Assert.All(_peer.Views.Streams, s => Assert.Equal(7f, s.Value));
        Assert.True(obj.GetComponent<NetCarState>()!.StartSawOwner);
    }

    [Fact]
    public void RemoteObject_IsCreatedByTemplateName_ReadsStreams_RunsMarkedCalls_AndGoesWithItsOwner()
    {
        var peer = _peer.Client;
        peer.SendInstantiate(2001, "NetCar", new Vector3(0, 1, 0), Quaternion.Identity, 0, [4]);
        Frames(() => VelmarNetwork.AllViews.ContainsKey(2001), "copy created");
        var copy = VelmarNetwork.AllViews[2001];
        var state = copy.GetComponent<NetCarState>()!;
        Assert.False(copy.IsMine);
        Assert.Equal("Peer", copy.Owner!.NickName);
        Assert.Equal([4], copy.InstantiationData);

        // One stream object is refilled for each state, and the values 10, 20 and 30 must be read
        // in that order.
        var stream = new VelmarStream();
        var sendingStart = _net.EarliestStamp(peer);
        for (var i = 1; i <= 3; i++)
        {
            stream.BeginWrite();
            stream.SendNext(i * 10f);
            peer.SendStream(2001, stream);
        }
        peer.SendRpc(2001, "UpdateTotalScore", ReceiverGroup.Others, [55f]);
        peer.SendRpc(2001, "NotMarked", ReceiverGroup.Others, [1f]);
        // The two calls may reach this client in different frames: the server sends each on as it reads it.
        Frames(() => state.Read.Count == 3 && state.Scores.Count == 1 && _scene.Log.Messages(LogLevel.Error).Count > 0, "states and both calls arrive");
        Assert.Equal([10f, 20f, 30f], state.Read.Select(r => r.Value));
        Assert.All(state.Read, r => Assert.InRange(r.Sent, sendingStart, _net.Server.NowMs)); // stamped when sent
        // The second value is the caller's actor number: the peer joined second, so it is 2.
        Assert.Equal((55f, 2), state.Scores[0]); // the unmarked method is never run from the network
        Assert.Equal(["RPC 'NotMarked' with 1 argument(s) from player 2 has no marked method on 'NetCar' (view 2001)"], _scene.Log.Messages(LogLevel.Error));

        peer.LeaveRoom();
        Frames(() => copy.SceneObject.IsDestroyed, "the copy goes with its owner");
        Assert.False(VelmarNetwork.AllViews.ContainsKey(2001));
    }

    [Fact]
    public void Rpc_OnACopy_IsRefusedLocally()
    {
        _peer.Client.SendInstantiate(2001, "NetCar", Vector3.Zero, Quaternion.Identity, 0, null);
        Frames(() => VelmarNetwork.AllViews.ContainsKey(2001), "copy created");
        // The peer owns view 2001, so this side holds a copy; the refused call shows as a log
        // line, not as an exception.
        VelmarNetwork.AllViews[2001].RPC("UpdateTotalScore", RpcTarget.Others, 1f);
        Assert.Contains(_scene.Log.Lines, l => l.Message.Contains("only the owner"));
    }

    public void Dispose()
    {
        // The server writes to the scene's log, so the scene is disposed last.
        VelmarNetwork.Reset();
        NetCarState.UnregisterTemplate();
        _net.Dispose();
        _scene.Dispose();
    }
}
