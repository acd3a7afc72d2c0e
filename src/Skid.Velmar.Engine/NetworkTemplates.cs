namespace Skid.Velmar.Engine;

/// <summary>
/// The template names that may be created over the network. A creation, asked for here or received from a
/// peer, of any other name is refused before anything is copied, so a peer can never make a client build
/// an object the game did not open to it. The game registers its networked templates once at start-up;
/// like the templates themselves the list outlives runtimes. Main thread only.
/// </summary>
public static class NetworkTemplates
{
    private static readonly HashSet<string> Names = new(StringComparer.Ordinal);

    public static void Register(string templateName)
    {
        ArgumentException.ThrowIfNullOrEmpty(templateName);
        Names.Add(templateName);
    }

    public static bool Unregister(string templateName) => Names.Remove(templateName);

    public static bool IsRegistered(string templateName) => Names.Contains(templateName);

    public static IReadOnlyCollection<string> All => Names;
}
