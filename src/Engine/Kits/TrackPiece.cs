using System.Numerics;

namespace Engine;

/// <summary>
/// One piece of coaster track: a Catmull-Rom spline through control points given in the piece's local
/// space (it passes through every point), measured by arc length so that a distance along the piece means
/// the same in every stretch. Pieces chain through <see cref="Next"/>; a piece's last point should be the next
/// piece's first, heading the same way. Each piece drives the carts on it towards <see cref="TargetSpeed"/>
/// at <see cref="Acceleration"/>; both may be changed at run time. The track's up is the piece's up.
/// </summary>
public sealed class TrackPiece : Component
{
    private const int SAMPLES_PER_SEGMENT = 24;

    private Vector3[] _points = [];
    // Arc-length table in world units: _sampleT[k] is the spline parameter whose distance from the start is _sampleS[k].
    private float[] _sampleT = [];
    private float[] _sampleS = [];
    private int _tableVersion = -1;
    private bool _pointsChanged = true;

    /// <summary>Control points in local space, in riding order.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>Units per second squared at which carts on this piece approach <see cref="TargetSpeed"/>; 0 lets them coast.</summary>
    public float Acceleration { get; set; }
    /// <summary>The speed this piece drives carts towards (faster carts are braked to it when <see cref="Acceleration"/> is above 0).</summary>
    public float TargetSpeed { get; set; }
    /// <summary>The piece that follows; null ends the track.</summary>
    public TrackPiece? Next { get; set; }

    public void SetPoints(params Vector3[] points)
    {
        _points = points.ToArray();
        _pointsChanged = true;
    }

    /// <summary>Links the pieces in the given order and returns the first (null for none).</summary>
    public static TrackPiece? Chain(IEnumerable<TrackPiece> pieces)
    {
        TrackPiece? first = null, previous = null;
        foreach (var piece in pieces)
        {
            first ??= piece;
            if (previous is not null) previous.Next = piece;
            previous = piece;
        }
        return first;
    }

    /// <summary>Length in world units.</summary>
    public float Length
    {
        get
        {
            EnsureTable();
            return _sampleS.Length == 0 ? 0f : _sampleS[^1];
        }
    }

    /// <summary>The world point at a distance along the piece (clamped to it), moved sideways by <paramref name="lateralOffset"/> (positive is right).</summary>
    public Vector3 GetPosition(float distance, float lateralOffset = 0f)
    {
        if (_points.Length == 0) return Transform.Position;
        float t = ParameterAt(distance);
        var p = Transform.TransformPoint(LocalPoint(t));
        return lateralOffset == 0f ? p : p + Vector3.Transform(MathEx.Right, GetRotation(distance)) * lateralOffset;
    }

    /// <summary>The unit direction of travel at a distance along the piece.</summary>
    public Vector3 GetDirection(float distance)
    {
        if (_points.Length < 2) return Transform.Forward;
        var d = Vector3.TransformNormal(LocalTangent(ParameterAt(distance)), Transform.LocalToWorldMatrix);
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Transform.Forward;
    }

    /// <summary>Facing along the track with the piece's up: a child's local x is its sideways offset from the rail.</summary>
    public Quaternion GetRotation(float distance) => MathEx.LookRotation(GetDirection(distance), Transform.Up);

    private float ParameterAt(float distance)
    {
        EnsureTable();
        int n = _sampleS.Length;
        if (n < 2) return 0f;
        if (distance <= 0) return 0f;
        if (distance >= _sampleS[n - 1]) return _sampleT[n - 1];
        int hi = Array.BinarySearch(_sampleS, distance);
        if (hi >= 0) return _sampleT[hi];
        hi = ~hi;
        int lo = hi - 1;
        float span = _sampleS[hi] - _sampleS[lo];
        float f = span > 1e-9f ? (distance - _sampleS[lo]) / span : 0f;
        return _sampleT[lo] + (_sampleT[hi] - _sampleT[lo]) * f;
    }

    private void EnsureTable()
    {
        int version = Transform.Version;
        if (!_pointsChanged && version == _tableVersion) return;
        _pointsChanged = false;
        _tableVersion = version;
        if (_points.Length < 2)
        {
            _sampleT = _points.Length == 1 ? [0f] : [];
            _sampleS = _points.Length == 1 ? [0f] : [];
            return;
        }
        int segments = _points.Length - 1;
        int count = segments * SAMPLES_PER_SEGMENT + 1;
        _sampleT = new float[count];
        _sampleS = new float[count];
        var m = Transform.LocalToWorldMatrix;
        var previous = Vector3.Transform(_points[0], m);
        for (int k = 1; k < count; k++)
        {
            float t = (float)k / SAMPLES_PER_SEGMENT;
            var p = Vector3.Transform(LocalPoint(t), m);
            _sampleT[k] = t;
            _sampleS[k] = _sampleS[k - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    /// <summary>Spline parameter t runs from 0 to the number of segments; segment i spans points i and i + 1.</summary>
    private Vector3 LocalPoint(float t)
    {
        if (_points.Length == 1) return _points[0];
        Segment(t, out var p0, out var p1, out var p2, out var p3, out float u);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    private Vector3 LocalTangent(float t)
    {
        Segment(t, out var p0, out var p1, out var p2, out var p3, out float u);
        float u2 = u * u;
        var d = 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * u + 3f * (3f * p1 - p0 - 3f * p2 + p3) * u2);
        return d.LengthSquared() > 1e-12f ? d : p2 - p1;
    }

    private void Segment(float t, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3, out float u)
    {
        int last = _points.Length - 1;
        int i = Math.Clamp((int)MathF.Floor(t), 0, last - 1);
        u = Math.Clamp(t - i, 0f, 1f);
        p1 = _points[i];
        p2 = _points[i + 1];
        // The ends continue in a straight line, so a two-point piece is a straight rail.
        p0 = i > 0 ? _points[i - 1] : 2f * p1 - p2;
        p3 = i + 2 <= last ? _points[i + 2] : 2f * p2 - p1;
    }
}
