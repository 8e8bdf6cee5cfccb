namespace Orvane.Poki.API;

/// <summary>The web portal's game-state hooks. There is no portal on this platform: they do nothing.</summary>
public static class orvanePoki
{
    public static void GameLoadingStart() { }
    public static void GameLoadingFinished() { }
    public static void GamePlayStart() { }
    public static void GamePlayStop() { }
    public static void HappyTime(float happyFactor) { }
}
