using System.Numerics;
using Skid.Engine;
using Skid.Velmar.Engine;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Bridge;

/// <summary>Two engine sessions in one runtime, each its own player of one room, both dispatched by the frame loop.</summary>
public sealed class TwoEngineClientsTests : IDisposable
{
    private readonly SceneTest _scene = new(new HostOptions { FrameTime = 1 / 30f });
    private readonly NetStack _net;
    private readonly VelmarSession _a, _b;

    public TwoEngineClientsTests()
    {
        _net = new NetStack(log: _scene.Log);
        VelmarNetwork.Reset();
        NetCarState.RegisterTemplate();
        _a = new VelmarSession(_scene.Runtime);
        _b = new VelmarSession(_scene.Runtime);
        _a.Client.NickName = "A";
        _b.Client.NickName = "B";
        _a.Client.ConnectUsingSettings(_net.AppSettings());
        _b.Client.ConnectUsingSettings(_net.AppSettings());
        Frames(() => _a.Client.IsConnectedAndReady && _b.Client.IsConnectedAndReady, "both connect");
        _a.Client.CreateRoom("duo", new RoomOptions { MaxPlayers = 4 });
        Frames(() => _a.Client.InRoom, "A creates the room");
        _b.Client.JoinRoom("duo");
        Frames(() => _b.Client.InRoom && _a.Client.CurrentRoom!.PlayerCount == 2, "B joins");
    }

    private void Frames(Func<bool> done, string what) => _net.PumpUntil(done, what, scene: _scene);

    [Fact]
    public void ObjectCreatedByTemplateName_IsCopiedToTheOtherSession_StreamsToIt_AndTakesItsMarkedCall()
    {
        var car = _a.Instantiate("NetCar", new Vector3(5, 0, 2), Quaternion.Identity)!;
        var view = car.GetComponent<VelmarView>()!;
        var state = car.GetComponent<NetCarState>()!;
        state.Written = 12.5f;
        Frames(() => _b.AllViews.TryGetValue(view.ViewID, out var c) && c.GetComponent<NetCarState>()!.Read.Count >= 3, "the copy reads states");

        var copy = _b.AllViews[view.ViewID];
        var copyState = copy.GetComponent<NetCarState>()!;
        Assert.NotSame(car, copy.SceneObject);
        Assert.Equal((true, false), (view.IsMine, copy.IsMine));
        Assert.Equal(("A", 1), (copy.Owner!.NickName, copy.OwnerActorNr));
        Assert.Equal(new Vector3(5, 0, 2), copy.Transform.Position);
        Assert.All(copyState.Read, r => Assert.Equal(12.5f, r.Value));
        Assert.All(copyState.Read, r => Assert.InRange(_b.Client.ServerTimeMs - r.Sent, 0, 200));
        Assert.Empty(state.Read); // the owner writes, it never reads its own states
        Assert.Single(_a.AllViews);

        view.RPC("UpdateTotalScore", RpcTarget.Others, 55f);
        Frames(() => copyState.Scores.Count == 1, "the call reaches the copy");
        Assert.Equal((55f, 1), copyState.Scores[0]);
        Assert.Empty(state.Scores); // to the others only

        copy.RPC("UpdateTotalScore", RpcTarget.All, 1f); // a copy may not call through its view
        view.RPC("UpdateTotalScore", RpcTarget.All, 9f);
        Frames(() => copyState.Scores.Count == 2, "the second call arrives");
        Assert.Equal([(9f, 1)], state.Scores);
        Assert.Equal((9f, 1), copyState.Scores[1]);
        Assert.Equal([$"RPC 'UpdateTotalScore' on view {view.ViewID}: only the owner calls through a view"], _scene.Log.Messages(LogLevel.Error));
    }

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
        Templates.Unregister("NetCar");
        _net.Dispose();
        _scene.Dispose();
    }
}
