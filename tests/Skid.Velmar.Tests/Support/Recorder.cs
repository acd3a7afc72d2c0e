/*
 * Turns one client's callbacks into plain lists a test can check after pumping. Events without a
 * payload worth keeping become short strings in one list, while room lists, events, failures and
 * property changes go to lists of their own, so order is kept within a list but not between two
 * lists. NetStack registers an instance on each client it makes, and its waits read the failures
 * and the disconnect cause.
 */
using Skid.Velmar.Protocol;

namespace Skid.Velmar.Tests.Support;

/// <summary>Receives every callback of one client and keeps them in order for assertions.</summary>
public sealed class Recorder : IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, IOnEventCallback, IErrorCallbacks
{
    public readonly List<string> Lines = new();
    public readonly List<IReadOnlyList<RoomInfo>> RoomLists = new();
    public readonly List<EventData> Events = new();
    /// <summary>
    /// Op is "create", "join" or "random" for the matchmaking failures, otherwise the MessageType
    /// name. NetStack.InRoom stops waiting for a create once an entry appears here, and empties the
    /// list before it returns.
    /// </summary>
    public readonly List<(string Op, short Code, string Message)> Failures = new();
    public readonly List<(Player Player, IReadOnlyDictionary<string, object?> Changed)> PlayerChanges = new();
    public readonly List<IReadOnlyDictionary<string, object?>> RoomChanges = new();
    /// <summary>
    /// Null until the first disconnect, then the latest cause; a later reconnect does not reset it.
    /// </summary>
    public DisconnectCause? Disconnected;

    /// <summary>
    /// Matches a whole line exactly, so "entered:2" is not found by "entered".
    /// </summary>
    public bool Has(string line) => Lines.Contains(line);

    /// <summary>The room list as a lobby builds it from the reports so far: the last line of each room, removed ones dropped.</summary>
    public Dictionary<string, RoomInfo> Listed()
    {
        // Replays the reports oldest first: with A and B in the first and A marked removed in the
        // second, only B is left.
        var view = new Dictionary<string, RoomInfo>();
        foreach (var report in RoomLists)
            foreach (var line in report)
                if (line.RemovedFromList) view.Remove(line.Name);
                else view[line.Name] = line;
        return view;
    }

    public void OnConnected() => Lines.Add("connected");
    public void OnConnectedToMaster() => Lines.Add("master");
    public void OnDisconnected(DisconnectCause cause) { Disconnected = cause; Lines.Add($"disconnected:{cause}"); }
    public void OnJoinedLobby() => Lines.Add("joinedLobby");
    public void OnLeftLobby() => Lines.Add("leftLobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList) => RoomLists.Add(roomList);
    public void OnCreatedRoom() => Lines.Add("created");
    public void OnCreateRoomFailed(short returnCode, string message) => Failures.Add(("create", returnCode, message));
    public void OnJoinedRoom() => Lines.Add("joined");
    public void OnJoinRoomFailed(short returnCode, string message) => Failures.Add(("join", returnCode, message));
    public void OnJoinRandomFailed(short returnCode, string message) => Failures.Add(("random", returnCode, message));
    public void OnLeftRoom() => Lines.Add("left");
    public void OnPlayerEnteredRoom(Player newPlayer) => Lines.Add($"entered:{newPlayer.ActorNumber}");
    public void OnPlayerLeftRoom(Player otherPlayer) => Lines.Add($"playerLeft:{otherPlayer.ActorNumber}");
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => RoomChanges.Add(changed);
    public void OnPlayerPropertiesUpdate(Player targetPlayer, IReadOnlyDictionary<string, object?> changed) => PlayerChanges.Add((targetPlayer, changed));
    public void OnMasterClientSwitched(Player newMasterClient) => Lines.Add($"newMaster:{newMasterClient.ActorNumber}");
    public void OnEvent(EventData eventData) => Events.Add(eventData);
    public void OnOperationFailed(MessageType operation, short returnCode, string message) => Failures.Add((operation.ToString(), returnCode, message));
}
