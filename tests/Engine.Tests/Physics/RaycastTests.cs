/*
 * Checks ray casts against colliders placed at known spots, so that each distance can be worked
 * out from the shape's size and scale. Place builds one object with one collider inside
 * host.Build, and the tests then cast without ticking the host. They cover the hit data for turned
 * and scaled shapes, what makes a cast miss, and how the query argument and the global switch
 * decide about triggers.
 */
using System.Numerics;
using EnginePhysics = Engine.Physics;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Sets the position, then runs setUp, and adds the collider last, so the collider joins an
    /// object whose scale, rotation and layer are already final. Callers run it inside host.Build.
    /// </summary>
    private static T Place<T>(string name, Vector3 position, Action<GameObject>? setUp = null) where T : Collider, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        setUp?.Invoke(go);
        return go.AddComponent<T>();
    }

    [Fact]
    public void The_nearest_hit_reports_collider_object_point_normal_and_distance_of_turned_and_scaled_shapes()
    {
        using var host = new HeadlessHost();
        host.Build(() =>
        {
            // A unit box stretched to 4 in x and turned a quarter: it now spans z 8..12.
            Place<BoxCollider>("long box", new Vector3(0, 0, 10), go =>
            {
                go.Transform.LocalScale = new Vector3(4, 1, 1);
                go.Transform.Rotation = MathEx.Euler(0, 90, 0);
            });
            Place<SphereCollider>("far ball", new Vector3(0, 0, 20), go => go.Transform.LocalScale = new Vector3(2, 2, 2));
        });

        Assert.True(EnginePhysics.Raycast(Vector3.Zero, MathEx.Forward, out var hit), "the ray hits");
        Assert.Equal("long box", hit.GameObject.Name);
        Assert.IsType<BoxCollider>(hit.Collider);
        Assert.Equal(8f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 8), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 4);

        // The full list is expected nearest first: the box at 8, then the ball, whose near surface
        // is at 20 - 1 = 19.
        var all = EnginePhysics.RaycastAll(new Ray(Vector3.Zero, MathEx.Forward));
        Assert.Equal(new[] { "long box", "far ball" }, all.Select(h => h.GameObject.Name));
        Assert.Equal(19f, all[1].Distance, 4); // radius 0.5 scaled by 2

        // From the side the sphere's normal points back at the ray.
        Assert.True(EnginePhysics.Raycast(new Ray(new Vector3(5, 0, 20), -MathEx.Right), out var side), "the ray hits");
        // The ray starts at x = 5 and the scaled ball reaches out to x = 1, which leaves 4.
        Assert.Equal(4f, side.Distance, 4);
        Assert.Equal(1f, side.Normal.X, 4);
    }

    [Fact]
    public void Casts_honour_distance_layers_active_state_and_a_start_inside()
    {
        using var host = new HeadlessHost();
        BoxCollider? box = null;
        host.Build(() => box = Place<BoxCollider>("box", new Vector3(0, 0, 5), go => go.Layer = 8));
        var ray = new Ray(Vector3.Zero, MathEx.Forward);

        Assert.True(EnginePhysics.Raycast(ray), "the ray hits");
        // The unit box has its near face at z = 4.5, just beyond the limit of 4.
        Assert.False(EnginePhysics.Raycast(ray, 4f), "the ray hits nothing");
        // A mask has one bit per layer, so this one admits every layer except the box's layer 8.
        Assert.False(EnginePhysics.Raycast(ray, layerMask: ~(1 << 8)), "the ray hits nothing");
        Assert.True(EnginePhysics.Raycast(ray, layerMask: 1 << 8), "the ray hits");
        // A ray that starts inside a collider does not hit it.
        Assert.False(EnginePhysics.Raycast(new Ray(new Vector3(0, 0, 5), MathEx.Forward)), "the ray hits nothing");
        // A zero direction counts as a miss and does not throw.
        Assert.False(EnginePhysics.Raycast(Vector3.Zero, Vector3.Zero), "the ray hits nothing");

        // The default mask leaves this layer out, so only a cast that names it in its mask, as
        // ALL_LAYERS does, can hit the box.
        box!.GameObject.Layer = EnginePhysics.IGNORE_RAYCAST_LAYER;
        Assert.False(EnginePhysics.Raycast(ray), "the ray hits nothing");
        Assert.True(EnginePhysics.Raycast(ray, layerMask: EnginePhysics.ALL_LAYERS), "the ray hits");
        box.GameObject.Layer = 0;

        box.Enabled = false;
        Assert.False(EnginePhysics.Raycast(ray), "the ray hits nothing");
        // Switched back on first, so that the next miss is due to the inactive object alone. Both
        // switches count at once, without a tick.
        box.Enabled = true;
        box.GameObject.SetActive(false);
        Assert.False(EnginePhysics.Raycast(ray), "the ray hits nothing");
    }

    [Theory]
    [InlineData(true, QueryTriggerInteraction.UseGlobal, "trigger")]
    [InlineData(false, QueryTriggerInteraction.UseGlobal, "solid")]
    [InlineData(false, QueryTriggerInteraction.Collide, "trigger")]
    [InlineData(true, QueryTriggerInteraction.Ignore, "solid")]
    public void Triggers_are_hit_as_the_query_or_the_global_setting_says(bool globalHitsTriggers, QueryTriggerInteraction query, string expected)
    {
        using var host = new HeadlessHost();
        host.Build(() =>
        {
            // The trigger stands in front of the solid, so the name of the nearest hit tells
            // whether triggers were counted.
            Place<SphereCollider>("trigger", new Vector3(0, 0, 3)).IsTrigger = true;
            Place<SphereCollider>("solid", new Vector3(0, 0, 6));
        });
        // Only UseGlobal reads this setting. The last two rows set it to the opposite of what the
        // query asks, to show that Collide and Ignore override it.
        EnginePhysics.QueriesHitTriggers = globalHitsTriggers;

        Assert.True(EnginePhysics.Raycast(new Ray(Vector3.Zero, MathEx.Forward), out var hit, queryTriggerInteraction: query), "the ray hits");
        Assert.Equal(expected, hit.GameObject.Name);
    }
}
