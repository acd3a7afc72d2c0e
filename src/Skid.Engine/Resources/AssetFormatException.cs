namespace Skid.Engine;

/// <summary>Why an asset file cannot be read; turned into the file's one error line.</summary>
internal sealed class AssetFormatException(string message, bool otherType = false) : Exception(message)
{
    /// <summary>The file is sound but names a type outside the one requested.</summary>
    public bool OtherType { get; } = otherType;
}
