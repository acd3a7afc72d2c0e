using Skid.Engine;

/// <summary>A ranking row as the boards move and mark it: its own rectangle and the player's highlight.</summary>
public interface IRatingRow
{
    RectTransform RowRect { get; }

    /// <summary>Marks the row of the player's own car.</summary>
    void SetHighlighted(bool highlighted);
}
