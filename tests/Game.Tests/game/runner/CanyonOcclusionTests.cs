using System.Numerics;
using Engine;

namespace Game.Tests.game.runner;

/// <summary>
/// The canyon's walls hide the course's other stretches from an eye on the track, never what lies along the
/// canyon in front of it nor anything that may rise over the rock, and nothing at all from an eye outside the canyon.
/// </summary>
public class CanyonOcclusionTests
{
    private static readonly RunnerTrackLayout Layout = RunnerTrackLayout.Build();

    private static Vector3 On(float distance, float lateral = 0f, float height = 2f)
    {
        var t = new GameObject("spot").Transform;
        RunnerCourse.PlaceAlong(t, Layout, distance, lateral, height);
        return t.Position;
    }

    private static Bounds Box(Vector3 at, float size, float height) => new(at + new Vector3(0, height / 2, 0), new Vector3(size, height, size));

    public static TheoryData<string, float, float, float, float, bool> Cases => new()
    {
        // What, the eye's distance along the course, the box's distance and lateral, its height, hidden.
        { "the track far ahead on the same straight", 20f, 240f, 0f, 1f, false },
        { "a temple front at the foot of the wall ahead", 20f, 120f, 30f, 20f, false },
        { "the track of the stretch across the middle of the course", 20f, 0.5f, 0f, 1f, true },
        { "ruins of the stretch across the middle", 20f, 0.5f, 20f, 20f, true },
        // Taller than the rock's lowest top, but far behind the near wall: the line of sight to its top meets that wall.
        { "the canyon's rim across the middle", 20f, 0.5f, 60f, 50f, true },
        { "a tower across the middle, taller than anything that may be hidden", 20f, 0.5f, 20f, 70f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_walls_hide_only_what_no_line_of_sight_reaches(string what, float eyeAt, float boxAt, float lateral, float height, bool hidden)
    {
        using var run = new GameRun();
        var occlusion = new CanyonOcclusion(Layout);
        Assert.InRange(occlusion.RockCells, 1000, int.MaxValue);
        var eye = On(eyeAt);
        // Half a lap on is the stretch across the middle of the course.
        float at = boxAt == 0.5f ? Layout.Length / 2f + eyeAt : boxAt;
        var target = On(at, lateral, 0f);
        occlusion.BeginView(eye);
        Assert.True(occlusion.Hides(Box(target, 6f, height)) == hidden, $"{what}: {Vector3.Distance(eye, target):0} m off, hidden should be {hidden}");
    }

    [Fact]
    public void From_the_cube_zone_over_the_canyon_nothing_is_hidden()
    {
        using var run = new GameRun();
        var occlusion = new CanyonOcclusion(Layout);
        occlusion.BeginView(CubeZone.ORIGIN + new Vector3(0, CubeZone.EYE_HEIGHT, 0));
        Assert.False(occlusion.Hides(Box(On(Layout.Length / 2f), 6f, 1f)), "an eye high over the canyon sees past its walls");
        // Beside the course, out of the canyon, is no eye on the track either.
        occlusion.BeginView(On(20f, 200f, 2f));
        Assert.False(occlusion.Hides(Box(On(Layout.Length / 2f), 6f, 1f)), "an eye outside the canyon");
    }
}
