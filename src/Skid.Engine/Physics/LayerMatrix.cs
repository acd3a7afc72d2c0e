namespace Skid.Engine;

/// <summary>Which layers collide with which, for one physics world: every pair until told otherwise.</summary>
public sealed class LayerMatrix
{
    private readonly uint[] _collides = new uint[32];

    public LayerMatrix() => Reset();

    /// <summary>Lets layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again).</summary>
    public void Ignore(int a, int b, bool ignore = true)
    {
        Physics.Checked(a, nameof(a));
        Physics.Checked(b, nameof(b));
        if (ignore)
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
        else
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
    }

    public void Reset() => Array.Fill(_collides, uint.MaxValue);

    /// <summary>Whether colliders on the two layers (0..31) meet.</summary>
    public bool Collide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    /// <summary>The layers that meet <paramref name="layer"/> (0..31), as a layer mask.</summary>
    public int MaskOf(int layer) => unchecked((int)_collides[layer]);
}
