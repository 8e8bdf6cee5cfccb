using System.Numerics;
using Engine;

namespace Orvane;

/// <summary>Keeps its object at a target's position plus an offset: at start, in LateUpdate and on <see cref="SetTarget"/>.</summary>
public class TrackPosition : Behaviour
{
    public Transform? target;
    public Vector3 offset;
    public bool keepSameParent;

    public void SetTarget(Transform? newTarget)
    {
        target = newTarget;
        Follow();
    }

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (!target.IsAlive()) return;
        if (keepSameParent && Transform.Parent != target!.Parent) Transform.SetParent(target.Parent);
        Transform.Position = target!.Position + offset;
    }
}
