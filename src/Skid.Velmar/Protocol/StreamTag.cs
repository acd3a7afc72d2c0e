namespace Skid.Velmar.Protocol;

/// <summary>Type tag before each value of a view's state stream, so a reader can never misread the layout.</summary>
public enum StreamTag : byte
{
    Bool = 1,
    Int = 2,
    Float = 3,
    Vector3 = 4,
    Quaternion = 5,
    Double = 6,
}

public static class StreamFormat
{
    /// <summary>Checks that a payload is a sequence of tagged, finite values and nothing else.</summary>
    public static void Validate(ReadOnlySpan<byte> payload)
    {
        var r = new WireReader(payload);
        while (!r.AtEnd)
        {
            switch ((StreamTag)r.ReadByte())
            {
                case StreamTag.Bool: r.ReadBool(); break;
                case StreamTag.Int: r.ReadInt(); break;
                case StreamTag.Float: r.ReadFiniteFloat(); break;
                case StreamTag.Vector3: r.ReadVector3(); break;
                case StreamTag.Quaternion: r.ReadQuaternion(); break;
                case StreamTag.Double:
                    if (!double.IsFinite(r.ReadDouble())) throw new MalformedMessageException("non-finite double");
                    break;
                default: throw new MalformedMessageException("unknown stream value type");
            }
        }
    }
}
