using Engine;
using Orvane;

/// <summary>The end of the ride: reports it and goes back to the menu.</summary>
public class FinishLineScript : Behaviour
{
    public const string MENU_SCENE = "MenuScene";

    private bool _finished;

    protected override void OnTriggerEnter(Collider other)
    {
        // The cart has several colliders at most once per ride; one report is enough.
        if (_finished) return;
        _finished = true;
        OrvaneApi.Analytics?.TrackEvent("ride-end");
        SceneManager.LoadScene(MENU_SCENE);
    }
}
