using Engine;
using Orvane;

/// <summary>
/// The way from a game scene back to the menu: at once without VR; in VR through "SwitchToNormal", with the scene's
/// pointers switched off so that no click lands on the way out.
/// </summary>
public static class MenuExit
{
    public const string MENU_SCENE = "MenuScene";

    public static void Leave()
    {
        if (!(OrvaneApi.VR?.IsVREnabled() ?? false))
        {
            SceneManager.LoadScene(MENU_SCENE);
            return;
        }
        foreach (var raycaster in GameObject.FindObjectsOfType<Engine.UI.BaseRaycaster>()) raycaster.Enabled = false;
        ApplicationModel.SwitchToNormal(MENU_SCENE);
    }
}
