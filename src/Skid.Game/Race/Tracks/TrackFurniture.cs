using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Race.Tracks;

/// <summary>A box placed in the world: centre, orientation and full size.</summary>
public readonly record struct PlacedBox(Vector3 Center, Quaternion Rotation, Vector3 Size)
{
    public Matrix4x4 Matrix => Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Center);
}

/// <summary>Where a barrier piece meets its neighbour, at its foot: the corner on the road's side and the one
/// away from it.</summary>
public readonly record struct BarrierJoint(Vector3 Near, Vector3 Far);

/// <summary>A barrier piece: its collider, the joints it runs between (shared exactly with the pieces before
/// and after, so a run shows neither gaps nor overlaps), its height, its colour, and whether a run of
/// barrier ends at its start or end (where its end face shows).</summary>
public readonly record struct BarrierPiece(PlacedBox Box, BarrierJoint Start, BarrierJoint End, float Height, bool Accent,
    bool OpenStart, bool OpenEnd);

/// <summary>A speed-limit zone before a corner: the volume, the limit (km/h), whether braking is allowed, and
/// the corner's radius; <see cref="StartSample"/>..<see cref="EndSample"/> is the stretch of road it covers.</summary>
public readonly record struct SpeedZone(PlacedBox Volume, float LimitKph, bool NeedBrake, float CornerRadius, int StartSample, int EndSample);

/// <summary>
/// Where the fixed furniture of a track goes, worked out from the centreline alone: barrier segments along
/// both sides, speed-limit zones before sharp corners, reset volumes where a car can leave the world, and
/// the start grid behind the start line.
/// </summary>
public static class TrackFurniture
{
    public const float BarrierThickness = 0.6f;
    /// <summary>Barrier pieces span this many samples.</summary>
    public const int BarrierStep = 4;
    /// <summary>Grid places stand this high above the road so a car settles onto it.</summary>
    public const float GridLift = 0.3f;
    /// <summary>Every track has at least <see cref="MinGridPlaces"/> grid places, and up to <see cref="GridPlaces"/>
    /// where the road behind the start runs on straight enough.</summary>
    public const int GridPlaces = 16, MinGridPlaces = 8;
    /// <summary>Friction of the barriers and of the cars' bodies (the larger of a pair counts): low, so that a car
    /// glancing off a wall slides along it instead of catching a corner.</summary>
    public const float BarrierFriction = 0.3f;
    /// <summary>Corners tighter than this radius get a speed-limit zone before them, metres.</summary>
    public const float ZoneRadius = 80f;
    /// <summary>Top speed of a computer car on a straight (its default tuning), km/h.</summary>
    private const float ApproachKph = 160f;
    private const float Deceleration = 8f;

    /// <summary>Barrier pieces along both sides, each spanning <see cref="BarrierStep"/> samples (the last one of
    /// the loop ends at the start line, so no two pieces cover the same stretch); a piece that would stand on or
    /// next to another stretch of road at the same height (a tight inner corner, a crossing, a hairpin) is left
    /// out. Pieces come left and right in turn along the road.</summary>
    public static List<BarrierPiece> Barriers(Centreline c, TrackLayout layout)
    {
        var joints = (c.Count + BarrierStep - 1) / BarrierStep;
        var stands = new bool[2, joints];
        for (var j = 0; j < joints; j++)
            for (var side = 0; side < 2; side++)
            {
                var a = Offset(c, j * BarrierStep, Sign(side), layout.BarrierOffset);
                var b = Offset(c, JointSample(c, j + 1), Sign(side), layout.BarrierOffset);
                stands[side, j] = !TooCloseToRoad(c, a) && !TooCloseToRoad(c, b) && !TooCloseToRoad(c, (a + b) * 0.5f);
            }
        var height = layout.BarrierHeight + 0.3f;
        var result = new List<BarrierPiece>();
        for (var j = 0; j < joints; j++)
            for (var side = 0; side < 2; side++)
            {
                if (!stands[side, j]) continue;
                var k = j * BarrierStep;
                var n = JointSample(c, j + 1);
                var a = Offset(c, k, Sign(side), layout.BarrierOffset);
                var b = Offset(c, n, Sign(side), layout.BarrierOffset);
                var along = b - a;
                // The collider overlaps its neighbours a little so a car sliding along the wall never meets an edge.
                var box = new PlacedBox((a + b) * 0.5f + Vector3.UnitY * (height * 0.5f - 0.3f), Rotations.LookRotation(along, Vector3.UnitY),
                    new Vector3(BarrierThickness, height, along.Length() + 0.25f));
                result.Add(new BarrierPiece(box, Joint(c, k, Sign(side), a), Joint(c, n, Sign(side), b), height, j % 2 == 1,
                    !stands[side, (j - 1 + joints) % joints], !stands[side, (j + 1) % joints]));
            }
        return result;
    }

    private static int Sign(int side) => side == 0 ? -1 : 1;

    /// <summary>First sample of joint <paramref name="j"/>; the joint past the last wraps to the start line.</summary>
    private static int JointSample(Centreline c, int j) => j * BarrierStep >= c.Count ? 0 : j * BarrierStep;

    /// <summary>The barrier's cross-section at a sample, square to the road there, so the pieces either side of
    /// it meet on the same edge.</summary>
    private static BarrierJoint Joint(Centreline c, int k, int side, Vector3 centre)
    {
        var across = c.Right[k] * (side * BarrierThickness * 0.5f);
        var foot = centre - Vector3.UnitY * 0.3f;
        return new BarrierJoint(foot - across, foot + across);
    }

    private static Vector3 Offset(Centreline c, int k, int side, float offset)
    {
        var o = c.Bridge[k] ? 0.5f : offset;
        return c.Positions[k] + c.Right[k] * (side * (c.Widths[k] * 0.5f + o + BarrierThickness * 0.5f));
    }

    private static bool TooCloseToRoad(Centreline c, Vector3 p)
    {
        for (var j = 0; j < c.Count; j++)
        {
            var q = c.Positions[j];
            if (MathF.Abs(q.Y - p.Y) > 2.5f) continue;
            var dx = q.X - p.X;
            var dz = q.Z - p.Z;
            var clear = c.Widths[j] * 0.5f + 0.4f;
            if (dx * dx + dz * dz < clear * clear) return true;
        }
        return false;
    }

    /// <summary>Zones on the approach to each corner tighter than <see cref="ZoneRadius"/>: from where a car
    /// at full speed must start braking (not reaching back into the previous corner) to a little way into the
    /// corner (its tightest point at the latest), at the speed the corner can be taken with moderate grip.
    /// Through the rest of the corner the driver's own judgement of the bend takes over.</summary>
    public static List<SpeedZone> SpeedZones(Centreline c, TrackLayout layout)
    {
        var zones = new List<SpeedZone>();
        var mask = RoadGeometry.CornerMask(c, 1f / ZoneRadius, 2);
        if (mask.All(m => m) || !mask.Any(m => m)) return zones;
        var grip = layout.Regime == TrackRegime.Race ? 8.5f : 7f;
        // Start the walk on a straight so no corner is split at the wrap.
        var origin = Array.IndexOf(mask, false);
        var runs = new List<(int Start, int End)>();
        for (var i = 0; i < c.Count; i++)
        {
            var k = c.Wrap(origin + i);
            if (!mask[k]) continue;
            var start = i;
            while (i + 1 < c.Count && mask[c.Wrap(origin + i + 1)]) i++;
            runs.Add((start, i));
        }
        for (var r = 0; r < runs.Count; r++)
        {
            var (start, end) = runs[r];
            var apex = start;
            for (var i = start; i <= end; i++)
                if (MathF.Abs(c.Curvature[c.Wrap(origin + i)]) > MathF.Abs(c.Curvature[c.Wrap(origin + apex)])) apex = i;
            var radius = 1f / MathF.Abs(c.Curvature[c.Wrap(origin + apex)]);
            var limit = Math.Clamp(MathF.Sqrt(grip * radius) * 3.6f, 35f, 140f);
            if (limit >= ApproachKph * 0.8f) continue;
            var va = ApproachKph / 3.6f;
            var vc = limit / 3.6f;
            var brake = Math.Clamp((va * va - vc * vc) / (2 * Deceleration), 15f, 90f);
            var previousEnd = r > 0 ? runs[r - 1].End : runs[^1].End - c.Count;
            var zoneStart = Math.Max(start - (int)MathF.Ceiling(brake / c.Spacing), previousEnd + 1);
            var zoneEnd = Math.Min(apex, start + (int)MathF.Ceiling(16f / c.Spacing));
            if (zoneEnd - zoneStart < 3) continue;
            zones.Add(new SpeedZone(ZoneVolume(c, c.Wrap(origin + zoneStart), c.Wrap(origin + zoneEnd)), MathF.Round(limit), limit < 90f,
                radius, c.Wrap(origin + zoneStart), c.Wrap(origin + zoneEnd)));
        }
        return zones;
    }

    private static PlacedBox ZoneVolume(Centreline c, int from, int to)
    {
        var a = c.Positions[from];
        var b = c.Positions[to];
        var chord = b - a;
        // How far the road bows away from the chord decides how wide the box must be to hold it.
        var bow = 0f;
        var dir = Vector3.Normalize(new Vector3(chord.X, 0, chord.Z));
        var across = Vector3.Cross(Vector3.UnitY, dir);
        for (var k = from; k != to; k = c.Wrap(k + 1))
            bow = MathF.Max(bow, MathF.Abs(Vector3.Dot(c.Positions[k] - a, across)));
        var width = c.Widths[from] + 2 * bow + 4f;
        return new PlacedBox((a + b) * 0.5f + Vector3.UnitY * 1.5f, Rotations.LookRotation(chord, Vector3.UnitY),
            new Vector3(width, 5f + MathF.Abs(chord.Y), chord.Length() + 2f));
    }

    /// <summary>Reset volumes: a floor under the whole world, a sheet just under open water, and boxes beside
    /// an over-pass where a car that falls off would drop. The bridge boxes start well above the ground so a
    /// car on the road below never touches them.</summary>
    public static List<PlacedBox> ResetVolumes(Centreline c, TrackTheme theme, (Vector3 Min, Vector3 Max) terrain, float lowestGround)
    {
        var list = new List<PlacedBox>();
        var centre = (terrain.Min + terrain.Max) * 0.5f;
        var size = terrain.Max - terrain.Min;
        var span = new Vector3(size.X + 400f, 10f, size.Z + 400f);
        list.Add(new PlacedBox(new Vector3(centre.X, lowestGround - 20f, centre.Z), Quaternion.Identity, span));
        if (theme.WaterLevel is { } water)
            list.Add(new PlacedBox(new Vector3(centre.X, water - 0.3f - 2.5f, centre.Z), Quaternion.Identity, new Vector3(size.X, 5f, size.Z)));
        for (var k = 0; k < c.Count; k += BarrierStep)
        {
            var n = c.Wrap(k + BarrierStep);
            if (!c.Bridge[k] || !c.Bridge[n]) continue;
            var deck = MathF.Min(c.Positions[k].Y, c.Positions[n].Y);
            var ground = TerrainGeometry.HeightAt(c, theme, c.Positions[k].X, c.Positions[k].Z);
            var bottom = ground + 2.8f;
            var top = deck - 1.0f;
            if (top - bottom < 1f) continue;
            for (var side = -1; side <= 1; side += 2)
            {
                var lateral = c.Widths[k] * 0.5f + 3.5f;
                var a = c.Positions[k] + c.Right[k] * (side * lateral);
                var b = c.Positions[n] + c.Right[n] * (side * lateral);
                var mid = (a + b) * 0.5f;
                var along = b - a;
                list.Add(new PlacedBox(new Vector3(mid.X, (top + bottom) * 0.5f, mid.Z), Rotations.LookRotation(new Vector3(along.X, 0, along.Z), Vector3.UnitY),
                    new Vector3(4f, top - bottom, new Vector2(along.X, along.Z).Length() + 0.5f)));
            }
        }
        return list;
    }

    /// <summary>Grid places in two staggered columns behind the start line, facing the direction of travel:
    /// position on the road surface lifted by <see cref="GridLift"/>, and rotation. Places past the first
    /// <see cref="MinGridPlaces"/> stop where the road behind turns more than 10° from the start's heading.</summary>
    public static List<(Vector3 Position, Quaternion Rotation)> Grid(Centreline c)
    {
        var list = new List<(Vector3, Quaternion)>();
        var startForward = c.PointAt(0).Forward;
        for (var i = 0; i < GridPlaces; i++)
        {
            var row = i / 2;
            var column = i % 2;
            var lateral = (column == 0 ? -1 : 1) * c.Widths[0] * 0.22f;
            var back = 6f + row * 8f + column * 4f;
            var (p, f) = c.PointAt(c.Length - back, lateral);
            if (i >= MinGridPlaces && Vector3.Dot(f, startForward) < MathF.Cos(10 * MathF.PI / 180)) break;
            list.Add((p + Vector3.UnitY * GridLift, Rotations.LookRotation(f, Vector3.UnitY)));
        }
        return list;
    }
}
