using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Engine;

/// <summary>
/// Makes the game's procedural textures, icons and sounds once per run on a worker thread at start-up, so that a
/// scene that uses them first finds them made instead of synthesising them in the frame that builds it. Each kit
/// keeps what it made in its own locked cache, so a scene that asks first just waits for (or makes) that one asset.
/// The game's code is compiled beside it (<see cref="CodeWarmUp"/>).
/// </summary>
public static class GameAssets
{
    /// <summary>Starts the work; the task ends when every asset is made (errors are logged, never thrown).</summary>
    public static Task WarmUpInBackground()
    {
        CodeWarmUp.InBackground();
        return Task.Run(WarmUpAll);
    }

    private static void WarmUpAll()
    {
        // Each kit is named where it is passed, so that a trimmed build keeps the properties read here.
        WarmUp(typeof(ProceduralTextures));
        WarmUp(typeof(Icons));
        WarmUp(typeof(GameSounds));
    }

    private static void WarmUp([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)] Type kit)
    {
        foreach (var property in kit.GetProperties(BindingFlags.Public | BindingFlags.Static))
        {
            if (property.GetMethod is null || property.GetIndexParameters().Length > 0) continue;
            if (property.PropertyType != typeof(Texture2D) && property.PropertyType != typeof(Engine.UI.Sprite) && property.PropertyType != typeof(AudioClip)) continue;
            try { property.GetValue(null); }
            catch (TargetInvocationException e) { Log.Warning($"Asset {kit.Name}.{property.Name} could not be made ahead: {e.InnerException?.Message}"); }
        }
    }
}
