/*
 * Checks that a behaviour stopped by another one's Update is skipped in that same frame, and that
 * its updates resume once the stop is undone. Stopper runs a supplied action in frame 3, while
 * Victim records the frame number of each update it gets, so the list shows which frames reached
 * it. Each row of Stops pairs a way of stopping with its undo, or with null after a destroy.
 */
namespace Engine.Tests.Core;

public class UpdateWalkTests
{
    public sealed class Victim : Behaviour
    {
        public readonly List<int> Updates = new();
        protected internal override void Update() => Updates.Add(Time.FrameCount);
    }

    private sealed class Stopper : Behaviour
    {
        public Action? AtFrame3;
        protected internal override void Update()
        {
            if (Time.FrameCount == 3) AtFrame3?.Invoke();
        }
    }

    public static TheoryData<string, Action<Victim>, Action<Victim>?> Stops => new()
    {
        { "disabled", v => v.Enabled = false, v => v.Enabled = true },
        { "object deactivated", v => v.GameObject.SetActive(false), v => v.GameObject.SetActive(true) },
        { "parent deactivated", v => v.Transform.Parent!.GameObject.SetActive(false), v => v.Transform.Parent!.GameObject.SetActive(true) },
        { "component destroyed", v => EngineObject.Destroy(v), null },
        { "object destroyed", v => EngineObject.Destroy(v.GameObject), null },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_behaviour_stopped_earlier_in_the_frame_gets_no_update_and_resumes_when_restored(string how, Action<Victim> stop, Action<Victim>? restore)
    {
        using var host = new HeadlessHost();
        Victim? victim = null;
        host.Build(() =>
        {
            var stopper = new GameObject("stopper").AddComponent<Stopper>(); // updates before the victim
            var parent = new GameObject("parent");
            victim = new GameObject("victim").AddComponent<Victim>();
            victim.Transform.SetParent(parent.Transform);
            stopper.AtFrame3 = () => stop(victim);
        });
        // Frame 3 stops the victim before its turn and frame 4 finds it still stopped; an update
        // walk that did not check again would add a 3.
        host.Tick(4);
        Assert.True(new[] { 1, 2 }.SequenceEqual(victim!.Updates), how);

        if (restore is null) return;
        restore(victim);
        // The restore happens between ticks, so frame 5 is the first to count again.
        host.Tick(1);
        Assert.True(new[] { 1, 2, 5 }.SequenceEqual(victim.Updates), how);
    }
}
