using System.Collections;
using Engine;

namespace Orvane.Internal;

internal static class RoutineStart
{
    /// <summary>
    /// Runs <paramref name="body"/> at once up to its first yield, then hands the rest to a routine on
    /// <paramref name="host"/>. Flags that the body sets before its first wait are therefore visible to the
    /// caller's next statement, as the switch requests need.
    /// </summary>
    public static void Now(Behaviour host, IEnumerator body)
    {
        bool yielded;
        try { yielded = body.MoveNext(); }
        catch (Exception e)
        {
            Log.Exception(e, $"Routine of '{host.Name}'");
            return;
        }
        if (yielded) host.StartRoutine(Rest(body.Current, body));
    }

    private static IEnumerator Rest(object? firstWait, IEnumerator body)
    {
        yield return firstWait;
        yield return body; // run inline as a nested routine
    }
}
