namespace Skid.Velmar.Engine;

/// <summary>
/// Marks a method that remote calls may run. Only marked methods are callable by name from the
/// network, so a peer can never reach arbitrary code. Parameters are property values (bool, int,
/// float, text, arrays of these) and may end with a <see cref="VelmarMessageInfo"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class VelmarRpcAttribute : Attribute;

/// <summary>A component whose state a view streams. Observed components are called in list order.</summary>
public interface IVelmarObservable
{
    /// <summary>
    /// Called on the owner at the send rate with a writing stream (write values in order), and on every
    /// other client for each newer state received, with a reading stream (read them in the same order).
    /// Runs during the engine's network phase, before the frame's fixed steps.
    /// </summary>
    void OnVelmarSerializeView(VelmarStream stream, VelmarMessageInfo info);
}

/// <summary>Who runs a remote call.</summary>
public enum RpcTarget
{
    /// <summary>Every other client of the room.</summary>
    Others,
    /// <summary>This client at once, and every other client.</summary>
    All,
}
