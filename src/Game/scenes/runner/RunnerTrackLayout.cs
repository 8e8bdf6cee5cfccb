using System.Numerics;

/// <summary>
/// The runner's closed course through the canyon: two long straights with an S-bend each and two shorter ones,
/// joined by quarter turns, over gentle hills. It is sampled every few units into a closed line; the pieces of
/// coaster track are cut at the middle of the straights, so each piece starts and ends running straight and the
/// cart never jerks where one piece hands over to the next. Distances are measured along the line.
/// </summary>
public sealed class RunnerTrackLayout
{
    public const float SAMPLE_STEP = 6f;
    public const float TURN_RADIUS = 95f;
    public const float S_BEND_RADIUS = 140f;
    public const float S_BEND_DEGREES = 22f;
    public const float HILL_HEIGHT = 7f;
    public const int HILLS_PER_LAP = 3;

    private readonly List<Vector3> _points = new();
    private readonly List<float> _distance = new();
    private readonly List<int> _cuts = new();

    private RunnerTrackLayout() { }

    /// <summary>Points of the closed line in riding order (the first is not repeated at the end).</summary>
    public IReadOnlyList<Vector3> Points => _points;
    /// <summary>Indices into <see cref="Points"/> where a piece of track begins; the first is 0.</summary>
    public IReadOnlyList<int> Cuts => _cuts;
    public float Length { get; private set; }

    public static RunnerTrackLayout Build()
    {
        var layout = new RunnerTrackLayout();
        var turtle = new Turtle(layout);
        // The cart starts half way along the first long straight, heading +z.
        for (int side = 0; side < 2; side++)
        {
            turtle.Straight(90f);
            turtle.SBend();
            turtle.Straight(150f);
            turtle.Cut();
            turtle.Straight(90f);
            turtle.Turn(90f);
            turtle.Straight(110f);
            turtle.Cut();
            turtle.Straight(110f);
            turtle.Turn(90f);
            if (side == 0)
            {
                turtle.Straight(90f);
                turtle.Cut();
            }
            else turtle.Straight(90f);
        }
        layout.Close();
        return layout;
    }

    private void Close()
    {
        // The turtle ends where it began; the last point would repeat the first.
        _points.RemoveAt(_points.Count - 1);
        Length = _distance[^1];
        _distance.RemoveAt(_distance.Count - 1);
        for (int i = 0; i < _points.Count; i++)
        {
            float y = HILL_HEIGHT * MathF.Sin(MathF.Tau * HILLS_PER_LAP * _distance[i] / Length);
            _points[i] = _points[i] with { Y = y };
        }
    }

    /// <summary>The point at a distance along the line (wrapping around the lap), on the straight chords between samples.</summary>
    public Vector3 PointAt(float distance, out Vector3 forward)
    {
        float d = Wrap(distance);
        int i = Math.Clamp((int)(d / SAMPLE_STEP), 0, _points.Count - 1);
        while (i > 0 && _distance[i] > d) i--;
        while (i + 1 < _points.Count && _distance[i + 1] <= d) i++;
        var a = _points[i];
        var b = _points[(i + 1) % _points.Count];
        float next = i + 1 < _points.Count ? _distance[i + 1] : Length;
        float span = next - _distance[i];
        float f = span > 1e-5f ? (d - _distance[i]) / span : 0f;
        forward = Vector3.Normalize(b - a);
        return Vector3.Lerp(a, b, f);
    }

    public float DistanceOf(int index) => _distance[index];

    public float Wrap(float distance)
    {
        float d = distance % Length;
        return d < 0 ? d + Length : d;
    }

    /// <summary>Walks the course in the ground plane, recording samples and cut points.</summary>
    private sealed class Turtle(RunnerTrackLayout layout)
    {
        private Vector2 _position;
        private float _heading; // radians, 0 = +z, growing to the right
        private float _travelled;

        public void Cut() => layout._cuts.Add(layout._points.Count - 1);

        public void Straight(float length)
        {
            EnsureStart();
            int steps = Math.Max(1, (int)MathF.Round(length / SAMPLE_STEP));
            float step = length / steps;
            var dir = new Vector2(MathF.Sin(_heading), MathF.Cos(_heading));
            for (int i = 0; i < steps; i++)
            {
                _position += dir * step;
                Record(step);
            }
        }

        public void Turn(float degrees) => Arc(degrees, TURN_RADIUS);

        /// <summary>A left bend and an equal right bend: the course shifts sideways and runs on in the same direction.</summary>
        public void SBend()
        {
            Arc(-S_BEND_DEGREES, S_BEND_RADIUS);
            Arc(S_BEND_DEGREES, S_BEND_RADIUS);
        }

        private void Arc(float degrees, float radius)
        {
            EnsureStart();
            float total = MathF.Abs(degrees) * MathF.PI / 180f * radius;
            int steps = Math.Max(2, (int)MathF.Round(total / SAMPLE_STEP));
            float dh = degrees * MathF.PI / 180f / steps;
            float chord = 2f * radius * MathF.Sin(MathF.Abs(dh) / 2f);
            for (int i = 0; i < steps; i++)
            {
                float mid = _heading + dh / 2f;
                _position += new Vector2(MathF.Sin(mid), MathF.Cos(mid)) * chord;
                _heading += dh;
                Record(chord);
            }
        }

        private void EnsureStart()
        {
            if (layout._points.Count > 0) return;
            layout._points.Add(Vector3.Zero);
            layout._distance.Add(0f);
            layout._cuts.Add(0);
        }

        private void Record(float step)
        {
            _travelled += step;
            layout._points.Add(new Vector3(_position.X, 0f, _position.Y));
            layout._distance.Add(_travelled);
        }
    }
}
