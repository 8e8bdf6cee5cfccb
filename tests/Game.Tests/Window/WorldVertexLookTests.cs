using Engine.Raylib;

namespace Game.Tests.Window;

/// <summary>
/// Static batches are drawn by programs whose vertex stage leaves out the model and normal matrices (the batches'
/// are the identity): along the ride, in the window and in the headset, a frozen moment drawn both ways must give
/// the very same pixels.
/// </summary>
public class WorldVertexLookTests
{
    public static TheoryData<string, float, bool> Moments => new()
    {
        { "the ruins' trees and bushes", 14f, false },
        { "the ruins' trees and bushes", 14f, true },
        { "the seabed", 100f, false },
        { "the temple at sunset", 150f, true },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Batches_drawn_without_the_model_matrix_look_the_same(string what, float afterLever, bool vr)
    {
        using var ride = MeshLevelLookTests.Ride.At(what, afterLever, vr);
        var world = Shot(ride.Window, "world-vertex", on: true, out int calls);
        var model = Shot(ride.Window, "model-vertex", on: false, out _);
        Assert.InRange(calls, 20, int.MaxValue);
        var (differing, worst, _, total) = world.Compare(model, tolerance: 0);
        Assert.True(differing == 0, $"{what} ({(vr ? "stereo" : "mono")}): {differing} of {total} pixels differ, by up to {worst} of 255 ({calls} draw calls)");
    }

    private static Screenshot Shot(RaylibHost window, string name, bool on, out int calls)
    {
        window.WorldVertexBatches = on;
        var shot = FrozenShot.Take(window, name);
        calls = window.Stats.Last.DrawCalls;
        window.WorldVertexBatches = true;
        return shot;
    }
}
