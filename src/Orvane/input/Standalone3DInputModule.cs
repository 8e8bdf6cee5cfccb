using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane;

/// <summary>
/// A 3D object that the simple 3D gaze module can select. The module calls these while the main camera's
/// centre ray rests on the object's collider.
/// </summary>
public abstract class AbstractGazeInteraction : Behaviour
{
    public Sprite? overrideIndicatorTexture;
    public bool isOverrideIndicator;

    public event Action<GameObject>? OnGazeEnterEvent;
    public event Action<GameObject>? OnGazeExitEvent;
    public event Action<GameObject, float>? OnGazeUpdateEvent;
    public event Action<GameObject>? OnGazeSelectEvent;

    public abstract bool IsInteractable();

    /// <summary>Shows this object's own indicator sprite while it is gazed at, when it has one.</summary>
    public virtual void OnGazeEnter(GameObject target, Image? indicator)
    {
        if (indicator.IsAlive() && overrideIndicatorTexture is not null && isOverrideIndicator) indicator!.Sprite = overrideIndicatorTexture;
    }

    public abstract void OnGazeUpdate(GameObject target, float progress);
    public abstract void OnGazeExit(GameObject target);
    public abstract void OnGazeSelect(GameObject target);
    public abstract void Select(GameObject target);

    protected void RaiseEnter(GameObject target) => OnGazeEnterEvent?.Invoke(target);
    protected void RaiseExit(GameObject target) => OnGazeExitEvent?.Invoke(target);
    protected void RaiseUpdate(GameObject target, float progress) => OnGazeUpdateEvent?.Invoke(target, progress);
    protected void RaiseSelect(GameObject target) => OnGazeSelectEvent?.Invoke(target);
}

/// <summary>The plain 3D gaze target: interactable while it has an enabled collider on an active object; logs its gaze.</summary>
public class GazeInteraction3D : AbstractGazeInteraction
{
    public override bool IsInteractable() => GetComponent<Collider>() is { } c && c.Enabled && c.GameObject.ActiveInHierarchy;

    public override void OnGazeEnter(GameObject target, Image? indicator)
    {
        Log.Info("ENTER " + target.Name);
        base.OnGazeEnter(target, indicator);
        RaiseEnter(target);
    }

    public override void OnGazeExit(GameObject target)
    {
        Log.Info("EXIT " + target.Name);
        RaiseExit(target);
    }

    public override void OnGazeUpdate(GameObject target, float progress) => RaiseUpdate(target, progress);

    public override void OnGazeSelect(GameObject target) => RaiseSelect(target);

    public override void Select(GameObject target) => Log.Info("Input System Selected - " + target.Name);
}

/// <summary>
/// A simple timed gaze select for 3D objects: while VR is on, the main camera's centre ray is cast every frame
/// (in Update); resting on an <see cref="AbstractGazeInteraction"/> fills the indicator over 1.5 s of game
/// time and then selects it, again every 1.5 s while the gaze stays.
/// </summary>
public class Standalone3DInputModule : Behaviour
{
    public const float REACH = 100f;

    public Image? gazeIndicator;
    public Canvas? inputModuleCanvas;
    public AbstractGazeInteraction? lastHit;
    public float currentGazeTime;
    public Sprite? gazeIndicatorTexture;

    protected override void Start()
    {
        if (gazeIndicator.IsAlive()) gazeIndicatorTexture = gazeIndicator!.Sprite;
        ResetIndicator(keepSprite: false);
        var main = Camera.Main;
        if (inputModuleCanvas.IsAlive()) inputModuleCanvas!.WorldCamera = main;
        if (main is null || main.GetComponent<UniversalVRViewer>() is not { } viewer) return;
        if (inputModuleCanvas.IsAlive() && viewer.defaultReticle.IsAlive())
        {
            inputModuleCanvas!.Transform.SetParent(viewer.defaultReticle!.Transform, worldPositionStays: false);
            inputModuleCanvas.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
        }
        if (viewer.GetComponent<PhysicsRaycaster>() is null) viewer.GameObject.AddComponent<PhysicsRaycaster>();
    }

    protected override void Update()
    {
        bool vr = OrvaneApi.VR?.IsVREnabled() ?? false;
        if (gazeIndicator.IsAlive()) gazeIndicator!.GameObject.SetActive(vr);
        if (!vr) return;
        var main = Camera.Main;
        if (main is null) return;

        if (!Physics.Raycast(new Ray(main.Transform.Position, main.Transform.Forward), out var hit, REACH))
        {
            if (lastHit is null) return;
            if (lastHit.IsAlive()) lastHit.OnGazeExit(lastHit.GameObject);
            lastHit = null;
            Log.Info("GazeExit");
            ResetIndicator(keepSprite: false);
            return;
        }
        var target = hit.GameObject.GetComponent<AbstractGazeInteraction>();
        if (target is null) return;

        if (target != lastHit)
        {
            if (lastHit.IsAlive())
            {
                lastHit!.OnGazeExit(lastHit.GameObject);
                ResetIndicator(keepSprite: false);
                Log.Info("GazeExit");
            }
            target.OnGazeEnter(target.GameObject, gazeIndicator);
            lastHit = target;
            Log.Info("GazeEnter");
            // The target may have shown its own sprite on enter; it stays until the gaze leaves.
            ResetIndicator(keepSprite: true);
            currentGazeTime = 0f;
            return;
        }

        currentGazeTime += Time.DeltaTime;
        float progress = currentGazeTime * 100f / 150f;
        if (gazeIndicator.IsAlive()) gazeIndicator!.FillAmount = progress;
        lastHit.OnGazeUpdate(lastHit.GameObject, progress);
        if (progress >= 1f)
        {
            Log.Info("GazeSelect");
            lastHit.OnGazeSelect(lastHit.GameObject);
            lastHit.Select(lastHit.GameObject);
            ResetIndicator(keepSprite: true);
            currentGazeTime = 0f;
        }
    }

    private void ResetIndicator(bool keepSprite)
    {
        if (!gazeIndicator.IsAlive()) return;
        gazeIndicator!.FillAmount = 0f;
        if (!keepSprite) gazeIndicator.Sprite = gazeIndicatorTexture;
    }
}
