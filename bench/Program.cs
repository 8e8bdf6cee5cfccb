if (args.Contains("--window")) return Bench.WindowFigures.Run();
Console.WriteLine("bench: no figures yet");
return 0;
