namespace Skid.Engine;

/// <summary>
/// Text in the world (a nickname over a car). It is drawn by the renderer's camera-facing
/// <see cref="TextLabel3D"/>, which this component adds to its object and keeps in step: centred on the
/// object's position, <see cref="CharacterSize"/> metres high (so it shrinks with distance), hidden behind
/// the camera, beyond its far plane and while this component is disabled.
/// </summary>
public sealed class TextMesh3D : Component
{
    private TextLabel3D? _label;
    private string _text = "";
    private Font _font = Font.Default;
    private float _size = 0.5f;
    private Color _color = Color.White;

    public string Text { get => _text; set { _text = value ?? ""; Apply(); } }
    public Font Font { get => _font; set { _font = value ?? Font.Default; Apply(); } }

    /// <summary>Line height in metres (positive).</summary>
    public float CharacterSize
    {
        get => _size;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "character size must be a positive number of metres");
            _size = value;
            Apply();
        }
    }

    public Color Color { get => _color; set { _color = value; Apply(); } }

    /// <summary>The label that draws the text.</summary>
    public TextLabel3D Label
    {
        get
        {
            if (_label is null || !Exists(_label)) _label = SceneObject.GetComponent<TextLabel3D>() ?? SceneObject.AddComponent<TextLabel3D>();
            return _label;
        }
    }

    protected internal override void Awake() => Apply();
    protected internal override void OnEnable() => Label.Enabled = true;

    protected internal override void OnDisable()
    {
        if (_label is not null && Exists(_label)) _label.Enabled = false;
    }

    private void Apply()
    {
        var label = Label;
        label.Text = _text;
        label.Font = _font;
        label.Size = _size;
        label.Color = _color;
    }
}
