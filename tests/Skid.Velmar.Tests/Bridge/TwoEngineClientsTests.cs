/*
 * Runs two VelmarSession objects on one engine runtime and checks what each sees of the other's
 * networked objects: creation, states, marked calls, removal and refusals. The constructor
 * connects both and lets A create the room before B joins, so A is actor 1 and B is actor 2. Tests
 * mostly act through A and then look up the copy in B's AllViews under the same view ID. Several
 * tests send a valid message last and wait for it, relying on arrival in sending order to prove
 * that the earlier ones were handled. All sessions share the scene's log, so the expected error
 * lines cover both sides.
 */
using System.Numerics;
using Skid.Engine;
using Skid.Velmar.Engine;
using Skid.Velmar.Protocol;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Bridge;

/// <summary>Two engine sessions in one runtime, each its own player of one room, both dispatched by the frame loop.</summary>
public sealed class TwoEngineClientsTests : IDisposable
{
    private readonly SceneTest _scene = new(new HostOptions { FrameTime = 1 / 30f, Realtime = true });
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

    /// <summary>
    /// Steps the scene while pumping the network until the condition holds; the text names the
    /// wait.
    /// </summary>
    private void Frames(Func<bool> done, string what) => _net.PumpUntil(done, what, scene: _scene);

    /// <summary>
    /// Runs one frame with no condition to wait for, for checks that nothing more arrives. The
    /// sleep lets a little real time pass between frames.
    /// </summary>
    private void Frame()
    {
        _scene.Step();
        Thread.Sleep(1);
    }

    [Fact]
    public void ObjectCreatedByTemplateName_IsCopiedToTheOtherSession_StreamsToIt_AndTakesItsMarkedCall()
    {
        // Taken before the object exists, so that it is a lower bound for the stamp of each state
        // sent.
        var sendingStart = _net.EarliestStamp(_a.Client);
        var car = _a.Instantiate("NetCar", new Vector3(5, 0, 2), Quaternion.Identity)!;
        var view = car.GetComponent<VelmarView>()!;
        var state = car.GetComponent<NetCarState>()!;
        state.Written = 12.5f;
        Frames(() => _b.AllViews.TryGetValue(view.ViewID, out var c) && c.GetComponent<NetCarState>()!.Read.Count >= 3, "the copy reads states");

        var copy = _b.AllViews[view.ViewID];
        var copyState = copy.GetComponent<NetCarState>()!;
        // Both sessions live in one runtime, so this shows that B built its own object instead of
        // finding A's.
        Assert.NotSame(car, copy.SceneObject);
        Assert.Equal((true, false), (view.IsMine, copy.IsMine));
        Assert.Equal(("A", 1), (copy.Owner!.NickName, copy.OwnerActorNr));
        Assert.Equal(new Vector3(5, 0, 2), copy.Transform.Position);
        Assert.All(copyState.Read, r => Assert.Equal(12.5f, r.Value));
        // Stamped with the time of the physics step the state is from: at most a frame and a step before it went.
        var stepBefore = (_scene.FrameTime + Time.FixedDeltaTime) * 1000;
        // The bounds are in milliseconds: the 1/30 s frame alone lets a stamp lie about 33 ms
        // before sendingStart.
        Assert.All(copyState.Read, r => Assert.InRange(r.Sent, sendingStart - stepBefore, _net.Server.NowMs));
        Assert.Empty(state.Read); // the owner writes, it never reads its own states
        // A holds only its own object; B's copy does not come back to it as another view.
        Assert.Single(_a.AllViews);

        view.RPC("UpdateTotalScore", RpcTarget.Others, 55f);
        Frames(() => copyState.Scores.Count == 1, "the call reaches the copy");
        Assert.Equal((55f, 1), copyState.Scores[0]);
        Assert.Empty(state.Scores); // to the others only

        copy.RPC("UpdateTotalScore", RpcTarget.All, 1f); // a copy may not call through its view
        // All includes the caller, so this one call must add a score on the owner and on the copy.
        view.RPC("UpdateTotalScore", RpcTarget.All, 9f);
        // Had the refused call run anywhere, its value 1 would stand in one of the two score lists
        // checked below.
        Frames(() => copyState.Scores.Count == 2, "the second call arrives");
        Assert.Equal([(9f, 1)], state.Scores);
        Assert.Equal((9f, 1), copyState.Scores[1]);
        Assert.Equal([$"RPC 'UpdateTotalScore' on view {view.ViewID}: only the owner calls through a view"], _scene.Log.Messages(LogLevel.Error));
    }

    /// <summary>Counts the hooks of its objects, so a refused creation can be shown to have run none.</summary>
    private sealed class Tripwire : Component
    {
        /// <summary>
        /// Static, because a refused creation leaves no instance to ask. The count outlives a test,
        /// so the test sets it to zero itself.
        /// </summary>
        public static int Hooks;
        protected override void Awake() => Hooks++;
        protected override void Start() => Hooks++;
    }

    [Fact]
    public void Creation_OfATemplateNotOpenToTheNetwork_IsRefusedHereAndFromAPeer_BeforeAnyHookRuns()
    {
        var secret = new SceneObject("Secret", Scene.None);
        secret.AddComponent<VelmarView>();
        secret.AddComponent<Tripwire>();
        // Registering a template does not by itself open it to network creation, which is the case
        // tested here.
        Templates.Register("Secret", secret);
        // Reset only after the template is built, so that nothing from its own setup is counted.
        Tripwire.Hooks = 0;
        var log = _scene.Log;
        try
        {
            // A local refusal gives null and an error line instead of throwing.
            Assert.Null(_a.Instantiate("Secret", Vector3.Zero, Quaternion.Identity));
            // A peer that skips its own check asks three times, then sends an object that is allowed.
            for (var i = 1; i <= 3; i++) _b.Client.SendInstantiate(2000 + i, "Secret", Vector3.Zero, Quaternion.Identity, 0, null);
            // Sent after the three refused requests on the same connection, so once view 2004
            // exists on A they have been handled.
            _b.Client.SendInstantiate(2004, "NetCar", Vector3.Zero, Quaternion.Identity, 0, null);
            Frames(() => _a.AllViews.ContainsKey(2004), "the allowed object arrives after the refused ones");

            Assert.Equal(0, Tripwire.Hooks);
            // Inactive objects are searched too, so a copy that was built but not activated would
            // also fail the test.
            Assert.Empty(Scenes.FindObjectsOfType<Tripwire>(includeInactive: true));
            // Counts the requests of the peer only; A's own refused call is not among the 3.
            Assert.Equal(3, _a.RefusedPeerRequests);
            // Four refusals give two lines: one for the local call, and one for the peer's three
            // requests, which repeat the same fault.
            Assert.Equal(
            [
                "Template 'Secret' is not open to network creation; the object is not created",
                "Template 'Secret' is not open to network creation; the object is not created (asked for by player 2)",
            ], log.Messages(LogLevel.Error));
        }
        finally { Templates.Unregister("Secret"); }
    }

    [Fact]
    public void Destroy_ByTheOwnerOrWithItsObject_RemovesTheCopies_AndALaterPlayerNeverReceivesThem()
    {
        var first = _a.Instantiate("NetCar", Vector3.Zero, Quaternion.Identity)!.GetComponent<VelmarView>()!;
        var second = _a.Instantiate("NetCar", Vector3.Zero, Quaternion.Identity)!.GetComponent<VelmarView>()!;
        var kept = _a.Instantiate("NetCar", Vector3.Zero, Quaternion.Identity)!.GetComponent<VelmarView>()!;
        Frames(() => _b.AllViews.Count == 3, "B has the three copies");
        var copyOfFirst = _b.AllViews[first.ViewID];

        // B holds only a copy, so the call returns false, logs an error and leaves the object for
        // its owner to remove.
        Assert.False(_b.Destroy(copyOfFirst));
        Assert.Equal([$"Destroy of view {first.ViewID} on 'NetCar': only its owner removes a networked object"], _scene.Log.Messages(LogLevel.Error));
        Assert.True(_a.Destroy(first));
        // Destroyed through the engine and not through the session; the removal must still reach
        // B.
        EngineObject.Destroy(second.SceneObject); // as when the scene it lives in ends
        Frames(() => _b.AllViews.Count == 1 && copyOfFirst.IsDestroyed, "both copies go");
        Assert.Equal([kept.ViewID], _b.AllViews.Keys);

        // Joins after the removals, so what it receives shows which objects the room still hands
        // to newcomers.
        using var late = new VelmarSession(_scene.Runtime);
        late.Client.ConnectUsingSettings(_net.AppSettings());
        Frames(() => late.Client.IsConnectedAndReady, "the late player connects");
        late.Client.JoinRoom("duo");
        Frames(() => late.Client.InRoom && late.AllViews.Count == 1, "the late player receives the room's objects");
        // The wait above ends at the first view. Ten more frames give a wrongly kept object time
        // to arrive, so the check below does not pass too early.
        for (var i = 0; i < 10; i++) Frame();
        Assert.Equal([kept.ViewID], late.AllViews.Keys);
    }

    [Fact]
    public void RemoteCalls_ThatNoMarkedMethodTakes_AreCountedLoggedOncePerNameAndSender_AndNeverCached()
    {
        var view = _a.Instantiate("NetCar", Vector3.Zero, Quaternion.Identity)!.GetComponent<VelmarView>()!;
        Frames(() => _b.AllViews.ContainsKey(view.ViewID), "B has the copy");
        var copy = _b.AllViews[view.ViewID].GetComponent<NetCarState>()!;
        view.RPC("UpdateTotalScore", RpcTarget.Others, 1f);
        Frames(() => copy.Scores.Count == 1, "a real call arrives");
        // Read after one real call has been resolved, so any growth from here on would come from
        // the refused calls.
        var cached = VelmarView.CachedMethodCount;
        var log = _scene.Log;
        for (var i = 0; i < 3; i++) _a.Client.SendRpc(view.ViewID, "Nope", ReceiverGroup.Others, []);
        _a.Client.SendRpc(view.ViewID, "NotMarked", ReceiverGroup.Others, [1f]);
        // Name and argument count match the marked method, but the argument is a text, so this
        // call is refused for its type.
        _a.Client.SendRpc(view.ViewID, "UpdateTotalScore", ReceiverGroup.Others, ["not a number"]);
        for (var i = 0; i < 20; i++) _a.Client.SendRpc(view.ViewID, $"Made{i}", ReceiverGroup.Others, []);
        // Follows the bad calls in order, so its arrival shows that they were handled and that
        // real calls still work after them.
        view.RPC("UpdateTotalScore", RpcTarget.Others, 2f);
        Frames(() => copy.Scores.Count == 2, "the next real call arrives after the bad ones");

        // 3 calls of Nope, 1 of NotMarked, 1 with the wrong type and 20 of Made0 to Made19 make
        // 25.
        Assert.Equal(25, _b.RefusedPeerRequests);
        Assert.Equal(cached, VelmarView.CachedMethodCount);
        var lines = log.Messages(LogLevel.Error);
        // Nope, NotMarked, UpdateTotalScore and Made0 to Made4 fill the eight lines, and the
        // closing line is the ninth. The other fifteen names are only counted.
        Assert.Equal(PeerFaultsLogged + 1, lines.Count);
        Assert.Equal(1, lines.Count(l => l.StartsWith("RPC 'Nope' with 0 argument(s) from player 1 has no marked method")));
        Assert.Contains(lines, l => l.StartsWith("RPC 'NotMarked'"));
        Assert.Contains(lines, l => l.StartsWith("RPC 'UpdateTotalScore' with 1 argument(s)"));
        Assert.Equal("further faults of player 1 are counted, not logged", lines[^1]);
    }

    /// <summary>
    /// Number of different faults logged for one player before the closing line. It is this test's
    /// own copy of the limit and has to follow it if that changes.
    /// </summary>
    private const int PeerFaultsLogged = 8;

    [Fact]
    public void States_AreNotSent_InAnUnpacedRun_WithOneErrorLine_AndTheSessionStaysInTheRoom()
    {
        var view = _a.Instantiate("NetCar", Vector3.Zero, Quaternion.Identity)!.GetComponent<VelmarView>()!;
        var state = view.GetComponent<NetCarState>()!;
        // The value written tells on the copy's side which stretch a state was sent in.
        const float Paced = 1, Unpaced = 2, PacedAgain = 3;
        state.Written = Paced;
        Frames(() => _b.AllViews.TryGetValue(view.ViewID, out var c) && c.GetComponent<NetCarState>()!.Read.Count > 0, "states flow while paced");
        var copy = _b.AllViews[view.ViewID].GetComponent<NetCarState>()!;
        var runtime = _scene.Runtime;
        // Switched off in the middle of a running session, after states have flowed, so the test
        // covers a change and not only a start without pacing.
        runtime.Time.PacedToWallClock = false;
        state.Written = Unpaced;
        // Writes counts how often the owner was asked for its state, so the check below sees a
        // write even if nothing was delivered.
        var written = state.Writes;
        var log = _scene.Log;
        for (var i = 0; i < 600; i++) runtime.RunFrame(1 / 30f); // 20 s of play in a moment, as an unpaced run goes

        Assert.Equal(written, state.Writes);
        // 600 frames without sending still give a single line.
        Assert.Equal(["States of networked objects are not sent: this run is not paced to the wall clock (run headless with --realtime)"],
            log.Messages(LogLevel.Error));
        Assert.True(_a.Client.InRoom && _b.Client.InRoom);
        Assert.Equal(2, _b.Client.CurrentRoom!.PlayerCount);
        // Set before pacing returns, so that no state sent afterwards can carry the Unpaced value.
        state.Written = PacedAgain;
        runtime.Time.PacedToWallClock = true;
        Frames(() => copy.Read.Exists(r => r.Value == PacedAgain), "states flow again once paced");
        // States arrive in the order sent: one of the unpaced stretch would have come first.
        Assert.DoesNotContain(copy.Read, r => r.Value == Unpaced);
    }

    public void Dispose()
    {
        // The sessions use the runtime and the server, so they go first; the scene, whose log the
        // server writes to, goes last.
        _a.Dispose();
        _b.Dispose();
        NetCarState.UnregisterTemplate();
        _net.Dispose();
        _scene.Dispose();
    }
}
