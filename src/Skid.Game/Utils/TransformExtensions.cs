/*
 * Reads a position, copies it with one coordinate replaced and assigns the whole vector back,
 * because Vector3 is a struct and a field of a property's returned copy cannot be set.
 */
using System.Numerics;
using Skid.Engine;

/// <summary>Setting one coordinate of a node's position.</summary>
public static partial class TransformExtensions
{
    public static void SetLocalX(this Transform t, float x) => t.LocalPosition = t.LocalPosition with { X = x };
    public static void SetLocalY(this Transform t, float y) => t.LocalPosition = t.LocalPosition with { Y = y };
    public static void SetLocalZ(this Transform t, float z) => t.LocalPosition = t.LocalPosition with { Z = z };

    /// <summary>
    /// Under a rotated parent, changing one world coordinate can change several local ones.
    /// </summary>
    public static void SetGlobalX(this Transform t, float x) => t.Position = t.Position with { X = x };
    public static void SetGlobalY(this Transform t, float y) => t.Position = t.Position with { Y = y };
    public static void SetGlobalZ(this Transform t, float z) => t.Position = t.Position with { Z = z };

    /// <summary>The vector with its height (y) set to 0.</summary>
    public static Vector3 ZeroHeight(this Vector3 v) => v with { Y = 0f };
}
