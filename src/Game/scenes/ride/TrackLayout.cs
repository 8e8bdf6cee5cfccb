using System.Numerics;
using Engine;

/// <summary>
/// The coaster's route, drawn like a turtle: straights and arcs with a rise or fall eased over each stretch, so
/// slopes start and end level. Each stretch becomes one track piece with its own target speed and acceleration.
/// The layout also answers where a distance along the whole route lies, and how far a point is from the rails.
/// </summary>
public sealed class TrackLayout
{
    public const float POINT_SPACING = 4f;

    public sealed record Stretch(string Name, List<Vector3> Points, float TargetSpeed, float Acceleration)
    {
        public float Start { get; set; }
        public float Length { get; set; }
    }

    private readonly List<Stretch> _stretches = new();
    private readonly List<(Vector3 Position, float Distance)> _samples = new();
    private Vector3 _position;
    private float _heading;

    public TrackLayout(Vector3 start, float heading)
    {
        _position = start;
        _heading = heading;
    }

    public IReadOnlyList<Stretch> Stretches => _stretches;
    public Vector3 End => _position;
    public float Heading => _heading;
    public float TotalLength => _stretches.Count == 0 ? 0f : _stretches[^1].Start + _stretches[^1].Length;

    /// <summary>A straight of <paramref name="length"/> metres, rising by <paramref name="rise"/>.</summary>
    public Stretch Straight(string name, float length, float rise, float speed, float acceleration)
        => Add(name, length, rise, 0f, 0f, speed, acceleration);

    /// <summary>An arc turning by <paramref name="degrees"/> (positive to the right) on <paramref name="radius"/> metres.</summary>
    public Stretch Turn(string name, float degrees, float radius, float rise, float speed, float acceleration)
        => Add(name, MathF.Abs(degrees) * MathEx.DEG2RAD * radius, rise, degrees, radius, speed, acceleration);

    private Stretch Add(string name, float length, float rise, float degrees, float radius, float speed, float acceleration)
    {
        int steps = Math.Max(2, (int)MathF.Ceiling(length / POINT_SPACING));
        var points = new List<Vector3> { _position };
        var start = _position;
        float heading0 = _heading;
        for (int i = 1; i <= steps; i++)
        {
            float u = i / (float)steps;
            float h = rise * u * u * (3f - 2f * u);
            Vector3 flat;
            if (degrees == 0f) flat = Dir(heading0) * (length * u);
            else
            {
                // Centre of the arc to the right (positive turn) or left of the heading.
                float side = MathF.Sign(degrees);
                var centre = Right(heading0) * (radius * side);
                float a = degrees * u;
                flat = centre + Vector3.Transform(-centre, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathEx.DEG2RAD));
            }
            points.Add(new Vector3(start.X + flat.X, start.Y + h, start.Z + flat.Z));
        }
        _position = points[^1];
        _heading = heading0 + degrees;
        var stretch = new Stretch(name, points, speed, acceleration) { Start = TotalLength };
        float len = 0f;
        for (int i = 1; i < points.Count; i++) len += Vector3.Distance(points[i - 1], points[i]);
        stretch.Length = len;
        _stretches.Add(stretch);
        float d = stretch.Start;
        for (int i = 1; i < points.Count; i++)
        {
            d += Vector3.Distance(points[i - 1], points[i]);
            _samples.Add((points[i], d));
        }
        return stretch;
    }

    /// <summary>The unit heading for a yaw in degrees: 0 is +z, 90 is +x (turning right seen from above).</summary>
    public static Vector3 Dir(float heading) => new(MathF.Sin(heading * MathEx.DEG2RAD), 0f, MathF.Cos(heading * MathEx.DEG2RAD));
    public static Vector3 Right(float heading) => Dir(heading + 90f);

    /// <summary>The position and heading at a distance along the whole route (from the sampled points).</summary>
    public (Vector3 Position, Vector3 Forward) At(float distance)
    {
        if (_samples.Count < 2) return (_position, Dir(_heading));
        distance = Math.Clamp(distance, 0f, TotalLength);
        int lo = 0, hi = _samples.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (_samples[mid].Distance < distance) lo = mid; else hi = mid;
        }
        var a = _samples[lo];
        var b = _samples[hi];
        float span = b.Distance - a.Distance;
        float f = span > 1e-4f ? Math.Clamp((distance - a.Distance) / span, 0f, 1f) : 0f;
        var forward = b.Position - a.Position;
        return (Vector3.Lerp(a.Position, b.Position, f), forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ);
    }

    /// <summary>A point beside the route: <paramref name="side"/> metres to the right (negative: left), <paramref name="up"/> above the rail.</summary>
    public Vector3 Beside(float distance, float side, float up = 0f)
    {
        var (p, f) = At(distance);
        var right = Vector3.Normalize(new Vector3(f.Z, 0f, -f.X));
        return p + right * side + Vector3.UnitY * up;
    }

    /// <summary>The nearest distance from a point to the rails, counting only rail within <paramref name="band"/> metres of its height.</summary>
    public float Clearance(Vector3 point, float band = 12f)
    {
        float best = float.MaxValue;
        foreach (var (p, _) in _samples)
        {
            if (MathF.Abs(p.Y - point.Y) > band) continue;
            float dx = p.X - point.X, dz = p.Z - point.Z;
            best = MathF.Min(best, dx * dx + dz * dz);
        }
        return MathF.Sqrt(best);
    }

    /// <summary>The track pieces, chained, under <paramref name="parent"/>.</summary>
    public List<TrackPiece> BuildPieces(Transform parent)
    {
        var pieces = new List<TrackPiece>();
        foreach (var s in _stretches)
        {
            var go = new GameObject("Track " + s.Name);
            go.Transform.SetParent(parent, worldPositionStays: false);
            var piece = go.AddComponent<TrackPiece>();
            piece.SetPoints(s.Points.ToArray());
            piece.TargetSpeed = s.TargetSpeed;
            piece.Acceleration = s.Acceleration;
            pieces.Add(piece);
        }
        TrackPiece.Chain(pieces);
        return pieces;
    }
}
