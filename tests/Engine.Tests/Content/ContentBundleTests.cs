/*
 * Tests packing scenes into bundle archives, loading them back and refusing bad ones. Most tests
 * pack a sample scene into a temporary folder, load it with LoadFile, open its scene with
 * LoadScene and inspect the live objects. For the refusals, small helpers rewrite the bytes of a
 * good bundle as a zip, so that each case differs from a valid one in a single respect. Loaded
 * bundles and their scenes are registered in the runtime by scene name, so a bundle has to be
 * unloaded before another with the same scene can load.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Engine;

namespace Engine.Tests.Content;

public sealed class ContentBundleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bundle-test-" + Guid.NewGuid().ToString("N"));

    public ContentBundleTests()
    {
        Directory.CreateDirectory(_dir);
        // Static, so it would otherwise carry entries over from an earlier test.
        Everything.AwakeSeen = new();
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the host until the request is done, as loading needs frames to progress. A refused
    /// bundle gives null instead of an exception.
    /// </summary>
    private ContentBundle? LoadFile(string path)
    {
        var request = ContentBundle.LoadFromFileAsync(path);
        ContentFixtures.RunUntilDone(_host, request, "bundle load");
        return request.Bundle;
    }

    /// <summary>
    /// Returns only once the scene is open, so callers can look up its objects at once.
    /// </summary>
    private void LoadScene(string name)
    {
        var op = SceneManager.LoadSceneAsync(name);
        _host.RunUntilOrThrow(() => op.IsDone, "scene load");
        Assert.False(op.Failed);
    }

    [Fact]
    public void A_packed_scene_loads_back_with_its_objects_fields_and_assets()
    {
        var path = ContentFixtures.PackSample(_dir);
        var bundle = LoadFile(path);
        Assert.NotNull(bundle);
        Assert.Equal(["sample"], bundle.SceneNames);
        // A bundle's scene is not reported here, though loading it by name works below.
        Assert.False(SceneManager.SceneExists("sample"));
        // Packing builds the scene in this same process, so whatever it recorded is cleared; what
        // is found at the end then comes from the loaded scene.
        Everything.AwakeSeen.Clear();

        LoadScene("sample");

        Assert.Equal("sample", SceneManager.ActiveSceneName);
        var root = GameObject.Find("root")!;
        Assert.Equal(("Player", 3, true), (root.Tag, root.Layer, root.IsStatic));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        var child = root.Transform.Find("child")!;
        // The dot product of two unit quaternions nears 1 as the rotations agree, which leaves
        // room for rounding.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), child.LocalRotation) > 0.9999f);
        var hidden = child.Find("hidden")!.GameObject;
        Assert.False(hidden.ActiveSelf);

        var a = root.GetComponent<Everything>()!;
        // 1L << 40 does not fit in an int, and the quotes in the title must be escaped in the
        // JSON, so both catch a careless round trip.
        Assert.Equal((42, 1L << 40, 2.5f, 0.125, true, "night \"ride\"", Mood.Stormy), (a.count, a.big, a.speed, a.precise, a.flag, a.title, a.mood));
        Assert.Equal((new Vector2(3, 4), new Vector3(0, 1, 0), new Rect(1, 2, 3, 4)), (a.size, a.direction, a.area));
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f), a.turn) > 0.9999f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), a.tint);
        Assert.NotNull(a.picture);
        Assert.Equal((2, 2, "png"), (a.picture.Width, a.picture.Height, a.picture.Format));
        // Two fields naming one asset must share one instance, the same that LoadAsset hands out.
        Assert.Same(a.picture, a.samePicture);
        Assert.Same(a.picture, bundle.LoadAsset<Texture2D>("assets/checker.png"));
        // References within the scene must point to the loaded objects themselves, even to an
        // inactive one.
        Assert.Same(hidden, a.target);
        Assert.Same(child, a.targetTransform);
        Assert.Equal([1f, 2f], a.weights);
        Assert.Equal(("a", Vector3.UnitZ), (a.route.Single().label, a.route.Single().offset));
        Assert.Equal("home", a.home!.label);
        Assert.Equal(5, a.optional);
        Assert.Equal("caption", a.Caption);

        var b = child.GetComponent<Everything>()!;
        Assert.Same(a, b.partner);
        Assert.False(b.Enabled);
        // Fields were set before Awake ran; the inactive object's component has not woken.
        Assert.Contains("root:42", Everything.AwakeSeen);
    }

    [Fact]
    public void Packing_writes_a_manifest_whose_crc_is_that_of_the_bundle_bytes()
    {
        var path = ContentFixtures.PackSample(_dir);
        var bytes = File.ReadAllBytes(path);
        var manifest = File.ReadAllText(path + ".manifest");

        // The line breaks on both sides pin the whole line; without them a CRC of 12 would also
        // match 123.
        Assert.Contains($"\nCRC: {Crc32.Compute(bytes)}\n", manifest);
        Assert.Contains("    serializedVersion: 2\n", manifest);
        Assert.Contains($"    Hash: {BundleManifest.Hash(bytes)}\n", manifest);
        Assert.Contains("- assets/checker.png\n", manifest);
        // The same scene packs to the same bytes, so its CRC stays put between builds.
        var again = ContentFixtures.PackSample(Directory.CreateDirectory(Path.Combine(_dir, "again")).FullName);
        // Packed into a folder of its own, so that it does not overwrite the first file.
        Assert.Equal(bytes, File.ReadAllBytes(again));
    }

    [Fact]
    public void Packing_refuses_a_scene_with_a_component_type_that_is_not_allowed()
    {
        var path = Path.Combine(_dir, "bad.bundle");
        // A refusal shows in three ways: Pack returns false, no file is left behind, and the log
        // names the type.
        Assert.False(BundlePacker.Pack("bad", _ => new GameObject("x").AddComponent<Forbidden>(), path));
        Assert.False(File.Exists(path));
        Assert.True(_host.Log.Contains("Forbidden"));
    }

    /// <summary>
    /// Each row holds a label for the failure message, a function that spoils the bytes of a good
    /// bundle, and a text the log must contain. The two UTF-8 rows use 0xFF, which never occurs in
    /// UTF-8, and 0xC3, which must be followed by a continuation byte but meets a quote. The last
    /// row adds the full maximum of entries to those already in the sample, so the total is over
    /// the limit.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadBundles => new()
    {
        { "not a zip", _ => Encoding.UTF8.GetBytes("hello, this is text"), "not a readable zip archive" },
        { "truncated", b => b[..(b.Length / 2)], "not a readable zip archive" },
        { "entry leaving the folder", b => WithEntry(b, "../evil.txt"), "would leave the bundle's folder" },
        { "absolute entry", b => WithEntry(b, "/etc/evil"), "would leave the bundle's folder" },
        { "disallowed type", b => WithScene(b, "Engine.Tests.Content.Forbidden"), "component type 'Engine.Tests.Content.Forbidden' is not allowed" },
        { "unknown type", b => WithScene(b, "System.Diagnostics.Process"), "component type 'System.Diagnostics.Process' is not allowed" },
        { "header key twice", b => Replace(b, "bundle.json", "{\"format\":1,\"name\":\"a\",\"name\":\"b\",\"scenes\":[\"sample\"]}"u8.ToArray()), "bundle.json is not valid JSON" },
        { "header not UTF-8", b => Replace(b, "bundle.json", [.. "{\"format\":1,\"name\":\"a"u8, 0xFF, .. "\",\"scenes\":[\"sample\"]}"u8]), "bundle.json is not valid JSON" },
        { "scene key twice", b => Replace(b, "scenes/sample.json", "{\"format\":1,\"scene\":\"sample\",\"objects\":[],\"objects\":[]}"u8.ToArray()), "the scene description is not valid JSON" },
        { "scene not UTF-8", b => Replace(b, "scenes/sample.json", [.. "{\"format\":1,\"scene\":\"sample\",\"objects\":[{\"id\":0,\"name\":\""u8, 0xC3, .. "\"}]}"u8]), "the scene description is not valid JSON" },
        { "too many entries", b => WithEmptyEntries(b, BundleArchive.MAX_ENTRIES), $"more than {BundleArchive.MAX_ENTRIES} entries" },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void Bad_bundles_are_refused_and_logged(string what, Func<byte[], byte[]> spoil, string reason)
    {
        var good = File.ReadAllBytes(ContentFixtures.PackSample(_dir));
        var path = Path.Combine(_dir, "spoilt.bundle");
        File.WriteAllBytes(path, spoil(good));

        Assert.Null(LoadFile(path));
        Assert.True(_host.Log.Contains(reason), what);
        // A refused bundle must leave nothing half registered, neither itself nor its scene.
        Assert.Empty(ContentBundle.AllLoaded);
        Assert.False(_host.Runtime.Scenes.IsContentScene("sample"));

        // The load at once refuses it the same way, without throwing.
        _host.Log.Clear();
        // The spoiling functions return new arrays and leave the good bytes alone, so they can run
        // a second time. The log was cleared, so the reason found next belongs to this load.
        Assert.Null(ContentBundle.LoadFromMemory(spoil(good), "memory"));
        Assert.True(_host.Log.Contains(reason), what);
    }

    [Theory]
    [InlineData(Texture2D.MAX_OUTSIDE_SIDE, 16, true)]
    [InlineData(Texture2D.MAX_OUTSIDE_SIDE + 1, 16, false)]
    [InlineData(16, 100_000, false)]
    public void Images_in_a_bundle_are_refused_over_the_pixel_cap_before_anything_decodes_them(int width, int height, bool kept)
    {
        // Only the start of a PNG: the 8-byte signature and a 25-byte header chunk, with no pixel
        // data at all. Whether the image is kept can thus depend on the stated size alone. Width
        // and height are big-endian at offsets 16 and 20; the cases go over the limit once by a
        // single pixel in width and once in height.
        var png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52 }.CopyTo(png, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        png[24] = 8;
        png[25] = 6;
        var bytes = Replace(File.ReadAllBytes(ContentFixtures.PackSample(_dir)), "assets/huge.png", png, create: true);
        var bundle = ContentBundle.LoadFromMemory(bytes, "memory");
        // The bundle itself still loads; an oversized image costs only that one asset, which comes
        // back as null.
        Assert.NotNull(bundle);

        var texture = bundle.LoadAsset<Texture2D>("assets/huge.png");
        Assert.Equal(kept, texture is not null);
        Assert.Equal(!kept, _host.Log.Contains("over the limit"));
    }

    [Fact]
    public void Empty_entries_cost_no_buffer_each()
    {
        // With 2000 entries the bound of 24 MB below leaves about 12.5 KB for each, too little for
        // a sizeable buffer per entry.
        var bundle = WithEmptyEntries(File.ReadAllBytes(ContentFixtures.PackSample(_dir)), 2000);
        // Counts this thread only, so the measured Read has to do its work here and not on another
        // thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var contents = BundleArchive.Read(bundle, out var error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(contents is not null, error);
        // A chunk buffer per entry came to 160 MB here; the zip's own bookkeeping is a few MB.
        Assert.InRange(allocated, 0, 24L * 1024 * 1024);
    }

    /// <summary>
    /// Swaps one entry of a bundle and returns the new bytes. The old entry is deleted first,
    /// because CreateEntry would otherwise add a second one of the same name; with create set the
    /// entry is new and there is nothing to delete. The input is copied into an expandable stream,
    /// as a MemoryStream wrapped around the array could not grow.
    /// </summary>
    private static byte[] Replace(byte[] bundle, string entryName, byte[] content, bool create = false)
    {
        using var stream = new MemoryStream();
        stream.Write(bundle);
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Update, leaveOpen: true))
        {
            if (!create) zip.GetEntry(entryName)!.Delete();
            using var s = zip.CreateEntry(entryName).Open();
            s.Write(content);
        }
        // The archive writes its changes when it is disposed, so the bytes are taken after the
        // inner block; leaveOpen keeps the stream usable until then.
        return stream.ToArray();
    }

    /// <summary>
    /// The entries are created but never opened for writing, so they stay at length zero.
    /// </summary>
    private static byte[] WithEmptyEntries(byte[] bundle, int count)
    {
        using var stream = new MemoryStream();
        stream.Write(bundle);
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Update, leaveOpen: true))
            for (int i = 0; i < count; i++) zip.CreateEntry($"assets/empty-{i}.bin");
        return stream.ToArray();
    }

    /// <summary>
    /// Adds a one-byte entry. The zip library stores the name as given, so a path such as
    /// ../evil.txt reaches the reader unchanged.
    /// </summary>
    private static byte[] WithEntry(byte[] bundle, string entryName)
    {
        using var stream = new MemoryStream();
        stream.Write(bundle);
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Update, leaveOpen: true))
        {
            using var s = zip.CreateEntry(entryName).Open();
            s.Write("x"u8);
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Replaces the sample's scene with one object that has a single component of the given type.
    /// The header still lists the scene, so loading gets as far as checking the type. The name goes
    /// into the JSON unescaped and must hold no quotes or backslashes.
    /// </summary>
    private static byte[] WithScene(byte[] bundle, string typeName)
    {
        using var stream = new MemoryStream();
        stream.Write(bundle);
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Update, leaveOpen: true))
        {
            zip.GetEntry("scenes/sample.json")!.Delete();
            using var s = zip.CreateEntry("scenes/sample.json").Open();
            s.Write(Encoding.UTF8.GetBytes(
                "{\"format\":1,\"scene\":\"sample\",\"objects\":[{\"id\":0,\"name\":\"x\",\"components\":[{\"type\":\"" + typeName + "\"}]}]}"));
        }
        return stream.ToArray();
    }

    [Fact]
    public void A_missing_file_fails_the_load()
    {
        Assert.Null(LoadFile(Path.Combine(_dir, "nothing.bundle")));
        Assert.True(_host.Log.Contains("the file does not exist"));
    }

    [Fact]
    public void A_bundle_that_clashes_with_a_loaded_one_is_refused_until_that_one_is_unloaded()
    {
        var path = ContentFixtures.PackSample(_dir);
        var first = LoadFile(path)!;
        // Another bundle name but the same scene inside, so the clash comes from the scene.
        var copy = ContentFixtures.PackSample(_dir, bundleName: "other-name");

        Assert.Null(LoadFile(copy));
        Assert.True(_host.Log.Contains("already holds 'sample'"));

        // Giving up the bundle is enough to free the scene name; its objects need not be
        // destroyed.
        first.Unload(false);
        Assert.NotNull(LoadFile(copy));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_makes_the_scene_unavailable_and_optionally_destroys_its_objects(bool withObjects)
    {
        var bundle = LoadFile(ContentFixtures.PackSample(_dir))!;
        // Additive, so the scene that was active before stays loaded beside it.
        var op = SceneManager.LoadSceneAsync("sample", LoadSceneMode.Additive);
        _host.RunUntilOrThrow(() => op.IsDone, "scene load");
        var root = GameObject.Find("root")!;

        bundle.Unload(withObjects);
        // The objects are looked at only after a tick, which gives their destruction time to take
        // effect.
        _host.Tick();

        Assert.True(bundle.IsUnloaded);
        Assert.Equal(!withObjects, root.IsAlive());
        Assert.Null(bundle.LoadAsset<Texture2D>("assets/checker.png"));
        // Failed is already set when the call returns, with no frame run in between.
        Assert.True(SceneManager.LoadSceneAsync("sample").Failed);
        Assert.Empty(ContentBundle.AllLoaded);
    }

    [Fact]
    public void Field_values_that_do_not_fit_are_logged_and_the_rest_of_the_scene_is_built()
    {
        ContentFixtures.AllowTestTypes();
        // Every field but speed is wrong in its own way: a fraction for an int, an unknown enum
        // name, too few vector parts, a number for a string, a field that does not exist, an
        // absent asset, an absent object id and a number beyond long. Speed stands after five of
        // them, which shows that a bad field does not stop those that follow.
        var scene = """
            {"format":1,"scene":"odd","objects":[{"id":0,"name":"o","components":[{"type":"Engine.Tests.Content.Everything","fields":{
              "count": 1.5, "mood": "Sunny", "size": [1], "title": 3, "nosuch": 1, "speed": 4, "picture": {"asset":"assets/none.png"},
              "target": {"object": 9}, "big": 99999999999999999999999
            }}]}]}
            """;
        // Written straight from the text, since the packer takes live objects, whose fields could
        // not hold such values.
        var bytes = BundleArchive.Write("odd", new Dictionary<string, string> { ["odd"] = scene }, new Dictionary<string, byte[]>());
        Assert.NotNull(ContentBundle.LoadFromMemory(bytes, "odd"));
        LoadScene("odd");

        var e = GameObject.Find("o")!.GetComponent<Everything>()!;
        // A refused field keeps the value a new component has, while speed is set.
        Assert.Equal((0, Mood.Calm, 4f, 0L), (e.count, e.mood, e.speed, e.big));
        foreach (var field in new[] { "count", "mood", "size", "title", "nosuch", "picture", "target", "big" })
            Assert.True(_host.Log.Contains($"Everything.{field} of 'o'"), field);
    }

    [Fact]
    public void Only_values_changed_from_a_new_component_are_kept_so_followers_keep_following()
    {
        ContentTypes.Allow<Camera>();
        var path = Path.Combine(_dir, "cam.bundle");
        // Only the field of view is changed, so only that should end up in the bundle.
        Assert.True(BundlePacker.Pack("cam", _ => new GameObject("cam").AddComponent<Camera>().FieldOfView = 75f, path));
        Assert.NotNull(LoadFile(path));
        LoadScene("cam");

        var cam = GameObject.Find("cam")!.GetComponent<Camera>()!;
        Assert.Equal(75f, cam.FieldOfView);
        // 400 / 100 gives an aspect of 4. Had the packer stored the aspect of the moment as a set
        // value, the camera would hold on to it and ignore the new screen size.
        _host.Input.ScreenSize(400, 100);
        _host.Tick();
        Assert.Equal(4f, cam.Aspect, 3);
    }

    [Fact]
    public void Renderers_lights_and_sounds_keep_their_look_and_shared_meshes_stay_shared()
    {
        ContentTypes.Allow<MeshRenderer>();
        ContentTypes.Allow<Light>();
        ContentTypes.Allow<AudioSource>();
        var path = Path.Combine(_dir, "look.bundle");
        Assert.True(BundlePacker.Pack("look", _ =>
        {
            // One mesh for both boxes, created outside the loop; the loaded boxes must share one
            // again instead of getting a copy each.
            var mesh = PrimitiveMeshes.Create(PrimitiveType.Cube);
            for (int i = 0; i < 2; i++)
            {
                var r = new GameObject("box" + i).AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = new Material("stone") { Color = new Color(0.5f, 0.4f, 0.3f), MainTexture = ContentFixtures.Checker("stone"), RenderQueue = 3000 };
            }
            var lamp = new GameObject("lamp").AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Range = 4;
            var sound = new GameObject("sound").AddComponent<AudioSource>();
            sound.Clip = AudioClip.Tone("hum", 220, 0.1f);
            sound.Loop = true;
        }, path));
        Assert.NotNull(LoadFile(path));
        LoadScene("look");

        var a = GameObject.Find("box0")!.GetComponent<MeshRenderer>()!;
        var b = GameObject.Find("box1")!.GetComponent<MeshRenderer>()!;
        Assert.Same(a.Mesh, b.Mesh);
        // A cube has 6 faces with 4 corners of their own, 24 vertices, and 2 triangles per face, 6
        // * 2 * 3 = 36 indices.
        Assert.Equal(24, a.Mesh!.VertexCount);
        Assert.Equal(36, a.Mesh.Triangles.Length);
        Assert.Equal(("stone", new Color(0.5f, 0.4f, 0.3f), 3000), (a.Material.Name, a.Material.Color, a.Material.RenderQueue));
        Assert.Equal("png", a.Material.MainTexture!.Format);
        var lamp = GameObject.Find("lamp")!.GetComponent<Light>()!;
        Assert.Equal((LightType.Point, 4f), (lamp.Type, lamp.Range));
        var sound = GameObject.Find("sound")!.GetComponent<AudioSource>()!;
        Assert.True(sound.Loop);
        // 0.1 s at 44100 samples per second is 4410 samples in one channel.
        Assert.Equal((1, 44100, 4410), (sound.Clip!.Channels, sound.Clip.Frequency, sound.Clip.SamplesPerChannel));
        // Checks only the range of one sample; the wave itself is not compared.
        Assert.InRange(sound.Clip.Samples[100], -0.51f, 0.51f);
    }
}
