using System.Numerics;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    public sealed class Contacts : Behaviour
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEnter(Collider other) => Events.Add($"enter {other.Name}@{Time.FrameCount}");
        protected internal override void OnTriggerExit(Collider other) => Events.Add($"exit {other.Name}@{Time.FrameCount}");
    }

    public sealed record GateScene(GameObject Gate, Contacts GateLog, GameObject Cart, Contacts CartLog, Rigidbody Body);

    /// <summary>A 2-unit trigger box at z = 10 and a sphere body (radius 0.5) at the origin.</summary>
    private static GateScene BuildGate(HeadlessHost host, Vector3 cartVelocity, float gateDepth = 2f)
    {
        GateScene? s = null;
        host.Build(() =>
        {
            var gate = new GameObject("gate");
            gate.Transform.Position = new Vector3(0, 0, 10);
            var box = gate.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(2, 2, gateDepth);
            var gateLog = gate.AddComponent<Contacts>();

            var cart = new GameObject("cart");
            cart.AddComponent<SphereCollider>().Radius = 0.5f;
            var body = cart.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Velocity = cartVelocity;
            s = new GateScene(gate, gateLog, cart, cart.AddComponent<Contacts>(), body);
        });
        return s!;
    }

    [Fact]
    public void A_body_passing_a_trigger_enters_and_exits_once_and_both_sides_hear_it()
    {
        using var host = new HeadlessHost();
        var s = BuildGate(host, new Vector3(0, 0, 60)); // one unit per frame
        host.Tick(20);

        // The sphere's front reaches the box face (z = 9) at frame 9 (centre 9 > 8.5); its back leaves z = 11 at frame 12.
        Assert.Equal(new[] { "enter cart@9", "exit cart@12" }, s.GateLog.Events);
        Assert.Equal(new[] { "enter gate@9", "exit gate@12" }, s.CartLog.Events);
    }

    [Fact]
    public void A_thin_trigger_is_not_skipped_when_time_runs_fifteen_times_faster()
    {
        using var host = new HeadlessHost();
        var s = BuildGate(host, new Vector3(0, 0, 60), gateDepth: 0.2f);
        Time.TimeScale = 15; // 15 units per frame: the sphere would jump over a 0.2 unit gate without sub-steps
        host.Tick(3);

        Assert.Equal(new[] { "enter cart@1", "exit cart@1" }, s.GateLog.Events);
    }

    public static TheoryData<string, Action<GateScene>> EndsOfContact => new()
    {
        { "trigger disabled", s => s.Gate.GetComponent<BoxCollider>()!.Enabled = false },
        { "trigger object deactivated", s => s.Gate.SetActive(false) },
        { "trigger object destroyed", s => EngineObject.Destroy(s.Gate) },
        { "trigger collider destroyed", s => EngineObject.Destroy(s.Gate.GetComponent<BoxCollider>()) },
        { "body collider destroyed", s => EngineObject.Destroy(s.Cart.GetComponent<SphereCollider>()) },
    };

    [Theory]
    [MemberData(nameof(EndsOfContact))]
    public void A_contact_ends_with_an_exit_when_a_collider_goes_away(string what, Action<GateScene> end)
    {
        using var host = new HeadlessHost();
        var s = BuildGate(host, Vector3.Zero);
        s.Cart.Transform.Position = new Vector3(0, 0, 10);
        host.Tick(2);
        Assert.Equal(new[] { "enter gate@1" }, s.CartLog.Events);

        end(s);
        host.Tick(2);

        Assert.True(new[] { "enter gate@1", "exit gate@3" }.SequenceEqual(s.CartLog.Events), what + ": " + string.Join(", ", s.CartLog.Events));
    }

    [Fact]
    public void Contacts_need_a_body_and_a_trigger_and_a_child_collider_belongs_to_the_parent_body()
    {
        using var host = new HeadlessHost();
        Contacts? rootLog = null, childLog = null, solidLog = null, staticLog = null;
        host.Build(() =>
        {
            // A static trigger overlapping a static solid: no body, no contact.
            var lonely = new GameObject("static");
            lonely.AddComponent<BoxCollider>().IsTrigger = true;
            staticLog = lonely.AddComponent<Contacts>();

            // A body whose collider sits on a child, inside a solid (non-trigger) box and a trigger box.
            var root = new GameObject("root");
            root.AddComponent<Rigidbody>().UseGravity = false;
            rootLog = root.AddComponent<Contacts>();
            var child = new GameObject("child");
            child.Transform.SetParent(root.Transform);
            child.AddComponent<SphereCollider>();
            childLog = child.AddComponent<Contacts>();

            var solid = new GameObject("solid");
            solid.AddComponent<BoxCollider>();
            solidLog = solid.AddComponent<Contacts>();
            var trigger = new GameObject("trigger");
            trigger.AddComponent<BoxCollider>().IsTrigger = true;
        });
        host.Tick(1);

        Assert.Equal(new[] { "enter static@1", "enter trigger@1" }, childLog!.Events);
        Assert.Equal(childLog.Events, rootLog!.Events);
        Assert.Equal(new[] { "enter child@1" }, staticLog!.Events); // the static trigger meets the body, never the static solid
        Assert.Empty(solidLog!.Events); // solid against solid reports nothing
    }

    [Fact]
    public void Turned_and_scaled_boxes_overlap_by_their_true_shape()
    {
        using var host = new HeadlessHost();
        Contacts? log = null;
        GameObject? mover = null;
        host.Build(() =>
        {
            // A thin wall, 10 wide in x, turned 90 degrees so that it runs along z.
            var wall = new GameObject("wall");
            wall.Transform.LocalScale = new Vector3(10, 1, 0.2f);
            wall.Transform.Rotation = MathEx.Euler(0, 90, 0);
            wall.AddComponent<BoxCollider>().IsTrigger = true;
            log = wall.AddComponent<Contacts>();
            mover = new GameObject("box");
            mover.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            mover.AddComponent<Rigidbody>().UseGravity = false;
        });
        mover!.Transform.Position = new Vector3(2, 0, 0); // beside the turned wall (its x extent is now 0.1)
        host.Tick(1);
        Assert.Empty(log!.Events);

        mover.Transform.Position = new Vector3(0, 0, 4.5f); // along the turned wall
        host.Tick(1);
        Assert.Equal(new[] { "enter box@2" }, log.Events);
    }
}
