using Engine;
using Orvane;

/// <summary>Sets up the camera of a scene when it starts: VR as the player chose, drag look outside VR.</summary>
public class WaterVRSetup : Behaviour
{
    protected override void Start()
    {
        var viewer = GameObject.FindObjectOfType<UniversalVRViewer>();
        if (viewer is null)
        {
            Log.Warning("WaterVRSetup: the scene has no VR viewer.");
            return;
        }
        viewer.EnableVR(ApplicationModel.vrEnabled);
        if (!ApplicationModel.vrEnabled && viewer.GetComponent<CamRotationNonVR>() is null) viewer.GameObject.AddComponent<CamRotationNonVR>();
    }
}
