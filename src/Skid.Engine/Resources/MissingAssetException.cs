namespace Skid.Engine;

/// <summary>An asset the game cannot run without is missing or damaged. Its message is one line for the
/// player; the loader has already logged what is wrong with the file.</summary>
public sealed class MissingAssetException(string message) : Exception(message);
