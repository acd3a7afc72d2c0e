using System.Numerics;
using Skid.Engine;

/// <summary>
/// The meshes of a car's look, built by code from its <see cref="CarBodyStyle"/> once per template name and
/// shared by every copy of the car: the body (paint, with its trim and tinted glass in the vertex colours,
/// so the whole body is one draw), the lights, and a wheel for each side, the body and wheels each also in a
/// coarser version for far away (<see cref="FarFrom"/>). Car space as in the style; the wheel centre at
/// rest lies <c>wheelDrop</c> below the origin.
/// </summary>
public sealed class CarModel
{
    private static readonly Dictionary<string, CarModel> Built = new(StringComparer.Ordinal);

    public required Mesh Body { get; init; }
    public required Mesh Lights { get; init; }
    public required Mesh LeftWheel { get; init; }
    public required Mesh RightWheel { get; init; }
    public required Mesh FarBody { get; init; }
    public required Mesh FarLeftWheel { get; init; }
    public required Mesh FarRightWheel { get; init; }

    /// <summary>Metres from the camera from which the coarse meshes are drawn: a car there is under a tenth of the screen wide.</summary>
    public const float FarFrom = 35f;
    /// <summary>The soft shadow under the car on levels without real-time shadows: the footprint, darker
    /// under the four tyres, over the body's plan plus <see cref="ShadowMargin"/> metres each way.</summary>
    public required Texture2D ContactShadow { get; init; }

    public const float ShadowMargin = 1.3f;

    /// <summary>The model of this template, built on first use (main thread).</summary>
    public static CarModel For(string templateName, CarBodyStyle style, float wheelDrop)
    {
        if (Built.TryGetValue(templateName, out var model)) return model;
        var body = new CarBodyShape(style, wheelDrop);
        model = new CarModel
        {
            Body = body.BuildBody(templateName + " body"),
            Lights = body.BuildLights(templateName + " lights"),
            LeftWheel = CarWheelShape.Build(templateName + " wheel L", style, -1),
            RightWheel = CarWheelShape.Build(templateName + " wheel R", style, 1),
            FarBody = new CarBodyShape(style, wheelDrop, far: true).BuildBody(templateName + " body far"),
            FarLeftWheel = CarWheelShape.Build(templateName + " wheel L far", style, -1, segments: 10, far: true),
            FarRightWheel = CarWheelShape.Build(templateName + " wheel R far", style, 1, segments: 10, far: true),
            ContactShadow = BuildContactShadow(templateName + " shadow", style),
        };
        Built[templateName] = model;
        return model;
    }

    private static Texture2D BuildContactShadow(string name, CarBodyStyle s)
    {
        const int Width = 48, Height = 96;
        var texture = new Texture2D(Width, Height, name);
        var sizeX = s.Width + ShadowMargin;
        var sizeZ = s.Length + ShadowMargin;
        var wheelX = s.Width * 0.5f - s.WheelRadius * 0.45f;
        for (var py = 0; py < Height; py++)
            for (var px = 0; px < Width; px++)
            {
                var x = ((px + 0.5f) / Width - 0.5f) * sizeX;
                var z = ((py + 0.5f) / Height - 0.5f) * sizeZ;
                // Distance outside the body's rounded footprint (negative inside), in metres.
                var qx = MathF.Abs(x) - (s.Width * 0.5f - 0.3f);
                var qz = MathF.Abs(z) - (s.Length * 0.5f - 0.3f);
                var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qz, 0) * MathF.Max(qz, 0)) + MathF.Min(MathF.Max(qx, qz), 0) - 0.3f;
                var body = 0.7f * Fade(outside - 0.12f, 0.6f);
                // The tyres' contact: small dark ovals where they stand.
                var tx = (MathF.Abs(x) - wheelX) / (s.WheelRadius * 0.55f);
                var tz = (MathF.Abs(z) - s.WheelBase * 0.5f) / (s.WheelRadius * 1.0f);
                var tyre = 0.8f * Fade(MathF.Sqrt(tx * tx + tz * tz) - 0.7f, 0.6f);
                texture.SetPixel(px, py, new Color(1, 1, 1, 1 - (1 - body) * (1 - tyre)));
            }
        return texture;
    }

    /// <summary>1 inside (d ≤ −soft/2), 0 outside (d ≥ soft/2), smooth between.</summary>
    private static float Fade(float d, float soft)
    {
        var t = Math.Clamp(0.5f - d / soft, 0, 1);
        return t * t * (3 - 2 * t);
    }
}
