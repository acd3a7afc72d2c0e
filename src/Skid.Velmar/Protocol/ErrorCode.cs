namespace Skid.Velmar.Protocol;

/// <summary>Codes of failed operations, reported with a message to the matchmaking callbacks.</summary>
public static class ErrorCode
{
    /// <summary>Random matching found no open, visible room with the expected properties.</summary>
    public const short NoMatchFound = 32760;
    public const short RoomFull = 32701;
    public const short RoomClosed = 32702;
    public const short RoomNotFound = 32703;
    public const short RoomNameTaken = 32704;
    public const short NotAllowed = 32705;
    public const short InvalidRequest = 32706;
    public const short AlreadyInRoom = 32707;
    public const short RoomLimitReached = 32708;
    public const short NotInRoom = 32709;
}
