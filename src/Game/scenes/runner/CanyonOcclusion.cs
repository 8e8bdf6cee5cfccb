using System.Numerics;
using Engine;

/// <summary>
/// The canyon's walls between the stretches of the runner's closed course: seen along a straight, a view's wide
/// field takes in the other stretches a few hundred metres off, behind the rock, and their track, ground and ruins
/// would cost as much as the stretch in front. The ground is cut into cells of <see cref="CELL"/> metres, those
/// deep inside the walls' rock marked; from each eye, rays over the ground mark the cells they reach before rock,
/// and beyond the first rock a ray meets, how high a thing there must rise for the line of sight to its top to pass
/// over that rock's lowest top. A box lower than that in all its cells (and their neighbours) is hidden: every line
/// of sight to it runs below the rock's top where it leaves the canyon, and so meets the face of a wall.
/// </summary>
public sealed class CanyonOcclusion : IViewOcclusion
{
    public const float CELL = 4f;
    /// <summary>
    /// Lateral distances from the course's line where the walls are rock over the whole cell: above the ledge at 48
    /// m and inside the rim at 70 m with the cell's half diagonal and the walls' sideways wobble to spare.
    /// </summary>
    private const float ROCK_FROM = 54f, ROCK_TO = 66f;
    /// <summary>The walls' surface there never drops below this height (profile, lift and the hills together).</summary>
    public const float ROCK_TOP = 33f;
    /// <summary>Nothing taller than this is ever hidden (the walls' rims are lower; the clouds are higher).</summary>
    public const float MAX_HEIGHT = 60f;
    // 1024 rays pass about 6 m apart at the far plane, within a cell and its neighbour; steps of 4 m cannot skip the
    // band of cells that are rock whatever the wobble (over 6 m across). What they reach is kept in blocks of
    // BLOCK cells a side, so a box asks a few dozen of them.
    private const int RAYS = 1024;
    private const float STEP = 4f;
    private const int BLOCK = 4;
    private const float RANGE = 1000f;
    /// <summary>Eyes farther than this from the course's line (the cube zone) are not in the canyon: nothing is hidden.</summary>
    private const float EYE_LATERAL = 30f;

    private readonly int _w, _h, _bw, _bh;
    private readonly Vector2 _origin;
    private readonly bool[] _rock;
    private readonly int[] _reached;
    // Per cell reached in this view: the least height a box there must reach to be seen (float.MinValue: seen at any height).
    private readonly float[] _seenFrom;
    private int _stamp;
    private bool _active;
    private Vector3 _eye = new(float.NaN);
    private readonly float[] _lateral;

    public CanyonOcclusion(RunnerTrackLayout layout)
    {
        var points = layout.Points;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        float margin = ROCK_TO + 2 * CELL;
        _origin = min - new Vector2(margin);
        _w = (int)MathF.Ceiling((max.X - min.X + 2 * margin) / CELL);
        _h = (int)MathF.Ceiling((max.Y - min.Y + 2 * margin) / CELL);
        _lateral = new float[_w * _h];
        Array.Fill(_lateral, float.MaxValue);
        // Each piece of the line leaves its distance in the cells near it; the nearest piece wins.
        int n = points.Count;
        for (int i = 0; i < n; i++)
        {
            var a = new Vector2(points[i].X, points[i].Z);
            var b = new Vector2(points[(i + 1) % n].X, points[(i + 1) % n].Z);
            var lo = Vector2.Min(a, b) - new Vector2(margin);
            var hi = Vector2.Max(a, b) + new Vector2(margin);
            int x0 = Math.Max(0, (int)((lo.X - _origin.X) / CELL)), x1 = Math.Min(_w - 1, (int)((hi.X - _origin.X) / CELL));
            int y0 = Math.Max(0, (int)((lo.Y - _origin.Y) / CELL)), y1 = Math.Min(_h - 1, (int)((hi.Y - _origin.Y) / CELL));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var c = _origin + new Vector2((x + 0.5f) * CELL, (y + 0.5f) * CELL);
                    float d = DistanceToSegment(c, a, b);
                    ref float l = ref _lateral[y * _w + x];
                    if (d < l) l = d;
                }
        }
        _rock = new bool[_w * _h];
        for (int i = 0; i < _rock.Length; i++) _rock[i] = _lateral[i] >= ROCK_FROM && _lateral[i] <= ROCK_TO;
        _bw = (_w + BLOCK - 1) / BLOCK;
        _bh = (_h + BLOCK - 1) / BLOCK;
        _reached = new int[_bw * _bh];
        _seenFrom = new float[_bw * _bh];
    }

    /// <summary>Cells of the grid inside the walls' rock (for tests).</summary>
    public int RockCells => _rock.Count(r => r);

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    public void BeginView(Vector3 eye)
    {
        // The two eyes of a headset are a few centimetres apart: a cell's neighbours cover that.
        if (Vector3.DistanceSquared(eye, _eye) < 0.01f) return;
        _eye = eye;
        int ex = (int)MathF.Floor((eye.X - _origin.X) / CELL), ey = (int)MathF.Floor((eye.Z - _origin.Y) / CELL);
        _active = eye.Y < ROCK_TOP && ex >= 0 && ey >= 0 && ex < _w && ey < _h && _lateral[ey * _w + ex] <= EYE_LATERAL;
        if (!_active) return;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_reached);
            _stamp = 1;
        }
        var start = new Vector2(eye.X, eye.Z) - _origin;
        // Past rock first met at t, the line of sight to a top at distance d clears it when the top is at least
        // eye + (rock top - eye) * d / t high; no farther than where that passes the tallest thing that may be hidden.
        float over = (MAX_HEIGHT - eye.Y) / (ROCK_TOP - eye.Y);
        for (int r = 0; r < RAYS; r++)
        {
            float a = MathF.Tau * r / RAYS;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a)) * STEP;
            var p = start;
            float blockedAt = 0f, end = RANGE;
            for (float t = 0; t <= end; t += STEP, p += dir)
            {
                int x = (int)(p.X / CELL), y = (int)(p.Y / CELL);
                if (p.X < 0 || p.Y < 0 || x >= _w || y >= _h) break;
                int i = y * _w + x;
                if (blockedAt == 0f && _rock[i])
                {
                    blockedAt = MathF.Max(t, STEP);
                    end = MathF.Min(RANGE, blockedAt * over);
                }
                float seen = blockedAt == 0f ? float.MinValue : eye.Y + (ROCK_TOP - eye.Y) * t / blockedAt;
                int b = y / BLOCK * _bw + x / BLOCK;
                if (_reached[b] != _stamp)
                {
                    _reached[b] = _stamp;
                    _seenFrom[b] = seen;
                }
                else if (seen < _seenFrom[b]) _seenFrom[b] = seen;
            }
        }
    }

    public bool Hides(in Bounds box)
    {
        if (!_active || box.Max.Y >= MAX_HEIGHT) return false;
        float top = box.Max.Y;
        // The box's cells and one more all round: the rays pass up to a cell apart at the far end.
        int x0 = (int)MathF.Floor((box.Min.X - _origin.X) / CELL) - 1, x1 = (int)MathF.Floor((box.Max.X - _origin.X) / CELL) + 1;
        int y0 = (int)MathF.Floor((box.Min.Z - _origin.Y) / CELL) - 1, y1 = (int)MathF.Floor((box.Max.Z - _origin.Y) / CELL) + 1;
        // Outside the grid lies only what is beyond the rock on every side.
        x0 = Math.Max(0, x0) / BLOCK; y0 = Math.Max(0, y0) / BLOCK; x1 = Math.Min(_w - 1, x1) / BLOCK; y1 = Math.Min(_h - 1, y1) / BLOCK;
        for (int y = y0; y <= y1; y++)
        {
            int row = y * _bw;
            for (int x = x0; x <= x1; x++)
                if (_reached[row + x] == _stamp && top >= _seenFrom[row + x]) return false;
        }
        return true;
    }
}
