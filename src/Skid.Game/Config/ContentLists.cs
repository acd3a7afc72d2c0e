namespace GameBalance;

/// <summary>The list queries of the configuration drop entries that name no asset (left empty, or
/// whose asset failed to load) so callers never see a hole.</summary>
internal static class ContentLists
{
    /// <summary>Removes the missing entries in place, keeping the order of the others; returns the list.</summary>
    public static List<T?> DropMissing<T>(List<T?> list) where T : class
    {
        list.RemoveAll(static e => e is null);
        return list;
    }
}
