using System.Collections;
using Engine;

/// <summary>Delayed calls by name, on scaled game time (a paused game holds them).</summary>
public static class RunnerTiming
{
    public static IEnumerator SendAfter(Component target, float seconds, string message)
    {
        yield return new WaitForSeconds(seconds);
        if (target.IsAlive()) target.SendMessage(message, null, SendMessageOptions.DontRequireReceiver);
    }
}
