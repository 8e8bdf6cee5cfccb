/*
 * Checks packing and loading against each other with generated scenes. Every sample turns its
 * specs into live objects through Build, packs them to a file, loads the bundle from that file's
 * bytes and opens the scene. AssertSame then walks the loaded tree from each root and compares it
 * with the specs, not with the objects that were packed. Build, IsRoot and AssertSame must agree
 * on when a parent index counts, or the expected tree no longer matches the built one.
 */
using System.Numerics;
using CsCheck;
using Engine;

namespace Engine.Tests.Content;

/// <summary>Random scenes: what the packer writes, the reader reads back as the same objects, fields and assets.</summary>
public sealed class BundlePropertyTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bundle-prop-");

    /// <summary>
    /// The packer refuses component types that are not allowed, so this must come before the first
    /// Pack.
    /// </summary>
    public BundlePropertyTests() => ContentFixtures.AllowTestTypes();

    public void Dispose()
    {
        _host.Dispose();
        _dir.Delete(recursive: true);
    }

    /// <summary>One object to build: its parent (an earlier object, or none), its look and a component's values.</summary>
    private sealed record Spec(string Name, int Parent, Vector3 Position, Vector3 Scale, bool Active, int Count, long Big, float Speed, string Title, float[] Weights, int Picture);

    /// <summary>
    /// Surrogates are left out because a lone one has no valid UTF-8 form and could not survive the
    /// trip. Empty strings are included.
    /// </summary>
    private static readonly Gen<string> Text = Gen.Char.Where(c => !char.IsSurrogate(c)).Array[0, 12].Select(a => new string(a));
    /// <summary>
    /// JSON has no number for NaN or the infinities.
    /// </summary>
    private static readonly Gen<float> Finite = Gen.Float.Where(float.IsFinite);
    private static readonly Gen<Vector3> Vector = Gen.Select(Finite, Finite, Finite, (x, y, z) => new Vector3(x, y, z));
    /// <summary>
    /// Parent runs to 30 although a scene has at most 12 specs, so many indices name no earlier
    /// object and yield roots. Picture likewise may point past the pictures of its sample, which
    /// means none.
    /// </summary>
    private static readonly Gen<Spec> Object = Gen.Select(Text, Gen.Int[-1, 30], Vector, Vector, Gen.Bool, Gen.Int, Gen.Long,
        Gen.Select(Finite, Text, Finite.Array[0, 4], Gen.Int[-1, 2]),
        (name, parent, position, scale, active, count, big, rest) => new Spec(name, parent, position, scale, active, count, big, rest.Item1, rest.Item2, rest.Item3, rest.Item4));
    /// <summary>
    /// 64 bytes cover the largest picture: 4 * 4 pixels of 4 bytes.
    /// </summary>
    private static readonly Gen<(byte W, byte H, byte[] Pixels)> Picture = Gen.Select(Gen.Byte[1, 4], Gen.Byte[1, 4], Gen.Byte.Array[64], (w, h, p) => (w, h, p));

    private static GameObject[] Build(Spec[] specs, Texture2D[] pictures)
    {
        var made = new GameObject[specs.Length];
        for (int i = 0; i < specs.Length; i++)
        {
            var s = specs[i];
            var go = made[i] = new GameObject(s.Name);
            // Only an earlier object can be a parent, since later ones do not exist yet; this also
            // rules out cycles. Spec 2 with parent 5 becomes a root.
            if (s.Parent >= 0 && s.Parent < i) go.Transform.SetParent(made[s.Parent].Transform, worldPositionStays: false);
            go.Transform.LocalPosition = s.Position;
            go.Transform.LocalScale = s.Scale;
            var e = go.AddComponent<Everything>();
            (e.count, e.big, e.speed, e.title, e.weights) = (s.Count, s.Big, s.Speed, s.Title, s.Weights);
            if (s.Picture >= 0 && s.Picture < pictures.Length) e.picture = pictures[s.Picture];
            go.SetActive(s.Active);
        }
        return made;
    }

    private static Texture2D Make((byte W, byte H, byte[] Pixels) p, int n)
    {
        var t = new Texture2D(p.W, p.H, "picture" + n);
        for (int y = 0; y < p.H; y++)
            for (int x = 0; x < p.W; x++)
            {
                // With sides of at most 4 the last pixel starts at (3 * 4 + 3) * 4 = 60, so its
                // four bytes still fit in the 64.
                int k = (y * p.W + x) * 4 % p.Pixels.Length;
                t.SetPixel(x, y, new Color32(p.Pixels[k], p.Pixels[(k + 1) % 64], p.Pixels[(k + 2) % 64], p.Pixels[(k + 3) % 64]));
            }
        return t;
    }

    /// <summary>
    /// The exact opposite of the parent test in Build; change both together.
    /// </summary>
    private static bool IsRoot(Spec[] specs, int i) => specs[i].Parent < 0 || specs[i].Parent >= i;

    private static void AssertSame(Spec[] specs, Texture2D[] pictures, int index, GameObject actual)
    {
        var s = specs[index];
        Assert.Equal(s.Name, actual.Name);
        Assert.Equal(s.Active, actual.ActiveSelf);
        Assert.Equal(s.Position, actual.Transform.LocalPosition);
        Assert.Equal(s.Scale, actual.Transform.LocalScale);
        var e = actual.GetComponent<Everything>()!;
        Assert.Equal((s.Count, s.Big, s.Title), (e.count, e.big, e.title));
        // Comparing bits tells 0 from -0, which plain float equality does not.
        Assert.Equal(BitConverter.SingleToInt32Bits(s.Speed), BitConverter.SingleToInt32Bits(e.speed));
        Assert.Equal(s.Weights, e.weights);
        var picture = s.Picture >= 0 && s.Picture < pictures.Length ? pictures[s.Picture] : null;
        // Without a picture both sides are null and compare equal.
        Assert.Equal(picture?.EncodeToPng(), e.picture?.EncodedBytes);
        // Children always have a higher index than their parent, so the search starts after it.
        // Their rising order is the order in which Build attached them, which GetChild must
        // reproduce.
        var children = Enumerable.Range(index + 1, specs.Length - index - 1).Where(j => specs[j].Parent == index).ToArray();
        Assert.Equal(children.Length, actual.Transform.ChildCount);
        for (int i = 0; i < children.Length; i++) AssertSame(specs, pictures, children[i], actual.Transform.GetChild(i).GameObject);
    }

    [Fact]
    public void A_packed_scene_reads_back_with_the_same_objects_fields_and_assets()
    {
        // Numbers the samples so that scene names and files never repeat, even for equal generated
        // names. The samples run on one thread because they share this counter, the host and the
        // active scene.
        int run = 0;
        Gen.Select(Text, Object.Array[1, 12], Picture.Array[0, 3]).Sample((name, specs, pictureData) =>
        {
            var sceneName = $"s{run}-{name}";
            var path = Path.Combine(_dir.FullName, $"b{run++}.bundle");
            var pictures = pictureData.Select(Make).ToArray();
            Assert.True(BundlePacker.Pack(sceneName, _ => Build(specs, pictures), path));
            var expectedRoots = Enumerable.Range(0, specs.Length).Where(i => IsRoot(specs, i)).ToArray();

            var bundle = ContentBundle.LoadFromMemory(File.ReadAllBytes(path), path);
            Assert.NotNull(bundle);
            try
            {
                SceneManager.LoadScene(sceneName);
                _host.Tick();
                var roots = SceneManager.ActiveScene.GetRootGameObjects();
                Assert.Equal(expectedRoots.Length, roots.Length);
                for (int i = 0; i < roots.Length; i++) AssertSame(specs, pictures, expectedRoots[i], roots[i]);
            }
            finally
            {
                // Runs after a failed assertion too, so that neither the bundle nor its objects
                // leak into the next sample.
                bundle.Unload(true);
            }
        }, iter: 60, threads: 1);
    }
}
