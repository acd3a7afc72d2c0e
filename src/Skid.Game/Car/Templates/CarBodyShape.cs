using System.Numerics;
using Skid.Engine;

/// <summary>
/// A car body lofted from its style: cross-sections (rounded, narrowing slightly towards the top) along the
/// length, each sized by the side profile (bonnet falling to the nose, fenders over the wheels, the tail) and
/// the plan view (rounded corners), with the underside cut up into arches over the wheels; a glasshouse of
/// tinted glass with a painted roof and pillars; bumpers, grille, mirrors and the style's extras.
/// </summary>
internal sealed class CarBodyShape
{
    // Alpha below 0.5 keeps a vertex's own colour; twice the alpha scales the gloss (see Mesh).
    public static readonly Color Paint = Color.White;
    public static readonly Color Trim = new(0.05f, 0.05f, 0.055f, 0.15f);
    public static readonly Color Glass = new(0.05f, 0.07f, 0.10f, 0.49f);
    public static readonly Color Plate = new(0.85f, 0.85f, 0.8f, 0.1f);
    public static readonly Color HeadLight = new(1f, 0.97f, 0.86f, 0f);
    public static readonly Color TailLight = new(0.86f, 0.04f, 0.04f, 0f);
    public static readonly Color FogLight = new(1f, 0.85f, 0.35f, 0f);

    private readonly int _stations, _halfRing, _glassSteps;
    private const float Squareness = 3.4f;

    private readonly CarBodyStyle _s;
    private readonly float[] _axles;
    private readonly float _wheelY, _bottom, _belt, _half, _cornerRadius, _archRadius, _fender, _cabFront, _cabRear, _roofFront, _roofRear;

    /// <param name="far">Coarser sections for a car seen from afar: the same outline in a third of the triangles.</param>
    public CarBodyShape(CarBodyStyle style, float wheelDrop, bool far = false)
    {
        (_stations, _halfRing, _glassSteps) = far ? (18, 6, 6) : (48, 9, 16);
        _s = style;
        _axles = [style.WheelBase * 0.5f, -style.WheelBase * 0.5f];
        _wheelY = -wheelDrop;
        _bottom = _wheelY - style.WheelRadius * 0.55f;
        _belt = _bottom + style.BodyHeight;
        _half = style.Width * 0.5f;
        _cornerRadius = style.Width * 0.2f;
        _archRadius = style.WheelRadius * 1.14f;
        _fender = _wheelY + _archRadius + 0.025f;
        _cabFront = style.CabinOffset + style.CabinLength * 0.5f;
        _cabRear = style.CabinOffset - style.CabinLength * 0.5f;
        var frontRun = style.CabinHeight * style.Rake;
        var rearRun = style.CabinHeight * style.Tail switch { CarTail.Hatch => 0.35f, CarTail.Notch => 1.1f, _ => 2.4f };
        // The roof keeps at least a third of a metre.
        var squeeze = MathF.Min(1, (style.CabinLength - 0.35f) / (frontRun + rearRun));
        _roofFront = _cabFront - frontRun * squeeze;
        _roofRear = _cabRear + rearRun * squeeze;
    }

    private float Length => _s.Length;
    private float Nose => _s.Length * 0.5f;

    /// <summary>Height of the body's top along the centre line.</summary>
    private float Top(float z)
    {
        float top;
        if (z > _cabFront)
        {
            var t = (z - _cabFront) / (Nose - _cabFront);
            top = _belt - _s.NoseDrop * _s.BodyHeight * MathF.Pow(t, 1.8f);
        }
        else if (z < _cabRear)
        {
            var t = (_cabRear - z) / (_cabRear + Nose);
            top = _s.Tail switch
            {
                CarTail.Hatch => _belt - 0.05f * t * t,
                CarTail.Notch => _belt - 0.03f - 0.08f * t * t,
                _ => _belt - 0.12f * MathF.Pow(t, 1.5f),
            };
        }
        else top = _belt;
        // Fenders rise over the wheels, however low the body.
        foreach (var axle in Axles)
        {
            var d = MathF.Abs(z - axle) / (_archRadius * 1.5f);
            if (d < 1) top = MathF.Max(top, top + (_fender - top) * Smooth(1 - d));
        }
        return top;
    }

    /// <summary>Height of the underside: lifted a little at the ends and cut up into the wheel arches.</summary>
    private float Bottom(float z)
    {
        var end = MathF.Max(0, MathF.Abs(z) - (Nose - 0.4f)) / 0.4f;
        var bottom = _bottom + 0.07f * end * end;
        foreach (var axle in Axles)
        {
            var dz = z - axle;
            if (MathF.Abs(dz) < _archRadius) bottom = MathF.Max(bottom, _wheelY + MathF.Sqrt(_archRadius * _archRadius - dz * dz));
        }
        return MathF.Min(bottom, Top(z) - 0.07f);
    }

    /// <summary>Half the body's width in plan: full between the ends, rounded at the four corners.</summary>
    private float HalfWidth(float z)
    {
        var e = MathF.Abs(z) - (Nose - _cornerRadius);
        if (e <= 0) return _half;
        e = MathF.Min(e, _cornerRadius);
        return _half - _cornerRadius + MathF.Sqrt(MathF.Max(0, _cornerRadius * _cornerRadius - e * e));
    }

    private float[] Axles => _axles;

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>The profile's values at one station along the length.</summary>
    private readonly record struct Slice(float Z, float Top, float Bottom, float Half);

    private Slice At(float z) => new(z, Top(z), Bottom(z), HalfWidth(z));

    /// <summary>A point of the section of <paramref name="s"/>: angle from −90° (underside) through 0 (side) to
    /// 90° (top), on the side <paramref name="side"/> (±1).</summary>
    private static Vector3 Point(in Slice s, float angle, int side)
    {
        var centre = (s.Top + s.Bottom) * 0.5f;
        var h = (s.Top - s.Bottom) * 0.5f;
        var c = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        var p = 2f / Squareness;
        var x = s.Half * MathF.Pow(MathF.Abs(c), p) * (1 - 0.07f * MathF.Max(0, sin));
        var y = centre + h * MathF.Sign(sin) * MathF.Pow(MathF.Abs(sin), p);
        return new Vector3(side * x, y, s.Z);
    }

    /// <summary>The outward normal at a section point, from the slices just behind and ahead of it.</summary>
    private static Vector3 Normal(in Slice behind, in Slice here, in Slice ahead, float angle, int side)
    {
        const float e = 1e-3f;
        var along = Point(ahead, angle, side) - Point(behind, angle, side);
        var around = Point(here, angle + e, side) - Point(here, angle - e, side);
        var n = Vector3.Cross(along, around);
        // Outward: away from the section's centre line.
        var p = Point(here, angle, side);
        var centre = new Vector3(0, (here.Top + here.Bottom) * 0.5f, here.Z);
        if (Vector3.Dot(n, p - centre) < 0) n = -n;
        return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Normalize(p - centre);
    }

    public Mesh BuildBody(string name)
    {
        var w = new MeshWriter();
        Shell(w);
        if (_s.OpenTop) Cockpit(w);
        else Glasshouse(w);
        if (_s.OpenBed) Bed(w);
        Fittings(w);
        Extras(w);
        return w.Build(name);
    }

    /// <summary>The lofted shell: painted, with a dark sill along the underside, closed by flat ends.</summary>
    private void Shell(MeshWriter w)
    {
        // Ring angles, right side bottom to top, then the left side top to bottom; the sill line is doubled so
        // the colour changes sharply there.
        var angles = new List<(float Angle, int Side, Color Color)>();
        const float sill = -0.62f;
        for (var j = 0; j < _halfRing; j++)
        {
            var a = -MathF.PI / 2 + MathF.PI * j / (_halfRing - 1);
            if (j > 0 && a > sill && angles[^1].Angle < sill) { angles.Add((sill, 1, Trim)); angles.Add((sill, 1, Paint)); }
            angles.Add((a, 1, a < sill ? Trim : Paint));
        }
        var right = angles.Count;
        for (var j = right - 2; j >= 1; j--)
        {
            var (a, _, c) = angles[j];
            angles.Add((a, -1, c));
        }
        var ring = angles.Count;
        var rows = new int[_stations + 1];
        for (var i = 0; i <= _stations; i++)
        {
            var z = -Nose + Length * (1 - MathF.Cos(MathF.PI * i / _stations)) * 0.5f;
            var (behind, here, ahead) = (At(MathF.Max(z - 1e-3f, -Nose)), At(z), At(MathF.Min(z + 1e-3f, Nose)));
            rows[i] = w.VertexCount;
            foreach (var (a, side, c) in angles) w.Add(Point(here, a, side), Normal(behind, here, ahead, a, side), c);
        }
        for (var i = 0; i < _stations; i++)
            for (var k = 0; k < ring; k++)
            {
                var k1 = (k + 1) % ring;
                w.Quad(rows[i] + k, rows[i] + k1, rows[i + 1] + k1, rows[i + 1] + k);
            }
        foreach (var end in new[] { -1, 1 })
        {
            var slice = At(end * Nose);
            var n = new Vector3(0, 0, end);
            var centre = w.Add(new Vector3(0, (slice.Top + slice.Bottom) * 0.5f, slice.Z), n, Paint);
            var first = w.VertexCount;
            foreach (var (a, side, c) in angles) w.Add(Point(slice, a, side), n, c == Trim ? Trim : Paint);
            for (var k = 0; k < ring; k++) w.Triangle(centre, first + k, first + (k + 1) % ring);
        }
    }

    /// <summary>Glass all round, a painted roof over the roof's length and thin painted pillars at the
    /// windscreen and the rear window, and a painted pillar in the middle of the side windows.</summary>
    private void Glasshouse(MeshWriter w)
    {
        var pillarHalf = 0.05f;
        var bPillar = _s.CabinOffset + 0.1f;
        // Stations with the z at which each ring's colour is read: boundaries appear twice, one ring for each side.
        var stations = new List<(float Z, float ColourZ)>();
        var cuts = new[] { _cabRear, _roofRear, bPillar - pillarHalf, bPillar + pillarHalf, _roofFront, _cabFront };
        for (var i = 0; i <= _glassSteps; i++) stations.Add((_cabRear + (_cabFront - _cabRear) * i / _glassSteps, float.NaN));
        foreach (var cut in cuts) { stations.Add((cut, cut - 1e-3f)); stations.Add((cut, cut + 1e-3f)); }
        stations.Sort((a, b) => a.Z != b.Z ? a.Z.CompareTo(b.Z) : a.ColourZ.CompareTo(b.ColourZ));
        const int Side = 6;
        var rows = new List<int>();
        foreach (var (z, colourZ) in stations)
        {
            var cz = float.IsNaN(colourZ) ? z : colourZ;
            rows.Add(w.VertexCount);
            for (var k = 0; k < 2 * Side - 1; k++)
            {
                var j = k < Side ? k : 2 * Side - 2 - k;
                var side = k < Side ? 1 : -1;
                var (p, n) = GlassPoint(z, j, side);
                w.Add(p, n, GlassColour(cz, j, bPillar, pillarHalf));
            }
        }
        for (var i = 0; i + 1 < rows.Count; i++)
            for (var k = 0; k + 1 < 2 * Side - 1; k++)
                w.Quad(rows[i] + k, rows[i] + k + 1, rows[i + 1] + k + 1, rows[i + 1] + k);
    }

    private Color GlassColour(float z, int j, float bPillar, float pillarHalf)
    {
        var onRoof = z > _roofRear && z < _roofFront;
        if (j >= 4) return onRoof ? Paint : Glass;
        if (j == 3) return Paint; // the frame round every window
        if (onRoof && MathF.Abs(z - bPillar) < pillarHalf) return Paint;
        return Glass;
    }

    /// <summary>Point <paramref name="j"/> (0 at the belt … 5 on the roof's centre line) of the glasshouse's
    /// section at <paramref name="z"/>, with its outward normal.</summary>
    private (Vector3 Point, Vector3 Normal) GlassPoint(float z, int j, int side)
    {
        var height = GlassHeight(z);
        var baseY = _belt - 0.02f;
        var wb = HalfWidth(z) * 0.9f;
        var wr = HalfWidth(z) * 0.72f;
        var crown = 0.03f * height / _s.CabinHeight;
        (float X, float Y) = j switch
        {
            0 => (wb, baseY),
            1 => (wb + (wr - wb) * 0.5f, baseY + height * 0.5f),
            2 => (wr + (wb - wr) * 0.08f, baseY + height * 0.92f),
            3 => (wr - 0.03f, baseY + height),
            4 => (wr * 0.5f, baseY + height + crown * 0.75f),
            _ => (0f, baseY + height + crown),
        };
        var p = new Vector3(side * X, Y, z);
        // Sides lean in with the tumblehome; the roof faces up; the slopes at the ends lean forward or back.
        var slope = z > _roofFront ? _s.CabinHeight / MathF.Max(0.01f, _cabFront - _roofFront)
            : z < _roofRear ? -_s.CabinHeight / MathF.Max(0.01f, _roofRear - _cabRear) : 0;
        var across = j switch { <= 2 => new Vector3(side * 1f, (wb - wr) / MathF.Max(0.01f, height), 0), 3 => new Vector3(side * 0.7f, 0.7f, 0), 4 => new Vector3(side * 0.15f, 1, 0), _ => Vector3.UnitY };
        var n = Vector3.Normalize(across) + new Vector3(0, 0, slope * 0.8f);
        return (p, n);
    }

    private float GlassHeight(float z)
    {
        var h = _s.CabinHeight;
        if (z > _roofFront) return h * MathF.Max(0, (_cabFront - z) / MathF.Max(0.01f, _cabFront - _roofFront));
        if (z < _roofRear) return h * MathF.Max(0, (z - _cabRear) / MathF.Max(0.01f, _roofRear - _cabRear));
        return h;
    }

    /// <summary>An open car: a raked windscreen in a painted frame, a dark cockpit, two seats and roll hoops.</summary>
    private void Cockpit(MeshWriter w)
    {
        var rake = MathF.Atan(_s.Rake);
        var screenTilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rake);
        var screenHalf = new Vector3(HalfWidth(_cabFront) * 0.82f, _s.CabinHeight * 0.5f / MathF.Cos(rake) * 0.8f, 0.012f);
        var screenCentre = new Vector3(0, _belt + _s.CabinHeight * 0.4f, _cabFront - _s.CabinHeight * 0.4f * _s.Rake);
        w.Box(screenCentre, screenHalf, screenTilt, Glass);
        var up = Vector3.Transform(Vector3.UnitY, screenTilt);
        w.Box(screenCentre + up * screenHalf.Y, new Vector3(screenHalf.X + 0.02f, 0.025f, 0.025f), screenTilt, Paint);
        var cockpitLength = _cabFront - _cabRear + 0.5f;
        w.Box(new Vector3(0, _belt + 0.006f, (_cabFront + _cabRear) * 0.5f - 0.2f), new Vector3(_half * 0.7f, 0.008f, cockpitLength * 0.5f), Quaternion.Identity, Trim);
        // Seats sunk into the cockpit: the headrests and roll hoops stand no higher than the windscreen.
        foreach (var side in new[] { -1, 1 })
        {
            var seat = new Vector3(side * _half * 0.36f, _belt + 0.06f, _cabRear - 0.05f);
            w.Box(seat, new Vector3(0.2f, 0.14f, 0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f), Trim);
            w.Box(seat + new Vector3(0, 0.2f, -0.02f), new Vector3(0.12f, 0.07f, 0.05f), Quaternion.Identity, Trim);
            var hoop = new Color(0.6f, 0.62f, 0.65f, 0.45f);
            w.Box(seat + new Vector3(0, 0.24f, -0.14f), new Vector3(0.14f, 0.022f, 0.022f), Quaternion.Identity, hoop);
            foreach (var post in new[] { -1, 1 })
                w.Box(seat + new Vector3(post * 0.125f, 0.12f, -0.14f), new Vector3(0.02f, 0.12f, 0.02f), Quaternion.Identity, hoop);
        }
    }

    /// <summary>A pickup's open bed: a dark floor over the body's top behind the cab, walled by painted sides and tailgate.</summary>
    private void Bed(MeshWriter w)
    {
        var front = _cabRear - 0.05f;
        var rear = -Nose + 0.05f;
        var top = Top((front + rear) * 0.5f);
        var mid = (front + rear) * 0.5f;
        var halfLength = (front - rear) * 0.5f;
        var halfWidth = _half * 0.94f;
        w.Box(new Vector3(0, top + 0.006f, mid), new Vector3(halfWidth - 0.05f, 0.008f, halfLength - 0.05f), Quaternion.Identity, Trim);
        foreach (var side in new[] { -1, 1 })
            w.Box(new Vector3(side * (halfWidth - 0.03f), top + 0.08f, mid), new Vector3(0.03f, 0.08f, halfLength), Quaternion.Identity, Paint);
        w.Box(new Vector3(0, top + 0.08f, rear + 0.03f), new Vector3(halfWidth, 0.08f, 0.03f), Quaternion.Identity, Paint);
        w.Box(new Vector3(0, top + 0.08f, front - 0.03f), new Vector3(halfWidth, 0.08f, 0.03f), Quaternion.Identity, Paint);
    }

    /// <summary>Bumpers, grille, number plate, mirrors and the dark housings behind the lights.</summary>
    private void Fittings(MeshWriter w)
    {
        var flat = _half - _cornerRadius;
        foreach (var end in new[] { 1, -1 })
        {
            var z = end * Nose;
            var bottom = Bottom(z);
            w.Box(new Vector3(0, bottom + 0.09f, z + end * 0.035f), new Vector3(flat + _cornerRadius * 0.55f, 0.085f, 0.05f), Quaternion.Identity, Trim);
            var top = Top(z);
            var lampY = top - 0.1f;
            foreach (var side in new[] { -1, 1 })
                w.Box(new Vector3(side * (flat - 0.06f), lampY, z + end * 0.006f), new Vector3(end > 0 ? 0.22f : 0.24f, 0.065f, 0.008f), Quaternion.Identity, Trim);
            if (end > 0)
            {
                var grilleHalf = MathF.Max(0.12f, flat - 0.36f);
                w.Box(new Vector3(0, (lampY + bottom + 0.18f) * 0.5f, z + 0.006f), new Vector3(grilleHalf, MathF.Max(0.03f, (lampY - bottom - 0.2f) * 0.5f), 0.008f), Quaternion.Identity, Trim);
            }
            else w.Box(new Vector3(0, bottom + 0.25f, z - 0.012f), new Vector3(0.26f, 0.06f, 0.008f), Quaternion.Identity, Plate);
        }
        if (!_s.OpenTop)
            foreach (var side in new[] { -1, 1 })
                w.Box(new Vector3(side * (HalfWidth(_cabFront) * 0.92f + 0.06f), _belt + 0.08f, _cabFront - 0.12f), new Vector3(0.07f, 0.045f, 0.035f), Quaternion.Identity, Paint);
    }

    private void Extras(MeshWriter w)
    {
        var tailZ = -Nose;
        var tailTop = Top(tailZ + 0.15f);
        switch (_s.Wing)
        {
            case CarSpoiler.Lip:
                w.Box(new Vector3(0, tailTop + 0.025f, tailZ + 0.1f), new Vector3(_half * 0.8f, 0.014f, 0.08f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f), Paint);
                break;
            case CarSpoiler.Wing or CarSpoiler.HighWing:
                var rise = _s.Wing == CarSpoiler.HighWing ? 0.34f : 0.2f;
                var z = tailZ + 0.22f;
                foreach (var side in new[] { -1, 1 })
                {
                    w.Box(new Vector3(side * _half * 0.55f, tailTop + rise * 0.5f, z), new Vector3(0.025f, rise * 0.5f, 0.05f), Quaternion.Identity, Trim);
                    w.Box(new Vector3(side * _half * 0.9f, tailTop + rise + 0.02f, z), new Vector3(0.012f, 0.07f, 0.15f), Quaternion.Identity, Paint);
                }
                w.Box(new Vector3(0, tailTop + rise + 0.01f, z), new Vector3(_half * 0.9f, 0.022f, 0.15f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f), Paint);
                break;
        }
        if (_s.BonnetScoop)
        {
            var z = _cabFront + (Nose - _cabFront) * 0.35f;
            w.Box(new Vector3(0, Top(z) + 0.035f, z), new Vector3(0.26f, 0.045f, 0.32f), Quaternion.Identity, Paint);
            w.Box(new Vector3(0, Top(z) + 0.04f, z + 0.32f), new Vector3(0.2f, 0.03f, 0.01f), Quaternion.Identity, Trim);
        }
        if (_s.RoofVent && !_s.OpenTop)
            w.Box(new Vector3(0, _belt - 0.02f + _s.CabinHeight + 0.05f, _roofFront - 0.2f), new Vector3(0.14f, 0.035f, 0.12f), Quaternion.Identity, Trim);
        if (_s.MudFlaps)
            foreach (var axle in Axles)
                foreach (var side in new[] { -1, 1 })
                    w.Box(new Vector3(side * (_half - 0.13f), _bottom + 0.02f, axle - _archRadius - 0.03f), new Vector3(0.11f, 0.1f, 0.01f), Quaternion.Identity, Trim);
    }

    /// <summary>Head and tail lights on the flat ends (fog lights in the bumper where the style has them),
    /// drawn unlit so they glow in any light.</summary>
    public Mesh BuildLights(string name)
    {
        var w = new MeshWriter();
        var flat = _half - _cornerRadius;
        foreach (var end in new[] { 1, -1 })
        {
            var z = end * Nose;
            var lampY = Top(z) - 0.1f;
            var colour = end > 0 ? HeadLight : TailLight;
            foreach (var side in new[] { -1, 1 })
            {
                w.Box(new Vector3(side * (flat - 0.06f), lampY, z + end * 0.016f), new Vector3(end > 0 ? 0.19f : 0.21f, 0.045f, 0.006f), Quaternion.Identity, colour);
                if (end > 0 && _s.FogLights)
                    w.Box(new Vector3(side * (flat - 0.1f), Bottom(z) + 0.09f, z + 0.09f), new Vector3(0.06f, 0.04f, 0.006f), Quaternion.Identity, FogLight);
            }
        }
        return w.Build(name);
    }
}
