/*
 * Animates by handing Tween.To a getter, a setter, an end value, a duration and an owner. The
 * owner is the scene object for transforms and the component itself for UI. Rotations instead
 * build a RotationTween and register it through TweenRunner.Add.
 */
using System.Numerics;

namespace Skid.Engine;

/// <summary>Value animations of transforms and UI graphics; each returns the running <see cref="Tween"/>.</summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this Transform t, Vector3 target, float seconds) =>
        Tween.To(() => t.Position, v => t.Position = v, target, seconds, t.SceneObject);

    /// <summary>
    /// The setter rereads the position on each call and replaces X alone, so Y and Z changes made
    /// meanwhile survive and the single-axis moves can overlap.
    /// </summary>
    public static Tween MoveXTo(this Transform t, float x, float seconds) =>
        Tween.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, x, seconds, t.SceneObject);

    public static Tween MoveYTo(this Transform t, float y, float seconds) =>
        Tween.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, y, seconds, t.SceneObject);

    public static Tween MoveZTo(this Transform t, float z, float seconds) =>
        Tween.To(() => t.Position.Z, v => t.Position = t.Position with { Z = v }, z, seconds, t.SceneObject);

    public static Tween MoveLocalTo(this Transform t, Vector3 target, float seconds) =>
        Tween.To(() => t.LocalPosition, v => t.LocalPosition = v, target, seconds, t.SceneObject);

    /// <summary>Turns to world Euler angles (degrees) through the shortest arc.</summary>
    public static Tween RotateTo(this Transform t, Vector3 eulerDegrees, float seconds) =>
        TweenRunner.Add(new RotationTween(t, Rotations.FromEuler(eulerDegrees), seconds, local: false));

    /// <summary>
    /// The degrees become a rotation once, at the call; only the local flag differs from RotateTo.
    /// </summary>
    public static Tween RotateLocalTo(this Transform t, Vector3 eulerDegrees, float seconds) =>
        TweenRunner.Add(new RotationTween(t, Rotations.FromEuler(eulerDegrees), seconds, local: true));

    public static Tween ScaleTo(this Transform t, Vector3 scale, float seconds) =>
        Tween.To(() => t.LocalScale, v => t.LocalScale = v, scale, seconds, t.SceneObject);

    public static Tween ColorTo(this Graphic g, Color color, float seconds) =>
        Tween.To(() => g.Color, v => g.Color = v, color, seconds, g);

    /// <summary>
    /// Keeps red, green and blue as they are at each write. ColorTo writes alpha too, so running
    /// both makes them compete for it.
    /// </summary>
    public static Tween FadeTo(this Graphic g, float alpha, float seconds) =>
        Tween.To(() => g.Color.A, v => g.Color = g.Color with { A = v }, alpha, seconds, g);

    /// <summary>
    /// CanvasGroup.Alpha clamps to 0..1, so a target of 2 ends at 1.
    /// </summary>
    public static Tween FadeTo(this CanvasGroup group, float alpha, float seconds) =>
        Tween.To(() => group.Alpha, v => group.Alpha = v, alpha, seconds, group);

    /// <summary>
    /// Pads with Z = 0 to tween as a Vector3, then drops Z on writing.
    /// </summary>
    public static Tween AnchorTo(this RectTransform r, Vector2 position, float seconds) =>
        Tween.To(() => new Vector3(r.AnchoredPosition, 0), v => r.AnchoredPosition = new Vector2(v.X, v.Y), new Vector3(position, 0), seconds, r);
}
