using Skid.Engine;

/// <summary>Random picks from lists.</summary>
public static partial class ArrayExtensions
{
    public const string EmptyListError = "List is null or empty";

    /// <summary>A uniformly drawn element. A missing or empty list logs the error "List is null or empty"
    /// and gives the type's default (nothing; the all-zero value for colours).</summary>
    public static T? RandomChoice<T>(this IList<T>? list)
    {
        if (list is null || list.Count == 0)
        {
            Log.Error(EmptyListError);
            return default;
        }
        return list[Rng.Range(0, list.Count)];
    }
}
