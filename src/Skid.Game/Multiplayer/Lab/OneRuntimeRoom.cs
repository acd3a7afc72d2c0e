using GameBalance;
using Skid.Engine;
using Skid.Velmar;
using Skid.Velmar.Engine;
using Skid.Velmar.Links;
using Skid.Velmar.Server;

/// <summary>
/// A room of several players in one runtime, for the sync lab and the car-sync benchmark: a realtime server
/// of its own on loopback, one session per player (the first is the runtime's own session), each reaching
/// the server directly or through a <see cref="LinkConditioner"/>, each on a client layer of its own, all in
/// one room with the same car, their own paint and "loaded" set. <see cref="Advance"/> moves the joining on
/// between frames; <see cref="Dispose"/> (or the runtime's shut-down) stops it all.
/// </summary>
public sealed class OneRuntimeRoom : IDisposable
{
    public const string RoomName = "CarSync";

    private readonly List<VelmarSession> _sessions = new();
    private readonly List<LinkConditioner?> _links = new();
    private readonly CarPreset _car;
    private bool _propertiesSent, _disposed;

    /// <param name="links">The link of player i to the server; null for a direct one.</param>
    public OneRuntimeRoom(EngineRuntime runtime, int players, CarPreset car, Func<int, LinkSettings?> links)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentOutOfRangeException.ThrowIfLessThan(players, 1);
        _car = car ?? throw new ArgumentNullException(nameof(car));
        Server = new VelmarServer(new ServerSettings { Region = "lab" });
        Server.Start();
        using (runtime.Enter())
            for (var i = 0; i < players; i++)
            {
                var session = i == 0 ? VelmarNetwork.Session : new VelmarSession(runtime);
                ClientLayers.Assign(session, i);
                var link = links(i) is { } settings ? new LinkConditioner(Server.Port, settings) : null;
                _links.Add(link);
                session.Client.NickName = $"Player {i + 1}";
                session.Client.ConnectUsingSettings(new AppSettings
                {
                    FixedRegion = "lab",
                    Regions = [new Region("lab", "127.0.0.1", link?.Port ?? Server.Port)],
                });
                _sessions.Add(session);
            }
        runtime.Get<Owner>().Room = this;
    }

    public VelmarServer Server { get; }
    public IReadOnlyList<VelmarSession> Sessions => _sessions;
    public IReadOnlyList<LinkConditioner?> Links => _links;

    /// <summary>Every player is in the room and sees every player's car, paint and "loaded".</summary>
    public bool IsReady { get; private set; }

    /// <summary>One step of joining, between frames: the first player makes the room, the others join it, then
    /// each publishes its car; true once <see cref="IsReady"/>.</summary>
    public bool Advance()
    {
        if (IsReady || _disposed) return IsReady;
        var first = _sessions[0].Client;
        if (!first.InRoom)
        {
            if (first.IsConnectedAndReady && first.State != ClientState.JoiningRoom) first.CreateRoom(RoomName, new RoomOptions { MaxPlayers = (byte)_sessions.Count });
            return false;
        }
        var allIn = true;
        foreach (var s in _sessions)
        {
            if (s.Client.InRoom) continue;
            allIn = false;
            if (s.Client.IsConnectedAndReady && s.Client.State != ClientState.JoiningRoom) s.Client.JoinRoom(RoomName);
        }
        if (!allIn) return false;
        if (!_propertiesSent)
        {
            _propertiesSent = true;
            for (var i = 0; i < _sessions.Count; i++)
                _sessions[i].Client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?>
                {
                    [C.CarName] = _car.CarCaption,
                    [C.CarColorIndex] = _car.AvailibleColors.Count > 0 ? i % _car.AvailibleColors.Count : 0,
                    [C.IsLoaded] = true,
                });
        }
        foreach (var s in _sessions)
        {
            var players = s.Client.PlayerList;
            if (players.Count < _sessions.Count) return false;
            foreach (var p in players)
                if (!p.CustomProperties.ContainsKey(C.IsLoaded)) return false;
        }
        return IsReady = true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (var i = 1; i < _sessions.Count; i++) _sessions[i].Dispose();
        foreach (var link in _links) link?.Dispose();
        Server.Stop();
    }

    /// <summary>Ends the room with its runtime.</summary>
    private sealed class Owner : IRuntimeSubsystem
    {
        public OneRuntimeRoom? Room;
        public void Shutdown() => Room?.Dispose();
    }
}
