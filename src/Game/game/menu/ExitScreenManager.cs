using Engine;
using Orvane;

/// <summary>"ExitScreen": Yes quits the app, No or Back returns to the menu.</summary>
public class ExitScreenManager : Behaviour
{
    public const string MENU_SCENE = "MenuScene";

    public void OnYesClicked() => OrvaneApi.QuitApp();

    public void OnNoClicked() => SceneManager.LoadScene(MENU_SCENE);

    protected override void Update()
    {
        if (OrvaneApi.Input?.GetButtonDown("Back") ?? false) OnNoClicked();
    }
}
