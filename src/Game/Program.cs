using Engine;

// Placeholder entry point: replaced by the game's command line once the window host and framework land.
using var host = new HeadlessHost(quiet: false);
host.Build(() => new GameObject("demo"));
host.Tick(60);
Console.WriteLine($"Ran {host.Frame} frames headless.");
