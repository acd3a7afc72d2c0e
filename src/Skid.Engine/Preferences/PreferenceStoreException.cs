namespace Skid.Engine;

/// <summary>A write the preference store could not commit; the stored value is unchanged.</summary>
public sealed class PreferenceStoreException(string message, Exception inner) : Exception(message, inner);
