/*
 * Command line of the fuzzer: picks a target and then fuzzes it, hands it to libFuzzer, replays
 * saved files or shrinks a failing one. Usage errors and unknown targets exit with 2, and list is
 * answered before any target is needed. The other commands first initialise the targets with a
 * scratch folder, which the finally block deletes however the command ends. For run, the exit code
 * is the one FuzzLoop.Run returns; replay gives 1 if any file failed.
 */
using System.Globalization;
using Fuzz;

// Fuzz list | run TARGET SECONDS [--out DIR] [--seed N] | libfuzzer TARGET | replay TARGET FILE... | minimize TARGET FILE
const string USAGE = "usage: Fuzz list | run TARGET SECONDS [--out DIR] [--seed N] | libfuzzer TARGET | replay TARGET FILE... | minimize TARGET FILE";

var root = FindFuzzFolder();
if (args.Length == 0) { Console.Error.WriteLine(USAGE); return 2; }
if (args[0] == "list")
{
    foreach (var t in Targets.All) Console.WriteLine(t.Name);
    return 0;
}
if (args.Length < 2 || Targets.Find(args[1]) is not { } target)
{
    Console.Error.WriteLine(args.Length < 2 ? USAGE : $"unknown target '{args[1]}' (Fuzz list names them)");
    return 2;
}

// The preference target writes a file per input: memory-backed storage where there is some keeps that quick.
var scratch = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
// The process id keeps parallel runs of the same target out of each other's files.
var userData = Path.Combine(scratch, $"fuzz-{target.Name}-{Environment.ProcessId}");
Targets.Init(Path.Combine(AppContext.BaseDirectory, "data"), userData);
try
{
    switch (args[0])
    {
        // A missing or unreadable number of seconds fails the guard and ends in the usage text.
        case "run" when args.Length >= 3 && double.TryParse(args[2], CultureInfo.InvariantCulture, out double seconds):
        {
            var output = Option("--out") ?? Path.Combine(root, "out", target.Name);
            var seed = Option("--seed") is { } s ? int.Parse(s, CultureInfo.InvariantCulture) : Environment.TickCount;
            var corpus = Path.Combine(root, "corpus", target.Name);
            var dictionary = Mutator.ReadDictionary(Path.Combine(root, "dict", target.Format + ".dict"));
            // Max throws on an empty sequence, so an empty corpus folder counts as length 0.
            int longest = Directory.Exists(corpus) ? Directory.GetFiles(corpus).Select(f => (int)new FileInfo(f).Length).DefaultIfEmpty(0).Max() : 0;
            var random = new Random(seed);
            // Mutants may grow to four times the longest seed, within 8192 and 262144 bytes: a
            // 1000-byte seed gives 8192, a 10000-byte one 40000.
            var mutator = new Mutator(random, dictionary, Math.Clamp(longest * 4, 8192, 256 * 1024));
            Directory.CreateDirectory(output);
            // The loop and the mutator share one Random, so a single seed governs both the choice
            // of input and its changes.
            return new FuzzLoop(target, corpus, output, mutator, random).Run(seconds);
        }
        case "libfuzzer":
            // Under libfuzzer-dotnet with instrumented assemblies: libFuzzer drives the inputs and keeps the corpus.
            SharpFuzz.Fuzzer.LibFuzzer.Run(span => target.Run(span.ToArray()));
            return 0;
        case "minimize" when args.Length == 3:
        {
            var small = FuzzLoop.Minimize(target, File.ReadAllBytes(args[2]));
            // Written beside the input, which stays as it was. Minimize throws if the file does
            // not fail at all.
            File.WriteAllBytes(args[2] + ".min", small);
            Console.WriteLine($"{small.Length} bytes: {Convert.ToHexString(small)}");
            Console.WriteLine(System.Text.Encoding.UTF8.GetString(small));
            return 0;
        }
        case "replay":
        {
            int failed = 0;
            foreach (var file in args.Skip(2))
            {
                try { Console.WriteLine($"{file}: {target.Run(File.ReadAllBytes(file))}"); }
                catch (Exception e)
                {
                    // One failing file does not stop the rest; the count only decides the exit
                    // code.
                    failed++;
                    Console.WriteLine($"{file}: CRASH {e}");
                }
            }
            return failed == 0 ? 0 : 1;
        }
        default:
            Console.Error.WriteLine(USAGE);
            return 2;
    }
}
finally
{
    // Cleanup is best effort: a locked or missing folder must not replace the exit code or hide an
    // earlier exception.
    try { Directory.Delete(userData, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}

string? Option(string name)
{
    int i = Array.IndexOf(args, name);
    // Gives null both when the option is absent and when it is the last argument with no value
    // behind it.
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

// The corpus and dictionaries live beside the project, found from the build output upwards.
static string FindFuzzFolder()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Fuzz.csproj"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}
