using Skid.Engine;

/// <summary>
/// Keyboard and gamepad focus for a window laid out in rows: up and down go to the nearest pressable
/// widget of the nearest row above or below that has one, left and right to the next pressable widget of
/// the same row. Links are refreshed every late frame, so a widget that is switched off (the current
/// control scheme's button) is stepped over.
/// </summary>
public sealed class RowNavigation : Component
{
    /// <summary>Rows top to bottom, each left to right.</summary>
    public List<Selectable[]> Rows = new();

    protected override void LateUpdate()
    {
        for (var r = 0; r < Rows.Count; r++)
        {
            var row = Rows[r];
            for (var i = 0; i < row.Length; i++)
            {
                var widget = row[i];
                if (widget is null || !Exists(widget)) continue;
                widget.Navigation = new Navigation(NavigationMode.Explicit)
                {
                    SelectOnUp = Nearest(r, -1, widget),
                    SelectOnDown = Nearest(r, +1, widget),
                    SelectOnLeft = Next(row, i, -1),
                    SelectOnRight = Next(row, i, +1),
                };
            }
        }
    }

    private static bool Pressable(Selectable? s) => s is not null && Exists(s) && s.IsActiveAndEnabled && s.IsInteractable();

    private Selectable? Nearest(int row, int step, Selectable from)
    {
        var x = from.RectTransform.ScreenCenter.X;
        for (var r = row + step; r >= 0 && r < Rows.Count; r += step)
        {
            Selectable? best = null;
            var bestDistance = float.MaxValue;
            foreach (var candidate in Rows[r])
            {
                if (!Pressable(candidate)) continue;
                var distance = MathF.Abs(candidate.RectTransform.ScreenCenter.X - x);
                if (distance < bestDistance) (best, bestDistance) = (candidate, distance);
            }
            if (best is not null) return best;
        }
        return null;
    }

    private static Selectable? Next(Selectable[] row, int index, int step)
    {
        for (var i = index + step; i >= 0 && i < row.Length; i += step)
            if (Pressable(row[i])) return row[i];
        return null;
    }
}
