/// <summary>A collision layer number (0..31) as stored in configuration; converts to its integer.</summary>
public struct Layer
{
    public int value;

    public Layer(int value) => this.value = value;

    public static implicit operator int(Layer layer) => layer.value;

    public override readonly string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
