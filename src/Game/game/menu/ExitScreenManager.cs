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
        // The exit ad may be on screen here; the press that closes it is not also a No.
        if (BackKey.Pressed()) OnNoClicked();
    }
}
