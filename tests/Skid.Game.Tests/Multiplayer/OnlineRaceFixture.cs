using System.Numerics;
using GameBalance;
using Skid.Engine;
using Skid.Game.Tests.Race;
using Skid.Velmar;
using Skid.Velmar.Engine;
using Skid.Velmar.Server;

namespace Skid.Game.Tests.Multiplayer;

/// <summary>
/// An online race in one runtime: a loopback server started for the test and two players of one room, A (the
/// runtime's own session, the master) and B (a second session), each with a car and a paint in its player
/// properties; more players can join. The race scene is a flat ground with a 1000 m rectangular route and
/// the race controller of the race or drift regime on the online flow, loaded and started. Each session's
/// objects go on a client layer of their own, so an owner and its copies share the physics world without
/// touching. Frames are one physics step each, paced to the wall clock as online play must be.
/// </summary>
internal sealed class OnlineRaceFixture : RaceSceneFixture
{
    public const string RoomName = "race";
    public const int PaintA = 1, PaintB = 2;

    private readonly List<VelmarSession> _extra = new();
    private readonly bool _paced;

    /// <param name="paced">Frames follow the wall clock (an unpaced run streams no states).</param>
    public OnlineRaceFixture(bool drift = false, bool online = true, bool paced = true, Action<OnlineRaceFixture>? beforeRace = null) : base(seed: 77, realtime: paced)
    {
        _paced = paced;
        CarTemplates.RegisterAll();
        Regime = drift ? global::B.GameSettings.DriftRegimeSettings! : global::B.GameSettings.RaceRegimeSettings!;
        Preset = global::B.MultiplayerSettings.AvailableCarsForMultiplayer[0]!;
        Server = new VelmarServer(new ServerSettings());
        Server.Start();
        Settings = new AppSettings { FixedRegion = "local", Regions = [new Region("local", "127.0.0.1", Server.Port)] };
        A = Connect(VelmarNetwork.Session, "A", 0);
        A.Client.CreateRoom(RoomName, new RoomOptions { MaxPlayers = 8 });
        WaitFor(() => A.Client.InRoom, "A creates the room");
        B = Join("B");
        SetCar(A, Preset.CarCaption, PaintA);
        SetCar(B, Preset.CarCaption, PaintB);
        beforeRace?.Invoke(this);

        WorldLoading.IsMultiplayer = online;
        WorldLoading.PlayerCar = Preset;
        WorldLoading.RegimeForDebug = Regime;
        var ground = new SceneObject("Ground") { Layer = Game.Race.Tracks.TrackLayers.Road };
        ground.Transform.Position = new Vector3(50, -0.5f, 200);
        ground.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 900);
        Circuit = BuildRoute(new Vector3(0, 0, 0), new Vector3(0, 0, 400), new Vector3(100, 0, 400), new Vector3(100, 0, 0), new Vector3(0, 0, 0));
        LoadingScreenUI.IsLoaded = true;
        Controller = AddController(Regime, AddPositioning(Circuit), laps: 1, grid: 8);
        StepUntil(() => GameController.RaceIsStarted, 3, "the race starts");
    }

    public VelmarServer Server { get; }
    public AppSettings Settings { get; }
    public VelmarSession A { get; }
    public VelmarSession B { get; }
    public RegimeSettings Regime { get; }
    public CarPreset Preset { get; }
    public WaypointCircuit Circuit { get; }
    public GameController Controller { get; }

    private VelmarSession Connect(VelmarSession session, string nick, int layer)
    {
        ClientLayers.Assign(session, layer);
        session.Client.NickName = nick;
        session.Client.ConnectUsingSettings(Settings);
        WaitFor(() => session.Client.IsConnectedAndReady, $"{nick} connects");
        return session;
    }

    /// <summary>Another player joins the room as a session of its own, seen by every player already in it.</summary>
    public VelmarSession Join(string nick)
    {
        var session = Connect(new VelmarSession(Runtime), nick, 1 + _extra.Count);
        _extra.Add(session);
        session.Client.JoinRoom(RoomName);
        WaitFor(() => session.Client.InRoom && A.Client.CurrentRoom!.GetPlayer(session.Client.LocalPlayer!.ActorNumber) is not null, $"{nick} joins");
        return session;
    }

    /// <summary>Sets a player's car caption and paint index (any value: a test may send a wrong one) and waits
    /// until every other player has them.</summary>
    public void SetCar(VelmarSession session, object? caption, object? paint)
    {
        var local = session.Client.LocalPlayer!;
        local.SetCustomProperties(new Dictionary<string, object?> { [C.CarName] = caption, [C.CarColorIndex] = paint });
        foreach (var other in Sessions)
            if (other != session)
                WaitFor(() => other.Client.CurrentRoom?.GetPlayer(local.ActorNumber) is { } p && Equals(p.CustomProperties.GetValueOrDefault(C.CarColorIndex), paint), "the paint reaches the room");
    }

    public IEnumerable<VelmarSession> Sessions => [A, .. _extra];

    /// <summary>Runs frames until something the network brings holds; bounded by the wall clock (a bound for
    /// a loaded machine: a healthy run takes a few frames), since an unpaced run's frames take no time.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.ElapsedMilliseconds > 10000) Assert.Fail($"not within 10 s: {what}");
            Step();
            if (!_paced) Thread.Sleep(1);
        }
    }

    /// <summary>The player's own car through the service, on the start line (<paramref name="lateral"/> metres to the right).</summary>
    public MultiplayerCarController Own(VelmarSession session, float lateral = 0)
    {
        var car = NetworkCars.CreateOwnCar(Preset, new Vector3(lateral, 0.6f, 5), Quaternion.Identity, session)!;
        var controller = car.GetComponent<MultiplayerCarController>()!;
        WaitFor(() => controller.Car is not null, "the own car is set up");
        return controller;
    }

    /// <summary>The copy of an owned car on another session, once it is set up.</summary>
    public MultiplayerCarController CopyOn(VelmarSession session, MultiplayerCarController owned)
    {
        var id = owned.VelmarView!.ViewID;
        WaitFor(() => session.AllViews.TryGetValue(id, out var v) && v.GetComponent<MultiplayerCarController>() is { Car: not null }, "the copy is set up");
        return session.AllViews[id].GetComponent<MultiplayerCarController>()!;
    }

    /// <summary>The colour the car's body is painted in; null while it has the template's own paint.</summary>
    public static Color? PaintOf(MultiplayerCarController car)
    {
        var body = car.Car!.SetColorMeshes[0].GetComponent<Renderer>()!;
        if (!body.HasPropertyBlock) return null;
        var block = new MaterialPropertyBlock();
        body.GetPropertyBlock(block);
        return block.GetColor(Material.ColorProperty);
    }

    public override void Dispose()
    {
        foreach (var session in _extra) session.Dispose();
        VelmarNetwork.Reset();
        Server.Stop();
        base.Dispose();
    }
}
