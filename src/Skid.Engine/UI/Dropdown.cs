using System.Numerics;

namespace Skid.Engine;

/// <summary>One entry of a <see cref="Dropdown"/>.</summary>
public sealed record OptionData(string Text, Sprite? Image = null);

/// <summary>
/// A choice among <see cref="Options"/>, shown in <see cref="CaptionText"/>. A click or "Submit" opens a
/// popup list on top of the canvas, with a full-screen blocker behind it that closes the list when clicked;
/// choosing an entry closes the list, returns the focus to the drop-down and, when the choice differs,
/// raises <see cref="OnValueChanged"/> once. While the list is open, up and down move the focus only
/// between its entries. Escape closes the list without a choice.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    private int _value;
    private SceneObject? _list, _blocker;

    public List<OptionData> Options { get; } = new();
    public Label? CaptionText { get; set; }
    public UiEvent<int> OnValueChanged { get; } = new();

    public float ItemHeight { get; set; } = 40;
    public float ItemFontSize { get; set; } = 22;
    public Color ListColor { get; set; } = new(0.16f, 0.17f, 0.2f);
    public Color ItemColor { get; set; } = new(0.24f, 0.26f, 0.3f);
    public Color ItemTextColor { get; set; } = Color.White;

    public bool IsExpanded => _list is not null && Exists(_list) && !_list.IsDestroyPending;

    /// <summary>Index of the chosen option; out-of-range values are clamped into the options.</summary>
    public int Value
    {
        get => _value;
        set
        {
            var old = _value;
            SetValueWithoutNotify(value);
            if (_value != old) OnValueChanged.Invoke(_value);
        }
    }

    public void SetValueWithoutNotify(int value)
    {
        _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText is not null && Exists(CaptionText))
            CaptionText.Text = _value < Options.Count ? Options[_value].Text : "";
    }

    protected internal override void Awake()
    {
        base.Awake();
        RefreshShownValue();
    }

    public void OnPointerClick(PointerEventData data) => Show();
    public void OnSubmit() => Show();

    protected internal override void Update()
    {
        base.Update();
        if (IsExpanded && EngineRuntime.Current.Input.GetKeyDown(Key.Escape)) Hide(true);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide(false);
    }

    /// <summary>Opens the popup list (nothing happens when it is open or the drop-down is not interactable).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || Options.Count == 0) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is null) { Log.Error($"[Dropdown] '{Name}' is not under a canvas"); return; }
        canvas.UpdateLayout();
        var root = canvas.RectTransform;

        _blocker = Ui.CreateImage("Blocker", root.Transform, new Color(0, 0, 0, 0.25f));
        _blocker.GetComponent<RectTransform>()!.Stretch();
        _blocker.AddComponent<Button>().OnClick.AddListener(() => Hide(true));

        var own = RectTransform;
        var screen = own.ScreenRect();
        var corner = root.ScreenToRectPoint(new Vector2(screen.X, screen.YMax));
        var width = own.Size.X;
        var height = ItemHeight * Options.Count + 8;
        _list = Ui.CreateImage("Dropdown List", root.Transform, ListColor);
        var listRect = _list.GetComponent<RectTransform>()!;
        listRect.AnchorMin = listRect.AnchorMax = Vector2.Zero;
        listRect.Pivot = new Vector2(0, 1);
        // Open upwards when the list would leave the bottom of the canvas.
        if (corner.Y - height < 0) { listRect.Pivot = Vector2.Zero; corner.Y += own.Size.Y; }
        listRect.AnchoredPosition = corner;
        listRect.SizeDelta = new Vector2(width, height);

        Selectable? current = null;
        var items = new Button[Options.Count];
        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var item = Ui.CreateButton($"Item {i}: {Options[i].Text}", _list.Transform, Options[i].Text, ItemColor, ItemTextColor, ItemFontSize);
            var r = item.RectTransform;
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(-8, ItemHeight - 4);
            r.AnchoredPosition = new Vector2(0, -4 - i * ItemHeight);
            item.OnClick.AddListener(() => Choose(index));
            items[i] = item;
            if (i == _value) current = item;
        }
        // The focus stays in the list while it is open, never reaching the widgets it covers.
        for (var i = 0; i < items.Length; i++)
            items[i].Navigation = new Navigation(NavigationMode.Explicit)
            {
                SelectOnUp = i > 0 ? items[i - 1] : null,
                SelectOnDown = i + 1 < items.Length ? items[i + 1] : null,
            };
        _blocker.GetComponent<Button>()!.Navigation = new Navigation(NavigationMode.None);
        EventSystem.EnsureExists().SetSelected(current);
    }

    private void Choose(int index)
    {
        Hide(true);
        Value = index;
    }

    /// <summary>Closes the popup list; with <paramref name="refocus"/> the drop-down takes the focus back.</summary>
    public void Hide(bool refocus)
    {
        // Hidden now so the closed list is not drawn again before its destruction at the end of the frame.
        if (_list is not null && Exists(_list)) { _list.SetActive(false); Destroy(_list); }
        if (_blocker is not null && Exists(_blocker)) { _blocker.SetActive(false); Destroy(_blocker); }
        _list = _blocker = null;
        if (refocus && IsActiveAndEnabled) Select();
    }
}
