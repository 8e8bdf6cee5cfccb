Console.WriteLine("bench: no figures yet");
