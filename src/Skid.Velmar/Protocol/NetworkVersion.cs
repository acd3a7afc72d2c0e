namespace Skid.Velmar.Protocol;

/// <summary>
/// The application version every copy of the game presents in its handshake and every server accepts by
/// default (the dedicated server's <c>--app-version</c> too). Raise it whenever a copy of the game could no
/// longer play with an older one: property keys, event codes, remote calls or the car's state stream.
/// </summary>
public static class NetworkVersion
{
    public const string Current = "skid-1";
}
