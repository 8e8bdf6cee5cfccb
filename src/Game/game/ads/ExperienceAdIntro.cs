using Engine;

/// <summary>
/// The experience-ad scene's own sequence: when the scene starts it asks the scene's manager, by name, to put up the
/// 360° background and to fade in from the fade colour. Whether an interstitial follows is the manager's decision.
/// </summary>
public sealed class ExperienceAdIntro : Behaviour
{
    public GameObject? manager;

    protected override void Start()
    {
        if (!manager.IsAlive()) return;
        manager!.SendMessage("Activate360Background", null, SendMessageOptions.DontRequireReceiver);
        manager.SendMessage("FadeIn", null, SendMessageOptions.DontRequireReceiver);
    }
}
