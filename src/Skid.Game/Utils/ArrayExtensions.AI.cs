using Skid.Engine;

public static partial class ArrayExtensions
{
    /// <summary>The computer-car pick: the list's positions except 16 and 20 are the candidates, in order, and
    /// the draw spans the first n − 2 of them (n = the list's length), so with fewer than 21 entries the last
    /// candidates are never chosen. A missing or empty list logs "List is null or empty" and gives nothing;
    /// a list of one or two entries, whose draw range would be empty, gives its first entry.</summary>
    public static T? RandomChoiceAI<T>(this IList<T>? list)
    {
        if (list is null || list.Count == 0)
        {
            Log.Error(EmptyListError);
            return default;
        }
        var n = list.Count;
        var r = Rng.Range(0, Math.Max(1, n - 2));
        var candidate = 0;
        for (var position = 0; position < n; position++)
        {
            if (position is 16 or 20) continue;
            if (candidate == r) return list[position];
            candidate++;
        }
        return list[0];
    }
}
