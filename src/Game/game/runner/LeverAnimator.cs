using System.Numerics;
using Engine;

/// <summary>
/// The start lever's animation: the trigger "Animate" throws the handle forward over <see cref="throwSeconds"/>
/// with a little overshoot. Other triggers are ignored.
/// </summary>
public class LeverAnimator : Behaviour
{
    public const string ANIMATE_TRIGGER = "Animate";

    /// <summary>The handle that turns about its local x axis.</summary>
    public Transform? handle;
    public float fromAngle = -35f;
    public float toAngle = 40f;
    public float throwSeconds = 0.8f;
    /// <summary>The clunk of the lever, when it has one.</summary>
    public AudioSource? sound;

    public bool HasThrown { get; private set; }

    protected override void Awake()
    {
        if (handle is not null) handle.LocalEulerAngles = new Vector3(fromAngle, 0f, 0f);
    }

    public void SetTrigger(string name)
    {
        if (name != ANIMATE_TRIGGER || handle is null || HasThrown) return;
        HasThrown = true;
        sound?.Play();
        var target = handle;
        Tween.Float(() => fromAngle, a => target.LocalEulerAngles = new Vector3(a, 0f, 0f), toAngle, throwSeconds, Ease.OutBack, owner: GameObject);
    }
}
