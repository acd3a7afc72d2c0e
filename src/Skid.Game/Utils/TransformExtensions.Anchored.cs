/*
 * Copies the anchored position with one coordinate replaced and assigns it back; Z goes through
 * AnchoredPosition3D because the two-dimensional AnchoredPosition has no depth.
 */
using Skid.Engine;

/// <summary>Setting one coordinate of a UI rectangle's anchored position.</summary>
public static partial class TransformExtensions
{
    public static void SetAnchoredX(this RectTransform r, float x) => r.AnchoredPosition = r.AnchoredPosition with { X = x };
    public static void SetAnchoredY(this RectTransform r, float y) => r.AnchoredPosition = r.AnchoredPosition with { Y = y };
    public static void SetAnchoredZ(this RectTransform r, float z) => r.AnchoredPosition3D = r.AnchoredPosition3D with { Z = z };
}
