using Reliability;

// The one thing this program does on its own: be the preference writer that the kill loop kills.
if (args.Length == 2 && args[0] == PrefsKill.WriterCommand) return PrefsKill.RunWriter(args[1]);
Console.Error.WriteLine($"usage: Reliability {PrefsKill.WriterCommand} STORE (the figures come from the bench's reliability sub-command)");
return 2;
