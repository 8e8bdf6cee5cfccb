using Orvane.Internal;

/// <summary>The one hook that clears the process-wide state of the game and its framework between tests.</summary>
public static class GameReset
{
    public static void ResetForTests()
    {
        OrvaneReset.ResetForTests();
        ApplicationModel.ResetForTests();
        MainMenuManager.ResetForTests();
        BackKey.ResetForTests();
        OncePerRun.ResetForTests();
        GameRunner.ResetForTests();
        SwipeDetect.ResetForTests();
        RunnerRandom.ResetForTests();
        InventoryManager.ResetStatics();
        ReplaySession.ResetForTests();
        CrashNotice.ResetForTests();
    }
}
