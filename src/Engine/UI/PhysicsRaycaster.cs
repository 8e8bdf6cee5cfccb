namespace Engine.UI;

/// <summary>
/// Lets pointers reach 3D objects: on a camera's object, it casts the camera's ray through the pointer against the
/// colliders, so that components on the hit object (or its parents) receive the same pointer events as UI elements.
/// Hits rank below screen-overlay canvases and by distance against world-space canvases.
/// </summary>
public sealed class PhysicsRaycaster : BaseRaycaster
{
    private Camera? _camera;
    private readonly List<RaycastHit> _hits = new();

    /// <summary>Layers the ray can hit.</summary>
    public int EventMask { get; set; } = Physics.DEFAULT_RAYCAST_LAYERS;
    /// <summary>Only this many nearest hits are reported (0 for all).</summary>
    public int MaxRayIntersections { get; set; }

    public override Camera? EventCamera => _camera.IsAlive() ? _camera : _camera = GetComponent<Camera>();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var cam = EventCamera;
        if (cam is null || !cam.IsActiveAndEnabled || !cam.PixelRect.Contains(eventData.Position)) return;
        var ray = cam.ScreenPointToRay(eventData.Position);
        float reach = cam.FarClipPlane - cam.NearClipPlane;
        // Cast for every pointer in every frame: the hit list is kept.
        var hits = _hits;
        Physics.RaycastAll(ray, reach, EventMask & cam.CullingMask, hits);
        int count = MaxRayIntersections > 0 ? Math.Min(MaxRayIntersections, hits.Count) : hits.Count;
        for (int i = 0; i < count; i++)
        {
            var h = hits[i];
            results.Add(new RaycastResult
            {
                GameObject = h.GameObject,
                Module = this,
                Distance = h.Distance,
                Index = results.Count,
                WorldPosition = h.Point,
                WorldNormal = h.Normal,
                ScreenPosition = eventData.Position,
            });
        }
        hits.Clear();
    }
}
