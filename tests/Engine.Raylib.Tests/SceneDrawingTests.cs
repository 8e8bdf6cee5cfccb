/*
 * Runs scenes in a real window and checks the renderer by its counters and screenshots: batching
 * of static geometry, what is left out of view, preparing a new scene behind black frames, and
 * textures. A test calls TestDisplay.Require, builds a scene in a WindowRun, steps it with Frames
 * and reads Host.DrawCalls, Scene.StaticBatchRebuilds or a picture from Shoot. LoadField and
 * LoadSpheres change scene in a running window, set the preparation budget before the load and
 * count the black frames until the scene shows. Differing then compares pictures made under
 * different budgets, which must match in every pixel.
 */
using System.Numerics;

namespace Engine.Raylib.Tests;

public class SceneDrawingTests
{
    /// <summary>
    /// Reads the rebuild counter before and after each stretch of frames: idle frames must add
    /// nothing, and one moved box must add one rebuild, not one for each batch.
    /// </summary>
    [Fact]
    public void Static_geometry_is_batched_and_rebuilt_only_when_it_changes()
    {
        TestDisplay.Require();
        var boxes = new List<GameObject>();
        using var run = new WindowRun(() =>
        {
            var cam = new GameObject("cam") { Tag = GameObject.MAIN_CAMERA_TAG };
            cam.Transform.Position = new Vector3(0, 10, -30);
            cam.Transform.LookAt(Vector3.Zero);
            cam.AddComponent<Camera>().FarClipPlane = 60f;
            new GameObject("sun").AddComponent<Light>();
            // The boxes form a grid of 30 columns by 20 rows: x runs from -15 to 14 and z from 0
            // to 19, so box 31 stands at (-14, 0, 1).
            for (int i = 0; i < 600; i++)
            {
                var box = Primitives.Create(PrimitiveType.Cube);
                box.IsStatic = true;
                box.Transform.Position = new Vector3(i % 30 - 15, 0, i / 30);
                // Three reds and five blues make 15 different colours, so the low draw count below
                // also shows that a difference in colour does not split a batch.
                box.GetComponent<MeshRenderer>()!.Material.Color = new Color(i % 3 / 2f, 0.5f, 1f - i % 5 / 4f);
                boxes.Add(box);
            }
        }, new HostOptions { Audio = false });

        run.Frames(3);
        var scene = run.Host.Scene;
        // 600 boxes in two batches, each drawn in the parts of it that face the eye.
        Assert.InRange(run.Host.DrawCalls, 1, 12);
        // Taken after three frames, when the first build is done, so the comparisons below see
        // only later rebuilds.
        int rebuilds = scene.StaticBatchRebuilds;

        run.Frames(3);
        Assert.Equal(rebuilds, scene.StaticBatchRebuilds);

        // Lifts box 7 from (-8, 0, 0) to (-8, 1, 0). The other 599 boxes stay put, so only the
        // batch that holds this one has to be built again.
        boxes[7].Transform.Position += Vector3.UnitY;
        run.Frames(1);
        Assert.Equal(rebuilds + 1, scene.StaticBatchRebuilds);

        // Looking away, no batch is drawn: only the sky is.
        Camera.Main!.Transform.LookAt(new Vector3(0, 10, -60));
        run.Frames(1);
        Assert.Equal(1, run.Host.DrawCalls);
    }

    /// <summary>
    /// Compares the draw calls of the same view with FogHidesFar off and on, so the difference is
    /// just what the fog rule leaves out.
    /// </summary>
    [Fact]
    public void Where_the_fog_hides_the_far_only_scenery_past_its_end_is_left_out_and_the_next_scene_draws_it_again()
    {
        TestDisplay.Require();
        using var run = new WindowRun(() =>
        {
            var cam = new GameObject("cam") { Tag = GameObject.MAIN_CAMERA_TAG };
            cam.AddComponent<Camera>().FarClipPlane = 900f;
            new GameObject("sun").AddComponent<Light>();
            RenderSettings.Fog = true;
            RenderSettings.FogStartDistance = 50f;
            // The far box spans z 190 to 210, wholly beyond this distance of 100. The wall is
            // centred at z 200 but 300 long, so it starts at z 50, inside the fog's range, and
            // must stay.
            RenderSettings.FogEndDistance = 100f;
            // A near box, a big box past the fog's end, and a long wall (the fogged background) reaching past it.
            foreach (var (at, size) in new[] { (new Vector3(0, 0, 30), new Vector3(4)), (new Vector3(0, 0, 200), new Vector3(20)), (new Vector3(30, 0, 200), new Vector3(2, 20, 300)) })
            {
                var box = Primitives.Create(PrimitiveType.Cube);
                box.IsStatic = true;
                box.Transform.Position = at;
                box.Transform.LocalScale = size;
            }
        }, new HostOptions { Audio = false });

        run.Frames(3);
        // The count with the flag still off is the baseline. It is measured and not written as a
        // number, so the test does not depend on how many parts the wall is drawn in.
        int all = run.Host.DrawCalls;
        RenderSettings.FogHidesFar = true;
        run.Frames(1);
        Assert.Equal(all - 1, run.Host.DrawCalls); // the far box only; the wall's parts stay

        // Creating a scene is enough to reset the flag; no frame is run between this call and the
        // check.
        run.Runtime.Scenes.CreateScene("next");
        Assert.False(RenderSettings.FogHidesFar, "a new scene starts without the promise of the last");
    }

    /// <summary>What the renderer was asked to draw of the static batches: how many, and how many of them held no triangle.</summary>
    private sealed class BatchTally : SceneRenderer.IDrawTally
    {
        /// <summary>
        /// Both counts add up over every frame during which the tally is attached, so a test that
        /// wants the figures of one frame must attach it for that frame only.
        /// </summary>
        public int Batches, Empty;
        /// <summary>
        /// Left empty because objects drawn one by one do not count here; the interface still asks
        /// for the method.
        /// </summary>
        public void Renderer(ViewSetup view, MeshRenderer renderer, Mesh sent, int triangles) { }
        public void Batch(ViewSetup view, StaticBatcher.Batch batch, bool coarser, int triangles)
        {
            Batches++;
            if (triangles == 0) Empty++;
        }
    }

    /// <summary>
    /// Builds one static mesh whose bounds cover a large square but whose triangles lie only along
    /// the edge, then tallies a single frame to see whether any batch was drawn with zero
    /// triangles.
    /// </summary>
    [Fact]
    public void The_cells_inside_a_closed_course_that_hold_none_of_its_triangles_are_not_drawn()
    {
        TestDisplay.Require();
        using var run = new WindowRun(() =>
        {
            var cam = new GameObject("cam") { Tag = GameObject.MAIN_CAMERA_TAG };
            cam.Transform.Position = new Vector3(0, 6, -235);
            cam.Transform.LookAt(new Vector3(0, 0, 0));
            cam.AddComponent<Camera>().FarClipPlane = 900f;
            new GameObject("sun").AddComponent<Light>();
            // A closed band of ground 480 m a side, in 20 m pieces, round an empty middle: its bounds take in
            // every long cell of the square, the middle ones without a triangle of it.
            var vertices = new List<Vector3>();
            var triangles = new List<int>();
            void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
            {
                // The first index must be read before the corners are added, because the triangle
                // indices below count from it.
                int i = vertices.Count;
                vertices.AddRange([a, b, c, d]);
                // Splits the quad into a, d, c and a, c, b. With corners given along +x and then
                // +z, both triangles have their normal, (d - a) x (c - a), along +y, towards the
                // camera above the ground.
                triangles.AddRange([i, i + 3, i + 2, i, i + 2, i + 1]);
            }
            const float HALF = 240f, WIDTH = 20f, STEP = 20f;
            // The loop takes 24 steps, from -240 to 220, and adds one piece to each of the four
            // sides per step: 96 quads, or 192 triangles. Both sides that meet at a corner cover
            // its square.
            for (float t = -HALF; t < HALF; t += STEP)
            {
                Quad(new(t, 0, -HALF), new(t + STEP, 0, -HALF), new(t + STEP, 0, -HALF + WIDTH), new(t, 0, -HALF + WIDTH));
                Quad(new(t, 0, HALF - WIDTH), new(t + STEP, 0, HALF - WIDTH), new(t + STEP, 0, HALF), new(t, 0, HALF));
                Quad(new(-HALF, 0, t), new(-HALF + WIDTH, 0, t), new(-HALF + WIDTH, 0, t + STEP), new(-HALF, 0, t + STEP));
                Quad(new(HALF - WIDTH, 0, t), new(HALF, 0, t), new(HALF, 0, t + STEP), new(HALF - WIDTH, 0, t + STEP));
            }
            var ground = new GameObject("course") { IsStatic = true };
            ground.AddComponent<MeshRenderer>().Mesh = Mesh.Create("course", vertices.ToArray(), triangles.ToArray());
        }, new HostOptions { Audio = false });

        run.Frames(3);
        var tally = new BatchTally();
        // Attached only after three frames have settled the batches and taken off after one more,
        // so the tally holds exactly one frame.
        run.Host.Scene.Tally = tally;
        run.Frames(1);
        run.Host.Scene.Tally = null;
        Assert.Equal(0, tally.Empty);
        // The band's own cells ahead (the near side, the sides and the far side) are drawn.
        Assert.InRange(tally.Batches, 5, 25);
    }

    /// <summary>
    /// Follows the rebuild counter through a scene load: it must rise while the frames are black
    /// and then stand still once the scene is shown.
    /// </summary>
    [Fact]
    public void A_new_scene_is_batched_behind_black_frames_and_drawn_in_the_next_without_more_building()
    {
        TestDisplay.Require();
        using var run = new WindowRun(() => new GameObject("cam") { Tag = GameObject.MAIN_CAMERA_TAG }.AddComponent<Camera>(), new HostOptions { Audio = false });
        run.Runtime.Scenes.Register("Boxes", _ =>
        {
            TestCamera.Solid(new Color(0.2f, 0.6f, 0.9f), new Vector3(0, 5, -20), Vector3.Zero);
            for (int i = 0; i < 50; i++)
            {
                var box = Primitives.Create(PrimitiveType.Cube);
                box.IsStatic = true;
                box.Transform.Position = new Vector3(i % 10 - 5, 0, i / 10);
            }
        });
        run.Frames(2);
        int rebuilds = run.Host.Scene.StaticBatchRebuilds;

        run.Runtime.Scenes.LoadScene("Boxes");
        run.Frames(1); // the load itself, at the end of this frame
        // The black frames do the building, each up to its budget (the first build of a run also compiles the
        // builder's code, so on a busy machine one frame may not hold both batches).
        int afterPrepare = rebuilds, black = 0;
        // A frame is run before each test of Prepared, so the loop ends just after the first frame
        // that shows the scene, and DrawCalls below belongs to that frame. The counter is saved
        // only inside the loop, so afterPrepare is its value at the last black frame.
        for (run.Frames(1); run.Host.Prepared && black < 10; run.Frames(1))
        {
            black++;
            Assert.Equal(0, run.Host.DrawCalls);
            afterPrepare = run.Host.Scene.StaticBatchRebuilds;
        }
        // The loop gives up at 10, so an upper bound of 9 turns a scene that never appears into a
        // failure.
        Assert.InRange(black, 1, 9);
        Assert.True(afterPrepare > rebuilds, $"batches built in the black frames ({afterPrepare} rebuilds, {rebuilds} before)");
        // The first frame that shows the scene only draws it.
        Assert.Equal(afterPrepare, run.Host.Scene.StaticBatchRebuilds);
        Assert.InRange(run.Host.DrawCalls, 1, 10);
        var shown = run.Shoot("shown");
        // Taking the picture must not build anything either, so the counter is checked again after
        // it.
        Assert.Equal(afterPrepare, run.Host.Scene.StaticBatchRebuilds);
        Assert.True(Screenshot.Distance(shown.AtScreen(new Vector2(20, 20)), new Color(0.2f, 0.6f, 0.9f)) < 0.05f, $"the scene's clear colour in the corner: {shown.AtScreen(new Vector2(20, 20))}");
    }

    /// <summary>
    /// Looks for the placeholder's magenta in the picture and for the warning in the log; the
    /// texture's name, "broken", ties the log entry to this texture.
    /// </summary>
    [Fact]
    public void A_texture_that_cannot_be_decoded_is_drawn_as_a_placeholder_with_a_warning()
    {
        TestDisplay.Require();
        // A PNG header with nothing decodable behind it.
        byte[] broken = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 8, 0, 0, 0, 8, 8, 6, 0, 0, 0, 1, 2, 3];
        using var run = new WindowRun(() =>
        {
            new GameObject("cam") { Tag = GameObject.MAIN_CAMERA_TAG }.AddComponent<Camera>();
            var quad = Primitives.Create(PrimitiveType.Quad);
            quad.Transform.Position = new Vector3(0, 0, 1f);
            quad.Transform.LocalScale = new Vector3(3, 3, 1);
            var m = quad.GetComponent<MeshRenderer>()!.Material;
            m.Shading = MaterialShading.Unlit;
            m.MainTexture = Texture2D.FromEncoded(broken, "broken");
        }, new HostOptions { Audio = false });

        var shot = run.Shoot();
        // The square of 400 by 400 pixels is centred on (640, 360). More than 10,000 of its
        // 160,000 pixels must be magenta, so a few stray ones do not pass.
        Assert.InRange(shot.Count(new Rect(440, 160, 400, 400), Color.Magenta, 0.1f), 10001, int.MaxValue);
        Assert.Single(run.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("broken"));
    }

    [Fact]
    public void Textures_are_drawn_upright_on_meshes_and_in_the_ui()
    {
        TestDisplay.Require();
        // Red in the top half of the picture, blue in the bottom half (pixel rows count from the bottom).
        var tex = new Texture2D(8, 8, "halves");
        // Rows 4 to 7 become red and rows 0 to 3 blue, so a picture drawn upside down swaps the
        // colours and fails the checks below.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel(x, y, y >= 4 ? new Color32(255, 0, 0) : new Color32(0, 0, 255));
        tex.Apply();
        using var run = new WindowRun(() =>
        {
            new GameObject("cam") { Tag = GameObject.MAIN_CAMERA_TAG }.AddComponent<Camera>();
            var quad = Primitives.Create(PrimitiveType.Quad);
            quad.Transform.Position = new Vector3(-0.6f, 0, 2f);
            var m = quad.GetComponent<MeshRenderer>()!.Material;
            m.Shading = MaterialShading.Unlit;
            m.MainTexture = tex;
            var canvas = Engine.UI.UIFactory.CreateCanvas();
            var image = Engine.UI.UIFactory.CreateImage(canvas.Transform, "image", Color.White, new Vector2(200, 200));
            image.Sprite = Engine.UI.Sprite.FromTexture(tex);
            image.RectTransform.AnchoredPosition = new Vector2(300, 0);
        }, new HostOptions { Audio = false });

        var shot = run.Shoot();
        // The quad's place on screen is computed from the camera, and the samples lie 60 pixels
        // above and below it, clear of the line where the colours meet.
        var quadCentre = Camera.Main!.WorldToScreenPoint(new Vector3(-0.6f, 0, 2f));
        Assert.InRange(Screenshot.Distance(shot.AtScreen(new Vector2(quadCentre.X, quadCentre.Y + 60)), Color.Red), 0f, 0.05f);
        Assert.InRange(Screenshot.Distance(shot.AtScreen(new Vector2(quadCentre.X, quadCentre.Y - 60)), Color.Blue), 0f, 0.05f);
        // The image is offset by 300 from the middle, to x 640 + 300 = 940. It is 200 high, so y
        // 420 and 300 lie 60 above and below its centre at 360.
        Assert.InRange(Screenshot.Distance(shot.AtScreen(new Vector2(940, 420)), Color.Red), 0f, 0.05f);
        Assert.InRange(Screenshot.Distance(shot.AtScreen(new Vector2(940, 300)), Color.Blue), 0f, 0.05f);
    }

    // ---- scene changes: preparing over several frames, batches built ahead ----

    private static readonly Color NearColour = new(0.1f, 0.8f, 0.2f), LaterColour = new(0.9f, 0.15f, 0.1f);

    /// <summary>A field of static boxes in eight cells, and a second root of boxes ("Later") on or off.</summary>
    private static GameObject BuildField(bool laterOn)
    {
        TestCamera.Solid(new Color(0.2f, 0.2f, 0.3f), new Vector3(0, 30, -50), new Vector3(0, 0, 24), far: 200f);
        GameObject Root(string name, int count, Color colour, Func<int, Vector3> at)
        {
            var root = new GameObject(name);
            for (int i = 0; i < count; i++)
            {
                var box = Primitives.Create(PrimitiveType.Cube);
                box.IsStatic = true;
                box.Transform.SetParent(root.Transform, worldPositionStays: false);
                box.Transform.LocalPosition = at(i);
                box.Transform.LocalScale = new Vector3(2f);
                var m = box.GetComponent<MeshRenderer>()!.Material;
                m.Shading = MaterialShading.Unlit;
                m.Color = colour;
            }
            return root;
        }
        // Ten rows of 16 boxes, x from -48 to 42 and z from 0 to 45. The Later boxes below stand 3
        // to the side and 2.5 behind the first row, so boxes 2 wide do not overlap.
        Root("Near", 160, NearColour, i => new Vector3(-48 + i % 16 * 6, 0, i / 16 * 5));
        var later = Root("Later", 48, LaterColour, i => new Vector3(-45 + i % 16 * 6, 0, 2.5f + i / 16 * 10));
        // Switched off only after its boxes exist, so the root carries a full set of inactive
        // static boxes whose batches can be built ahead.
        later.SetActive(laterOn);
        return later;
    }

    /// <summary>Loads the field into a running window and steps until it is shown; returns the black frames it took.</summary>
    private static int LoadField(WindowRun run, bool laterOn, double prepareMilliseconds, out GameObject later)
    {
        // Filled by the registered builder, which runs during the load and not at registration;
        // that is why it may be read only after the frame below has run.
        GameObject? made = null;
        run.Runtime.Scenes.Register("Field", _ => made = BuildField(laterOn));
        run.Frames(2);
        // Set after the empty scene's frames and before the load, so the budget governs the whole
        // preparation of the field. Zero gives a piece per frame; 10,000 leaves room for all of it
        // in one.
        run.Host.Scene.PrepareMilliseconds = prepareMilliseconds;
        run.Runtime.Scenes.LoadScene("Field");
        run.Frames(1);
        Assert.True(run.Host.Prepared, "the frame that builds the new scene is drawn black");
        // The frame that did the load is already black but is not counted here. The loop stops
        // after 100 frames, a number that the callers' checks on the count reject.
        int black = 0;
        for (int i = 0; i < 100; i++)
        {
            run.Frames(1);
            if (!run.Host.Prepared) break;
            black++;
            Assert.Equal(0, run.Host.DrawCalls);
        }
        later = made!;
        return black;
    }

    /// <summary>
    /// Drops an array during the scene build and watches it through a weak reference, which does
    /// not keep it alive, until the scene is shown.
    /// </summary>
    [Fact]
    public void The_garbage_a_scene_change_leaves_is_collected_behind_the_black_frames_before_the_new_scene_is_shown()
    {
        TestDisplay.Require();
        using var run = EmptyWindow();
        WeakReference? litter = null;
        run.Runtime.Scenes.Register("Littered", _ =>
        {
            BuildField(laterOn: true);
            litter = Litter();
        });
        run.Frames(2);
        run.Runtime.Scenes.LoadScene("Littered");
        run.Frames(1);
        Assert.True(run.Host.Prepared, "the frame that builds the new scene is drawn black");
        // Unlike LoadField, this count takes in the load frame, because Prepared is already true
        // when the loop begins. The lower bound of 2 therefore asks for at least one more black
        // frame.
        int black = 0;
        while (run.Host.Prepared && black++ < 100) run.Frames(1);
        Assert.InRange(black, 2, 60);
        // Left to itself the young generation is collected only when it is full, at some frame of play.
        Assert.False(litter!.IsAlive, "what the build dropped was still there when the scene was first shown");
    }

    /// <summary>
    /// Kept out of line so that no local or register of the scene builder can still hold the array;
    /// inlined, it might stay reachable and the check would fail for no good reason.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Litter() => new(new byte[4096]);

    private static int Differing(Screenshot a, Screenshot b)
    {
        // Sizes are compared first, since the loops use the size of a to read both pictures.
        // Pixels must be exactly equal; there is no tolerance.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a.At(x, y) != b.At(x, y)) n++;
        return n;
    }

    /// <summary>
    /// Holds a camera and nothing static, so the scene under test arrives by a scene change and its
    /// preparation can be counted. The caller disposes the window.
    /// </summary>
    private static WindowRun EmptyWindow() => new(() => new GameObject("cam") { Tag = GameObject.MAIN_CAMERA_TAG }.AddComponent<Camera>(), new HostOptions { Audio = false });

    [Fact]
    public void A_big_scene_is_prepared_a_piece_per_black_frame_and_then_looks_as_when_prepared_in_one()
    {
        TestDisplay.Require();
        Screenshot spread, atOnce;
        // The first window is closed before the second opens; only the screenshot is carried over
        // for the comparison.
        using (var run = EmptyWindow())
        {
            int black = LoadField(run, laterOn: true, prepareMilliseconds: 0, out _);
            // Eight cells of boxes: a batch per frame, the UI's frame, then the scene.
            Assert.InRange(black, 9, 59);
            int rebuilds = run.Host.Scene.StaticBatchRebuilds;
            spread = run.Shoot("spread");
            Assert.Equal(rebuilds, run.Host.Scene.StaticBatchRebuilds);
        }
        using (var run = EmptyWindow())
        {
            // All the scene's part in one frame, then the UI's.
            Assert.Equal(2, LoadField(run, laterOn: true, prepareMilliseconds: 10_000, out _));
            atOnce = run.Shoot("at-once");
        }
        // Two blank pictures would also be equal, so the field must first be seen to fill at least
        // 20,000 pixels.
        Assert.InRange(spread.Count(new Rect(0, 0, spread.Width, spread.Height), NearColour, 0.05f), 20_000, int.MaxValue);
        Assert.Equal(0, Differing(spread, atOnce));
    }

    /// <summary>Loads a row of static lit spheres running off into the distance (coarser levels far off) and steps until it is shown; returns the black frames.</summary>
    private static int LoadSpheres(WindowRun run, double prepareMilliseconds)
    {
        run.Runtime.Scenes.Register("Spheres", _ =>
        {
            TestCamera.Solid(new Color(0.2f, 0.2f, 0.3f), new Vector3(0, 2, -6), new Vector3(0, 0, 20), far: 300f);
            new GameObject("sun").AddComponent<Light>().Transform.LookAt(new Vector3(1, -2, 1));
            // The distance grows with the square of i: ball 10 is at z 15 and ball 39 at about
            // 228, within the far plane of 300. One row thus holds both near and far balls.
            for (int i = 0; i < 40; i++)
            {
                var ball = Primitives.Create(PrimitiveType.Sphere);
                ball.IsStatic = true;
                ball.Transform.Position = new Vector3(i % 2 * 3 - 1.5f, 0, i * i * 0.15f);
                ball.Transform.LocalScale = new Vector3(2f);
            }
        });
        run.Frames(2);
        run.Host.Scene.PrepareMilliseconds = prepareMilliseconds;
        // A piece per frame takes more than the second a scene waits for at most.
        run.Host.MaxPrepareFrames = 1000;
        run.Runtime.Scenes.LoadScene("Spheres");
        run.Frames(1);
        Assert.True(run.Host.Prepared, "the frame that builds the new scene is drawn black");
        int black = 0;
        // Counts black frames after the load frame and leaves the first shown frame drawn.
        // Reaching 1000 means the scene never appeared, which the callers' bounds reject.
        for (run.Frames(1); run.Host.Prepared && black < 1000; run.Frames(1)) black++;
        return black;
    }

    [Fact]
    public void A_batchs_coarser_levels_are_built_one_per_black_frame_and_the_scene_then_looks_as_when_built_in_one()
    {
        TestDisplay.Require();
        Screenshot spread, atOnce;
        int spreadTriangles, atOnceTriangles;
        using (var run = EmptyWindow())
        {
            // One batch and its thirteen levels make 14 frames, the least that can pass.
            int black = LoadSpheres(run, prepareMilliseconds: 0);
            // The cells' batches, then their levels an error at a time (thirteen for each batch with levels).
            Assert.InRange(black, 14, 999);
            int rebuilds = run.Host.Scene.StaticBatchRebuilds;
            spread = run.Shoot("levels-spread");
            spreadTriangles = run.Host.Triangles;
            Assert.Equal(rebuilds, run.Host.Scene.StaticBatchRebuilds);
        }
        using (var run = EmptyWindow())
        {
            Assert.Equal(2, LoadSpheres(run, prepareMilliseconds: 10_000));
            atOnce = run.Shoot("levels-at-once");
            atOnceTriangles = run.Host.Triangles;
        }
        // The far spheres are drawn in coarser levels: fewer triangles than the forty whole.
        Assert.InRange(spreadTriangles, 1, 40 * PrimitiveMeshes.Sphere().Triangles.Length / 3 - 1);
        // Equal triangle counts show that both runs chose the same levels, which equal pixels
        // alone would not prove.
        Assert.Equal(atOnceTriangles, spreadTriangles);
        Assert.Equal(0, Differing(spread, atOnce));
    }

    [Fact]
    public void The_batches_of_a_root_that_is_off_are_built_while_the_scene_is_prepared_and_taken_over_when_it_comes_on()
    {
        TestDisplay.Require();
        Screenshot switchedOn, onFromTheStart;
        using (var run = EmptyWindow())
        {
            LoadField(run, laterOn: false, prepareMilliseconds: 0, out var later);
            var scene = run.Host.Scene;
            // Batches for the inactive root must already be waiting when the scene is shown;
            // without this check the later ones could pass with nothing built ahead.
            Assert.InRange(scene.StaticBatchesAhead, 1, 16);
            int rebuilds = scene.StaticBatchRebuilds;
            var before = run.Shoot("before");
            // Shows that building ahead does not draw: no pixel has the colour of the Later boxes
            // while their root is off.
            Assert.Equal(0, before.Count(new Rect(0, 0, before.Width, before.Height), LaterColour, 0.05f));

            later.SetActive(true);
            switchedOn = run.Shoot("switched-on");
            // The counter stays and the waiting batches drop to zero, so switching on used what
            // was ready and built nothing.
            Assert.Equal(rebuilds, scene.StaticBatchRebuilds);
            Assert.Equal(0, scene.StaticBatchesAhead);
            Assert.InRange(switchedOn.Count(new Rect(0, 0, switchedOn.Width, switchedOn.Height), LaterColour, 0.05f), 5_000, int.MaxValue);
        }
        using (var run = EmptyWindow())
        {
            LoadField(run, laterOn: true, prepareMilliseconds: 10_000, out _);
            onFromTheStart = run.Shoot("on-from-the-start");
        }
        Assert.Equal(0, Differing(switchedOn, onFromTheStart));
    }

    [Fact]
    public void Batches_of_a_root_that_is_off_which_the_black_frames_left_are_built_in_play_before_it_comes_on()
    {
        TestDisplay.Require();
        using var run = EmptyWindow();
        // A slow machine reaches the black frames' limit with work left.
        run.Host.MaxPrepareFrames = 1;
        run.Host.Scene.AheadMillisecondsInPlay = 0;
        LoadField(run, laterOn: false, prepareMilliseconds: 0, out var later);
        var scene = run.Host.Scene;
        int whenShown = scene.StaticBatchesAhead;
        run.Frames(30);
        int ahead = scene.StaticBatchesAhead;
        // The number waiting must have grown during the 30 frames of play; a final count of zero
        // fails too, as the range is then empty.
        Assert.InRange(whenShown, 0, ahead - 1);
        // Read after the 30 frames, so that only work caused by switching the root on can change
        // it.
        int rebuilds = scene.StaticBatchRebuilds;
        later.SetActive(true);
        run.Frames(1);
        Assert.Equal(rebuilds, scene.StaticBatchRebuilds);
        Assert.Equal(0, scene.StaticBatchesAhead);
    }
}
