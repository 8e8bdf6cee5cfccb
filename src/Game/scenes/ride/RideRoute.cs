using System.Numerics;

/// <summary>
/// The route of "ancient-ride", stretch by stretch: the station and the chain lift in the ruins, the drop and the
/// turns through arches and colonnades, the cave with its descent to the water, the underwater reef, the climb out
/// (fast-forwarded behind the black), the temple at sunset with the end-menu stop, and the final drop to the finish.
/// Speeds are metres per second; turns stay wide enough that the sideways pull stays near half a g.
/// </summary>
public static class RideRoute
{
    public const float START_HEIGHT = 1.5f;
    /// <summary>Where the cart waits on the station, metres from the start.</summary>
    public const float CART_START = 8f;

    public static TrackLayout Build()
    {
        var t = new TrackLayout(new Vector3(0, START_HEIGHT, 0), 0f);
        // Ruins
        t.Straight("Station", 24, 0, 3, 1.5f);
        t.Straight("ChainLift", 72, 24, 4.5f, 2f);
        t.Straight("Crest", 10, 0, 4f, 1f);
        t.Straight("Drop", 56, -24, 17, 5f);
        t.Turn("ValleyTurn", -110, 45, 0, 14, 1.5f);
        t.Straight("ArchRun", 40, 0, 14, 1f);
        t.Straight("HillUp", 45, 7, 11, 2f);
        t.Straight("HillDown", 40, -7, 14, 2.5f);
        t.Turn("Hairpin", 150, 38, 0, 12, 1.5f);
        t.Straight("Avenue", 80, 0, 13, 1f);
        t.Turn("Bend", -60, 60, 0, 12, 1f);
        t.Straight("CaveMouth", 40, 0, 11, 1.5f);
        // Cave
        t.Straight("CaveDescent", 36, -6, 11, 1f);
        t.Turn("CaveTurn1", 90, 30, -3, 11, 1f);
        t.Straight("Crystals", 40, 0, 10, 1f);
        t.Turn("CaveTurn2", -120, 28, -4, 10, 1f);
        t.Straight("CaveHall", 50, 2, 10, 1f);
        t.Turn("CaveTurn3", 70, 35, -2, 11, 1f);
        t.Straight("WaterChute", 40, -10, 13, 2f);
        // Under water
        t.Straight("Dive", 30, -6, 9, 2f);
        t.Turn("ReefTurn", -100, 40, 0, 8, 1f);
        t.Straight("KelpForest", 60, 0, 8, 1f);
        t.Turn("GrottoTurn", 140, 35, 0, 8, 1f);
        t.Straight("Ascent", 50, 6, 9, 1f);
        // Behind the black: up to the temple plateau
        t.Straight("Surface", 60, 30, 12, 3f);
        t.Turn("Plateau", -90, 50, 0, 12, 1f);
        t.Straight("TempleRoad", 60, 0, 10, 1f);
        // Temple
        t.Straight("Approach", 50, 0, 8, 1f);
        t.Turn("TempleLoop", 180, 45, 0, 8, 1f);
        t.Straight("Forecourt", 30, 0, 5, 1.5f);
        t.Straight("Gate", 40, 0, 7, 1f);
        t.Straight("FinalDrop", 40, -4, 11, 3f);
        t.Turn("FinalTurn", -90, 30, 0, 9, 1.5f);
        t.Straight("Brakes", 40, 0, 2.5f, 3f);
        t.Straight("Buffer", 20, 0, 1, 2f);
        return t;
    }

    public static TrackLayout.Stretch Get(this TrackLayout layout, string name) => layout.Stretches.First(s => s.Name == name);

    public static float StartOf(this TrackLayout layout, string name) => layout.Get(name).Start;

    public static float EndOf(this TrackLayout layout, string name) => layout.Get(name).Start + layout.Get(name).Length;
}
