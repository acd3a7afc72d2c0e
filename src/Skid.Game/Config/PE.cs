/// <summary>Event codes of the realtime service, shared by every copy of the game.</summary>
public static class PE
{
    /// <summary>The master starts the race of the room.</summary>
    public const byte StartGame = 0;
    /// <summary>A client's own car finished (or ran out of the end countdown).</summary>
    public const byte FinishRace = 1;
}
