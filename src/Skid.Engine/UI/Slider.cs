using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rectangle (its right
/// anchor follows the value) and an optional handle. A held pointer sets the value from its position along
/// the slider; left and right move it by a tenth of the range while focused. Changes raise
/// <see cref="OnValueChanged"/> once per change.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1, _value;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public bool WholeNumbers { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => _min; set { _min = value; SetValueWithoutNotify(_value); } }
    public float MaxValue { get => _max; set { _max = value; SetValueWithoutNotify(_value); } }

    public float Value
    {
        get => _value;
        set
        {
            var old = _value;
            SetValueWithoutNotify(value);
            if (_value != old) OnValueChanged.Invoke(_value);
        }
    }

    public float NormalizedValue
    {
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value)
    {
        if (float.IsNaN(value)) value = _min;
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        _value = value;
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect is not null && Exists(FillRect))
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        if (HandleRect is not null && Exists(HandleRect))
            HandleRect.AnchorMin = HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMin.Y);
    }

    protected internal override void Update()
    {
        base.Update();
        if (!IsPointerDown) return;
        var input = EngineRuntime.Current.Input;
        var point = input.TouchCount > 0 ? input.Touches[0].Position : input.MousePosition;
        SetFromScreen(point);
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (IsPointerDown) SetFromScreen(data.Position);
    }

    private void SetFromScreen(Vector2 screen)
    {
        var rect = RectTransform;
        if (rect.Size.X <= 0) return;
        NormalizedValue = rect.ScreenToRectPoint(screen).X / rect.Size.X;
    }

    protected internal override bool OnMove(Vector2 screenDirection)
    {
        if (screenDirection.X == 0 || !IsInteractable()) return false;
        var step = WholeNumbers ? MathF.Max(1, MathF.Round((_max - _min) / 10)) : (_max - _min) / 10;
        Value += MathF.Sign(screenDirection.X) * step;
        return true;
    }
}
