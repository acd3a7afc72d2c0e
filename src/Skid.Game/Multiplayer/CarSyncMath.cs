using System.Numerics;
using Skid.Engine;

/// <summary>
/// The copy's arithmetic on a received car state: how old the state is and where the owner's car is now.
/// A state's age comes from the synchronised server clock; clock error can make it negative and a stalled
/// link can make it large, so it is held to 0 .. <see cref="MaxLag"/>: a copy never predicts backwards, and a
/// stale state never throws it far ahead.
/// </summary>
public static class CarSyncMath
{
    /// <summary>Longest prediction, seconds: a state older than this is taken as this old.</summary>
    public const float MaxLag = 0.25f;

    /// <summary>Seconds between a state's send time and now on the server clock, held to 0 .. <see cref="MaxLag"/>
    /// (the difference is taken in double precision).</summary>
    public static float Lag(double serverNowSeconds, double sentServerSeconds) =>
        Math.Clamp((float)(serverNowSeconds - sentServerSeconds), 0f, MaxLag);

    /// <summary>Where the car is after <paramref name="lag"/> seconds at <paramref name="velocity"/>.</summary>
    public static Vector3 PredictPosition(Vector3 position, Vector3 velocity, float lag) => position + velocity * lag;

    /// <summary>The rotation after turning <paramref name="lag"/> seconds at <paramref name="yawRate"/> (radians per
    /// second about the world's up axis, as the owner's rigid body measures it): the turn is converted to degrees
    /// and applied about world up, after the received rotation.</summary>
    public static Quaternion PredictRotation(Quaternion rotation, float yawRate, float lag) =>
        Quaternion.Normalize(Rotations.AngleAxis(yawRate * lag * Rotations.Rad2Deg, Vector3.UnitY) * rotation);

    /// <summary>Blend factor for a gap of squared length <paramref name="sqrDistance"/>: the slow factor below the
    /// fast band, the fast one below the teleport band, 1 (placed directly) from there on.</summary>
    public static float Blend(float sqrDistance, float sqrFast, float sqrTeleport, float slow, float fast) =>
        sqrDistance < sqrFast ? Math.Clamp(slow, 0f, 1f) : sqrDistance < sqrTeleport ? Math.Clamp(fast, 0f, 1f) : 1f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
