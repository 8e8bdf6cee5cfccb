/*
 * Builds the sample content that tests pack into bundles and load back. PackSample registers the
 * component type, has BundlePacker run BuildSample, and then leaves an empty scene active.
 * BuildSample makes three nested objects whose two Everything components carry plain values,
 * shared references and links to each other's objects. RunUntilDone drives a host frame by frame
 * until a load or other asynchronous operation ends.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Content;

public enum Mood { Calm = 0, Stormy = 1 }

public sealed class Waypoint
{
    public string label = "";
    public Vector3 offset;
}

/// <summary>A component with one field of every kind that a scene description carries.</summary>
public sealed class Everything : Behaviour
{
    public int count;
    public long big;
    public float speed;
    public double precise;
    public bool flag;
    public string title = "";
    public Mood mood;
    public Vector2 size;
    public Vector3 direction;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public Rect area;
    public Texture2D? picture;
    public Texture2D? samePicture;
    public GameObject? target;
    public Transform? targetTransform;
    public Everything? partner;
    public float[] weights = [];
    public List<Waypoint> route = new();
    public Waypoint? home;
    public int? optional;
    public Action? notSerialised;
    /// <summary>
    /// A property with a setter, unlike the plain fields above; ReadOnlyValue has no setter, so
    /// nothing can be loaded into it.
    /// </summary>
    public string Caption { get; set; } = "";
    public int ReadOnlyValue => 7;

    /// <summary>
    /// Static, so entries pile up over all instances until a caller clears them. Recording count
    /// beside the name shows whether the fields were already filled when Awake ran.
    /// </summary>
    public static List<string> AwakeSeen = new();
    protected internal override void Awake() => AwakeSeen.Add($"{Name}:{count}");
}

/// <summary>Never allowed: stands for any type a bundle might try to name.</summary>
public sealed class Forbidden : Behaviour { }

internal static class ContentFixtures
{
    public static void AllowTestTypes()
    {
        // Forbidden is deliberately not registered here, so it stays outside the types this
        // fixture allows.
        ContentTypes.Allow<Everything>();
    }

    public static Texture2D Checker(string name)
    {
        var t = new Texture2D(2, 2, name);
        // Red and blue sit on one diagonal, so mirroring the picture along either axis would move
        // them and show up in a comparison.
        t.SetPixel(0, 0, new Color32(255, 0, 0));
        t.SetPixel(1, 1, new Color32(0, 0, 255));
        return t;
    }

    /// <summary>Packs a small scene and returns the bundle path (the manifest is beside it).</summary>
    public static string PackSample(string folder, string sceneName = "sample", string? bundleName = null)
    {
        AllowTestTypes();
        // The file name falls back to the scene name: with the defaults the result is
        // sample.bundle in the folder.
        var path = Path.Combine(folder, (bundleName ?? sceneName) + ".bundle");
        Assert.True(BundlePacker.Pack(sceneName, _ => BuildSample(), path, bundleName));
        // Packing builds the scene in the running runtime; leave an empty one so tests see only what they load.
        Runtime.Current.Scenes.CreateScene("empty");
        return path;
    }

    public static void BuildSample()
    {
        var pic = Checker("checker");
        var root = new GameObject("root") { Tag = "Player", Layer = 3, IsStatic = true };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(child.Transform, worldPositionStays: false);
        hidden.SetActive(false);

        var a = root.AddComponent<Everything>();
        // 1L << 40 does not fit in an int, and the quotes in the title have to survive any text
        // encoding.
        a.count = 42; a.big = 1L << 40; a.speed = 2.5f; a.precise = 0.125; a.flag = true; a.title = "night \"ride\"";
        a.mood = Mood.Stormy; a.size = new Vector2(3, 4); a.direction = new Vector3(0, 1, 0);
        a.turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f); a.tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        // Both fields get the same Texture2D instance, so a loader can be checked for keeping one
        // shared picture rather than two.
        a.area = new Rect(1, 2, 3, 4); a.picture = pic; a.samePicture = pic;
        // These references point down the hierarchy, one of them to an inactive object, while
        // b.partner below points back up.
        a.target = hidden; a.targetTransform = child.Transform;
        a.weights = [1f, 2f]; a.route = new() { new Waypoint { label = "a", offset = Vector3.UnitZ } };
        a.home = new Waypoint { label = "home" }; a.optional = 5; a.Caption = "caption";

        var b = child.AddComponent<Everything>();
        b.count = 1;
        b.partner = a;
        b.Enabled = false;
    }

    /// <summary>Steps until the operation is done, letting background transfers and loads finish before each frame.</summary>
    public static void RunUntilDone(HeadlessHost host, AsyncOperation op, string what)
    {
        // The limit of 600 frames turns an operation that never ends into a failed assertion
        // instead of a hang. An operation that is already done costs no frame.
        for (int i = 0; i < 600 && !op.IsDone; i++)
        {
            WebRequest.WaitForPendingTransfers(TimeSpan.FromSeconds(10));
            host.Tick();
        }
        Assert.True(op.IsDone, what + " did not finish");
    }
}
