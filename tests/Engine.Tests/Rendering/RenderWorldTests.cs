/*
 * Checks what the render world lists and in which order, that fog settings do not carry over
 * between hosts, and how materials store colours. Renderers and lights enter and leave the lists
 * through their Enabled flag, their object's active state and destruction; the tests flip these
 * switches and read the same world object again after each step.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class RenderWorldTests
{
    [Fact]
    public void Only_enabled_renderers_and_lights_of_active_objects_are_listed()
    {
        using var host = new HeadlessHost();
        GameObject box = null!, lamp = null!;
        host.Build(() =>
        {
            box = Primitives.Create(PrimitiveType.Cube, "box");
            lamp = new GameObject("lamp");
            lamp.AddComponent<Light>().Type = LightType.Point;
        });
        var world = host.Runtime.Rendering;
        Assert.Single(world.Renderers);
        Assert.Single(world.Lights);

        // The renderer goes off by its own flag and the lamp through its object; both lists must
        // follow without a tick.
        box.GetComponent<MeshRenderer>()!.Enabled = false;
        lamp.SetActive(false);
        Assert.Empty(world.Renderers);
        Assert.Empty(world.Lights);

        // Back on before the destruction, so that the empty list afterwards is due to Destroy and
        // not to the flag. This removal is checked after a tick.
        box.GetComponent<MeshRenderer>()!.Enabled = true;
        EngineObject.Destroy(box);
        host.Tick();
        Assert.Empty(world.Renderers);
    }

    [Fact]
    public void Renderers_are_listed_once_in_the_order_they_came_on_and_one_switched_off_and_on_comes_last()
    {
        using var host = new HeadlessHost();
        var boxes = new MeshRenderer[4];
        GameObject group = null!;
        host.Build(() =>
        {
            group = new GameObject("group");
            for (int i = 0; i < boxes.Length; i++)
            {
                var box = Primitives.Create(PrimitiveType.Cube, "box " + i);
                // With a common parent, one SetActive call on the group later switches all the
                // boxes.
                box.Transform.SetParent(group.Transform, worldPositionStays: false);
                boxes[i] = box.GetComponent<MeshRenderer>()!;
            }
        });
        var world = host.Runtime.Rendering;
        Assert.Equal(boxes, world.Renderers);

        // Off and on again between two reads of the list, off twice, and on while already on.
        boxes[1].Enabled = false;
        boxes[1].Enabled = true;
        boxes[2].Enabled = false;
        boxes[2].Enabled = false;
        boxes[3].Enabled = true;
        // Box 1 lost its place by going off and returned at the end, box 2 is gone despite being
        // switched off twice, and box 3 kept its place because enabling it again changed nothing.
        Assert.Equal([boxes[0], boxes[3], boxes[1]], world.Renderers);

        boxes[2].Enabled = true;
        group.SetActive(false);
        Assert.Empty(world.Renderers);
        group.SetActive(true);
        // The order after reactivating the group is left open. The distinct count shows that no
        // box is missing, and the plain count that none is listed twice.
        Assert.Equal(boxes.Length, world.Renderers.Distinct().Count());
        Assert.Equal(boxes.Length, world.Renderers.Count);
    }

    [Fact]
    public void Fog_and_sky_belong_to_one_runtime()
    {
        // The inner block disposes the first host before the second is created, as RenderSettings
        // is reached statically and must then show the new host's defaults.
        using (var first = new HeadlessHost())
        {
            RenderSettings.Fog = true;
            RenderSettings.FogColor = Color.Red;
            RenderSettings.FogEndDistance = 40f;
        }
        using var second = new HeadlessHost();
        Assert.False(RenderSettings.Fog, "fog is off");
        Assert.NotEqual(Color.Red, RenderSettings.FogColor);
        Assert.Equal(300f, RenderSettings.FogEndDistance);
    }

    [Fact]
    public void Material_colours_by_name_with_the_main_colour_as_Color()
    {
        using var host = new HeadlessHost();
        var m = new Material();
        int v = m.Version;
        m.SetColor("_Color", new Color(1, 0, 0, 0.5f));
        m.SetColor("_EmissionColor", Color.Blue);

        Assert.Equal(new Color(1, 0, 0, 0.5f), m.Color);
        Assert.Equal(Color.Blue, m.GetColor("_EmissionColor"));
        Assert.True(m.Version > v, $"version {m.Version} after {v}");
        // An unknown name yields white and a logged error, not an exception.
        Assert.Equal(Color.White, m.GetColor("_Missing"));
        Assert.Contains(host.Log.Errors, e => e.Message.Contains("_Missing"));

        // The initializer and the later colour change act on the copy alone. The queue is what
        // makes it transparent: m already has an alpha of 0.5 and still counts as opaque.
        var copy = new Material(m) { RenderQueue = Material.TRANSPARENT_QUEUE };
        copy.Color = Color.Green;
        Assert.True(copy.IsTransparent, "copy is transparent");
        Assert.False(m.IsTransparent);
        Assert.Equal(new Color(1, 0, 0, 0.5f), m.Color);
    }
}
