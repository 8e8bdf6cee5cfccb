/*
 * Checks that messages sent by method name reach the right components, and what is logged when
 * they cannot be delivered. Tree builds a small hierarchy whose behaviours write their answers to
 * the static list Heard. The tests then send to the root alone or broadcast to its descendants,
 * and compare both the answers and the host's error log. A test that reads Heard has to clear it
 * first, since the list outlives each host.
 */
namespace Engine.Tests.Core;

public class MessageTests
{
    private static readonly List<string> Heard = new();

    private sealed class Settings : Behaviour { }

    private sealed class Service : Behaviour
    {
        // Receivers may be private, take one argument or none.
        private void SystemInit(GameObject settings) => Heard.Add($"{Name}.SystemInit({settings?.Name ?? "null"})");
        private void OnReady() => Heard.Add($"{Name}.OnReady");
        public void Count(int n) => Heard.Add($"{Name}.Count({n})");
    }

    private sealed class Listener : Behaviour
    {
        private void OnReady() => Heard.Add($"{Name}.Listener.OnReady");
    }

    private sealed class Broken : Behaviour
    {
        private void OnReady() => throw new InvalidOperationException("receiver broke");
    }

    /// <summary>
    /// Returns the root of root &gt; (child &gt; grandchild, hidden). The objects are created
    /// inside the host's build callback, so root is null until Build has run it.
    /// </summary>
    private static GameObject Tree(HeadlessHost host)
    {
        GameObject? root = null;
        host.Build(() =>
        {
            // Broken sits between Service and Listener, so an answer from Listener proves that the
            // exception did not stop delivery to later components.
            root = new GameObject("root", typeof(Service), typeof(Broken), typeof(Listener));
            var child = new GameObject("child", typeof(Service));
            child.Transform.SetParent(root.Transform);
            var hidden = new GameObject("hidden", typeof(Service));
            hidden.Transform.SetParent(root.Transform);
            // The hidden object also has a Service with OnReady; its absence from the broadcast's
            // answers shows that inactive objects are skipped.
            hidden.SetActive(false);
            new GameObject("grandchild", typeof(Listener)).Transform.SetParent(child.Transform);
        });
        return root!;
    }

    [Fact]
    public void Every_component_with_the_operation_answers_with_or_without_the_argument()
    {
        Heard.Clear();
        using var host = new HeadlessHost();
        var root = Tree(host);
        var settings = new GameObject("[settings]", typeof(Settings));

        // The child has a Service too, yet only root answers: SendMessage stays on the object it
        // is called on.
        root.SendMessage("SystemInit", settings);
        root.SendMessage("SystemInit");
        root.SendMessage("Count", 7);
        root.SendMessage("Count", "not a number"); // a mismatched argument becomes the parameter's default
        root.SendMessage("OnReady", 42); // an argument for an operation without parameters is dropped

        Assert.Equal(new[]
        {
            "root.SystemInit([settings])", "root.SystemInit(null)", "root.Count(7)", "root.Count(0)",
            "root.OnReady", "root.Listener.OnReady",
        }, Heard);
        var error = Assert.Single(host.Log.Errors); // the throwing receiver, logged; the ones after it still ran
        Assert.Contains("receiver broke", error.Message);
    }

    [Fact]
    public void A_broadcast_reaches_active_descendants()
    {
        Heard.Clear();
        using var host = new HeadlessHost();
        var root = Tree(host);
        root.BroadcastMessage("OnReady", null, SendMessageOptions.DontRequireReceiver);

        // A parent answers before its descendants, and components of one object answer in the
        // order they were added. Broken on the root throws here too, without cutting the broadcast
        // short.
        Assert.Equal(new[] { "root.OnReady", "root.Listener.OnReady", "child.OnReady", "grandchild.Listener.OnReady" }, Heard);
    }

    [Theory]
    [InlineData(SendMessageOptions.RequireReceiver, true)]
    [InlineData(SendMessageOptions.DontRequireReceiver, false)]
    public void Nobody_answering_is_an_error_only_when_a_receiver_is_required(SendMessageOptions options, bool logged)
    {
        using var host = new HeadlessHost();
        var root = Tree(host);
        root.SendMessage("NoSuchOperation", 1, options);
        root.BroadcastMessage("NoSuchOperation", null, options);

        // One error for each call, two in total. The broadcast passes three active objects but
        // reports the missing receiver once, not per object.
        Assert.Equal(logged ? 2 : 0, host.Log.Errors.Count(e => e.Message.Contains("NoSuchOperation") && e.Message.Contains("no receiver")));
    }

    [Fact]
    public void A_message_to_a_destroyed_object_is_dropped_with_an_error()
    {
        Heard.Clear();
        using var host = new HeadlessHost();
        var root = Tree(host);
        // The object counts as destroyed at once, so the send before the tick is refused just like
        // the broadcast after it.
        EngineObject.Destroy(root);
        root.SendMessage("OnReady", null, SendMessageOptions.DontRequireReceiver);
        host.Tick(1);
        root.BroadcastMessage("OnReady");

        Assert.Empty(Heard);
        // DontRequireReceiver silences only a missing receiver; the first call used it and still
        // logs that its target is destroyed.
        Assert.Equal(2, host.Log.Errors.Count(e => e.Message.Contains("destroyed object 'root'")));
    }
}
