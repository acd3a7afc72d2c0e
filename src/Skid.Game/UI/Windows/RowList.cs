using System.Numerics;
using Skid.Engine;

/// <summary>
/// Lays out the active children of its object as rows from the top down (the order they were added in), one
/// every <see cref="RowHeight"/> plus <see cref="Spacing"/>, and shows at most <see cref="Capacity"/> of them:
/// the mouse wheel over the list scrolls, and a row that takes the keyboard focus scrolls into view. Rows out
/// of view fade out and take no pointer or focus. Runs in its late hook, after the rows changed in the frame.
/// </summary>
public sealed class RowList : Component
{
    public float RowHeight = 56;
    public float Spacing = 8;
    public int Capacity = 6;
    /// <summary>The first row in view.</summary>
    public int First { get; private set; }
    /// <summary>Rows now laid out (the active children).</summary>
    public int Count { get; private set; }

    [NotCopied] private readonly List<RectTransform> _rows = new();

    protected override void LateUpdate()
    {
        _rows.Clear();
        foreach (var child in Transform.Children)
            if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<RectTransform>() is { } rect) _rows.Add(rect);
        Count = _rows.Count;
        var own = SceneObject.GetComponent<RectTransform>();
        var input = EngineRuntime.Current.Input;
        if (own is not null && input.MouseWheel != 0 && own.ContainsScreenPoint(input.MousePosition)) First -= Math.Sign(input.MouseWheel);
        var focused = EventSystem.Current?.Selected;
        for (var i = 0; i < _rows.Count; i++)
        {
            if (focused is null || !focused.Transform.IsChildOf(_rows[i].Transform)) continue;
            if (i < First) First = i;
            else if (i >= First + Capacity) First = i - Capacity + 1;
        }
        First = Math.Clamp(First, 0, Math.Max(0, _rows.Count - Capacity));
        var top = own is null ? 0 : own.SizeDelta.Y / 2;
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            var shown = i >= First && i < First + Capacity;
            row.AnchoredPosition = new Vector2(row.AnchoredPosition.X, top - RowHeight / 2 - (i - First) * (RowHeight + Spacing));
            var group = row.SceneObject.GetComponent<CanvasGroup>() ?? row.SceneObject.AddComponent<CanvasGroup>();
            group.Alpha = shown ? 1 : 0;
            group.Interactable = group.BlocksRaycasts = shown;
        }
    }
}
