using Skid.Velmar;

/// <summary>
/// The name a player goes by on screen: its nickname, and when another player of the same room has the same
/// one and joined earlier (a lower actor number), the nickname with its actor number, e.g. "Name (2)", so rows,
/// labels and results tell the two apart the same way on every client.
/// </summary>
public static class PlayerNames
{
    public static string Of(Player? player)
    {
        if (player is null) return "";
        var players = player.Room?.Players;
        if (players is null) return player.NickName;
        foreach (var other in players.Values)
            if (other.ActorNumber < player.ActorNumber && other.NickName == player.NickName) return $"{player.NickName} ({player.ActorNumber})";
        return player.NickName;
    }
}
