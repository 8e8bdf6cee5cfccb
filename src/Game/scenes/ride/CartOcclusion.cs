using System.Numerics;
using Engine;

/// <summary>
/// The cart's own tub hides what lies under and ahead of it: climbing the chain lift the view tilts up, and the
/// ruins' trees and bushes below the nose (most of the ride's heaviest frames' triangles) are all behind the cart.
/// The tub is open only at the top: a line of sight that crosses the plane of its rim (a little below the side walls'
/// and the nose trim's tops) between the walls, from the floor's back end to the trim's front, either runs down into
/// the tub and leaves it through the floor, a side wall or the nose, all solid and drawn in front of whatever lies
/// beyond, or is inside a wall or the nose there, which it entered through one of their faces. The tub's back end is
/// open: the opening is cut short per eye so that no line of sight through it gets there before the floor. What
/// every line of sight crosses that opening to reach is a convex region, so a box whose corners all lie in it, and
/// which stays clear of the tub's inside, is hidden whole.
/// </summary>
public sealed class CartOcclusion : IViewOcclusion
{
    /// <summary>How far the opening stays inside the walls' faces and below their tops (cart units): no line of sight grazes an edge.</summary>
    public const float MARGIN = 0.01f;

    private readonly Transform _cart;
    private readonly MeshRenderer[] _walls;
    // The tub's inside in the cart's space: between the side walls' inner faces, from the floor's top to the rim,
    // from the floor's back end to the nose's (or its trim's) back face.
    private readonly float _halfWidth, _floorTop, _rim, _back, _front;
    // The opening reaches on over the walls and the nose to their outer faces: a line of sight crossing the rim's
    // plane there is inside one of them, so it came in through a face of it.
    private readonly float _outerHalfWidth, _noseFront;
    // The floor, walls, nose and trim together, up to the rim's plane and the walls' tops.
    private readonly Bounds _hull;
    private readonly bool _sound;

    private bool _active;
    private Vector3 _eye;
    private float _openFrom;
    private Matrix4x4 _toCart;

    /// <summary>
    /// From the cart's floor, nose, the trim on the nose and side walls (boxes, unturned, in the cart's space). A set of
    /// parts that does not close the tub as described hides nothing (<see cref="Sound"/> is false).
    /// </summary>
    public CartOcclusion(Transform cart, MeshRenderer floor, MeshRenderer nose, MeshRenderer noseTrim, MeshRenderer left, MeshRenderer right)
    {
        _cart = cart;
        _walls = [floor, nose, noseTrim, left, right];
        var f = LocalBox(floor, cart);
        var n = LocalBox(nose, cart);
        var t = LocalBox(noseTrim, cart);
        var l = LocalBox(left, cart);
        var r = LocalBox(right, cart);
        _halfWidth = MathF.Min(r.Min.X, -l.Max.X);
        _floorTop = f.Max.Y;
        // The rim's plane cuts the walls and the trim on the nose: the nose under the trim closes the tub at the front.
        _rim = MathF.Min(MathF.Min(l.Max.Y, r.Max.Y), t.Max.Y) - MARGIN;
        _back = MathF.Max(f.Min.Z, MathF.Max(l.Min.Z, r.Min.Z));
        _front = MathF.Min(n.Min.Z, t.Min.Z);
        _outerHalfWidth = MathF.Min(MathF.Min(r.Max.X, -l.Min.X), MathF.Min(t.Max.X, -t.Min.X)) - MARGIN;
        _noseFront = t.Max.Z - MARGIN;
        _hull = f.Encapsulate(n).Encapsulate(t).Encapsulate(l).Encapsulate(r);
        _sound = _halfWidth > MARGIN && _rim > _floorTop + MARGIN && _front > _back
            && LocalIsBox(floor, cart) && LocalIsBox(nose, cart) && LocalIsBox(noseTrim, cart) && LocalIsBox(left, cart) && LocalIsBox(right, cart)
            // The floor runs under both walls to the nose; the walls reach down to the floor and along to the nose;
            // the nose spans the walls from the floor up into the trim, which spans them too and rises through the rim's plane.
            && f.Min.X <= -_halfWidth && f.Max.X >= _halfWidth && f.Max.Z >= n.Min.Z
            && l.Min.Y <= _floorTop && r.Min.Y <= _floorTop && l.Max.Z >= _front && r.Max.Z >= _front
            && n.Min.X <= -_halfWidth && n.Max.X >= _halfWidth && n.Min.Y <= _floorTop && n.Max.Y >= t.Min.Y && n.Min.Z > _back
            && t.Min.Y < _rim && t.Min.Z <= n.Min.Z && t.Max.Z >= n.Max.Z && n.Max.Y < _rim + MARGIN
            && _outerHalfWidth >= _halfWidth && _noseFront >= _front && l.Min.Y < _rim && r.Min.Y < _rim;
    }

    /// <summary>Whether the parts close the tub, so that anything can be hidden at all.</summary>
    public bool Sound => _sound;

    public void BeginView(Vector3 eye)
    {
        _active = false;
        if (!_sound) return;
        for (int i = 0; i < _walls.Length; i++)
            if (!_walls[i].IsActiveAndEnabled || _walls[i].Mesh is null || _walls[i].Material.IsTransparent) return;
        _toCart = _cart.WorldToLocalMatrix;
        _eye = Vector3.Transform(eye, _toCart);
        if (_eye.Y <= _rim + MARGIN) return;
        // A line of sight through the opening's back edge comes down to the floor's top this far behind that edge for
        // every unit the eye is ahead of it; the edge is moved up until that is still on the floor.
        float k = (_rim - _floorTop) / (_eye.Y - _rim);
        float back = _back + MARGIN;
        _openFrom = MathF.Max(back, (back + _eye.Z * k) / (1f + k));
        _active = _openFrom < _noseFront;
    }

    public bool Hides(in Bounds box)
    {
        if (!_active) return false;
        var min = box.Min;
        var max = box.Max;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), _toCart);
            if (!ThroughOpening(c)) return false;
            lo = Vector3.Min(lo, c);
            hi = Vector3.Max(hi, c);
        }
        // A box that reaches into the cart (the tub, the slot under the trim, the parts themselves) might show in front
        // of the faces that hide the rest.
        bool inside = hi.X > _hull.Min.X - MARGIN && lo.X < _hull.Max.X + MARGIN && hi.Y > _hull.Min.Y - MARGIN && lo.Y < _hull.Max.Y + MARGIN
            && hi.Z > _hull.Min.Z - MARGIN && lo.Z < _hull.Max.Z + MARGIN;
        return !inside;
    }

    // Whether the line of sight from the eye to the point crosses the rim's plane inside the opening.
    private bool ThroughOpening(Vector3 p)
    {
        if (p.Y >= _rim) return false;
        float t = (_eye.Y - _rim) / (_eye.Y - p.Y);
        float x = _eye.X + t * (p.X - _eye.X);
        float z = _eye.Z + t * (p.Z - _eye.Z);
        return MathF.Abs(x) <= _outerHalfWidth && z >= _openFrom && z <= _noseFront;
    }

    private static Bounds LocalBox(MeshRenderer part, Transform cart)
    {
        var toCart = part.Transform.LocalToWorldMatrix * cart.WorldToLocalMatrix;
        return part.Mesh?.Bounds.Transformed(toCart) ?? default;
    }

    // A box mesh, not turned against the cart: its bounds in the cart's space are its surface.
    private static bool LocalIsBox(MeshRenderer part, Transform cart)
    {
        if (part.Mesh is not { } mesh || mesh.Name != PrimitiveType.Cube.ToString()) return false;
        var q = Quaternion.Inverse(cart.Rotation) * part.Transform.Rotation;
        return MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-4f;
    }
}
