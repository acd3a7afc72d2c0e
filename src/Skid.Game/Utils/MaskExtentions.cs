/// <summary>Layer mask tests.</summary>
public static class MaskExtentions
{
    /// <summary>Whether bit (layer mod 32) of <paramref name="mask"/> is set.</summary>
    // A shift count is taken mod 32 by the language, negative layers included.
    public static bool LayerInMask(this int mask, int layer) => (mask & (1 << layer)) != 0;
}
