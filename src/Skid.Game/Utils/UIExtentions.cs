using Skid.Engine;

/// <summary>Helpers for UI graphics.</summary>
public static class UIExtentions
{
    /// <summary>Replaces only the alpha of the graphic's colour; a missing graphic is skipped.</summary>
    public static void SetAlpha(this Graphic? graphic, float alpha)
    {
        if (!EngineObject.Exists(graphic)) return;
        graphic!.Color = graphic.Color with { A = alpha };
    }
}
