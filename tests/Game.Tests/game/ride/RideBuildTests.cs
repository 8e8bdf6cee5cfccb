using System.Globalization;
using System.Text;
using Engine;

namespace Game.Tests.game.ride;

/// <summary>
/// The ride builds the modules that wait switched off (the cave, the water, the temple) and its rails' meshes in the
/// frames after the load, not in it. Each module must be whole by the time it comes on, the same scenery as when
/// everything was built in the load frame (every object in its place and order, with its meshes, materials and
/// lights), and the built-in player must ride the same way.
/// </summary>
public class RideBuildTests
{
    [Fact]
    public void Each_module_built_after_the_load_is_whole_when_it_comes_on_and_the_player_rides_as_before()
    {
        var later = Ride(modulesLater: true);
        var atOnce = Ride(modulesLater: false);

        Assert.Equal(atOnce.Modules.Keys, later.Modules.Keys);
        foreach (var (module, expected) in atOnce.Modules)
        {
            var actual = later.Modules[module];
            int first = Enumerable.Range(0, Math.Min(expected.Count, actual.Count)).FirstOrDefault(i => expected[i] != actual[i], -1);
            Assert.True(first < 0 && expected.Count == actual.Count,
                $"{module}: {actual.Count} objects against {expected.Count}" + (first < 0 ? "" : $"; object {first}: '{actual[first]}' against '{expected[first]}'"));
            // Scenery, not only the rails made in the load frame.
            Assert.InRange(actual.Count(o => o.Contains("MeshRenderer")), 30, int.MaxValue);
        }
        Assert.Equal(atOnce.Summary, later.Summary);
        Assert.Equal(RideAutoPlayer.RESULT_FINISHED, later.Result);
    }

    private sealed record Run(Dictionary<string, List<string>> Modules, string Summary, string Result);

    private static Run Ride(bool modulesLater)
    {
        AncientRideScene.ModulesLater = modulesLater;
        try
        {
            using var run = new GameRun();
            var player = RideAutoPlayer.Attach(run.Host.Runtime, vr: false);
            run.Host.Runtime.Scenes.LoadScene(0);
            var modules = new Dictionary<string, List<string>>();
            // The ruins are on from the start: their rails are what comes after the load there.
            run.RunUntil(() => player.Milestones.ContainsKey("lever"), "the lever", 120);
            modules["Module Ruins"] = Describe(GameObject.Find("Module Ruins")!);
            foreach (var name in new[] { "Module Cave", "Module Water", "Module Temple" })
            {
                run.RunUntil(() => GameObject.Find(name) is { ActiveInHierarchy: true }, name, 400);
                modules[name] = Describe(GameObject.Find(name)!);
            }
            run.RunUntil(() => run.Host.Runtime.QuitRequested, "the end of the autoplay", RideAutoPlayer.TIME_LIMIT + 5);
            return new Run(modules, player.SummaryLine(), player.Result);
        }
        finally { AncientRideScene.ModulesLater = true; }
    }

    /// <summary>One line per object below the root, depth first in child order: where it is and what it draws or lights.</summary>
    private static List<string> Describe(GameObject root)
    {
        var lines = new List<string>();
        void Walk(Transform t, string path)
        {
            var go = t.GameObject;
            var line = new StringBuilder(path).Append(go.ActiveSelf ? " on" : " off").Append(go.IsStatic ? " static" : "")
                .Append(" at ").Append(V(t.LocalPosition)).Append(' ').Append(V(t.LocalEulerAngles)).Append(' ').Append(V(t.LocalScale));
            foreach (var c in go.GetComponents<Component>())
            {
                line.Append(" | ").Append(c.GetType().Name);
                if (c is MeshRenderer r)
                {
                    line.Append(' ').Append(r.Enabled).Append(' ').Append(r.Mesh?.Name).Append(' ').Append(r.Mesh?.VertexCount).Append(' ').Append(Hash(r.Mesh))
                        .Append(' ').Append(r.Material.Name).Append(' ').Append(r.Material.Color).Append(' ').Append(r.Material.MainTexture?.Name)
                        .Append(' ').Append(r.Material.Shading).Append(' ').Append(r.Material.RenderQueue).Append(' ').Append(V(r.Material.MainTextureScale));
                }
                if (c is Light l) line.Append(' ').Append(l.Type).Append(' ').Append(l.Color).Append(' ').Append(F(l.Range)).Append(' ').Append(F(l.Intensity));
            }
            lines.Add(line.ToString());
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), path + "/" + t.GetChild(i).GameObject.Name);
        }
        Walk(root.Transform, root.Name);
        return lines;
    }

    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
    private static string V(System.Numerics.Vector3 v) => $"({F(v.X)} {F(v.Y)} {F(v.Z)})";
    private static string V(System.Numerics.Vector2 v) => $"({F(v.X)} {F(v.Y)})";

    private static int Hash(Mesh? mesh)
    {
        if (mesh is null) return 0;
        var h = new HashCode();
        foreach (var v in mesh.Vertices) h.Add(v);
        foreach (var n in mesh.Normals) h.Add(n);
        foreach (var i in mesh.Triangles) h.Add(i);
        foreach (var uv in mesh.Uv) h.Add(uv);
        foreach (var c in mesh.Colors) h.Add(c);
        return h.ToHashCode();
    }
}
