using System.Collections;
using Engine;
using Engine.UI;

namespace Orvane.AdsBehaviours;

/// <summary>
/// Waits until the billboards of a scene have finished loading (each raised its ready or failed event), or until
/// <see cref="timeOut"/> seconds of game time have passed, and then raises <see cref="OnReady"/> once. Without a list
/// it waits for every billboard of its scene. A billboard that is never loaded (manual mode) keeps it waiting for the
/// time-out. The wait is a routine on the waiter, checked at the end of each frame.
/// </summary>
public class WaitBillboardAds : Behaviour
{
    public float timeOut = 8f;
    /// <summary>The billboards to wait for; empty: all billboards of the scene.</summary>
    public BillboardAd[] billboards = [];
    public readonly UIEvent OnStart = new();
    public readonly UIEvent OnReady = new();
    public int readyCount;

    protected override void Awake()
    {
        // Hidden billboards (ads removed) never load, so only the active ones are waited for.
        if (billboards.Length == 0)
            billboards = GameObject.FindObjectsOfType<BillboardAd>().Where(b => b.GameObject.Scene == GameObject.Scene).ToArray();
        foreach (var billboard in billboards)
        {
            if (!billboard.IsAlive()) continue;
            billboard.OnAdReady.AddListener(CountReady);
            billboard.OnAdFailed.AddListener(CountReady);
        }
    }

    private void CountReady() => readyCount++;

    protected override void Start() => StartRoutine(WaitForBillboards());

    private IEnumerator WaitForBillboards()
    {
        float elapsed = 0f;
        OnStart.Invoke();
        if (billboards.Length == 0)
        {
            OnReady.Invoke();
            yield break;
        }
        while (readyCount < billboards.Length)
        {
            yield return WaitForEndOfFrame.Instance;
            elapsed += Time.DeltaTime;
            if (elapsed >= timeOut) break;
        }
        OnReady.Invoke();
    }
}
