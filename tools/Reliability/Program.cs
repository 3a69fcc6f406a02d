/*
 * Picks a command by the first argument and the argument count, runs it and returns its exit code.
 * The tests are tried from top to bottom and a match returns at once, so a known command with the
 * wrong number of arguments falls through to the usage text and exit code 2. The datafolder and
 * fuzz commands return 0 whatever outcomes they print, while replay turns its outcome into the
 * exit code.
 */
using Reliability;

// The one thing this program does on its own: be the preference writer that the kill loop kills.
if (args.Length == 2 && args[0] == PrefsKill.WriterCommand) return PrefsKill.RunWriter(args[1]);
// And the game that each data-folder case starts.
if (args.Length is 2 or 3 && args[0] == DataFolderCases.PlayCommand) return DataFolderCases.RunGame(args[1], args.Length == 3 && args[2] == "full-disk");
if (args.Length == 1 && args[0] == "datafolder")
{
    var cases = DataFolderCases.Run(DataFolderCases.All);
    // Output is split into lines, the two known prefixes are dropped and the rest joined with
    // bars, which keeps each case on one line.
    foreach (var o in cases.Outcomes)
        Console.WriteLine($"{o.Case.Name}: exit {o.ExitCode}{(o.Hung ? ", hung" : "")}{(o.ChangedOutside.Count > 0 ? ", changed outside: " + string.Join(", ", o.ChangedOutside) : "")}; {string.Join(" | ", o.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("ID IS", StringComparison.Ordinal) && !l.StartsWith("Inter Loaded", StringComparison.Ordinal)))}");
    Console.WriteLine(cases.Figure);
    return 0;
}
if (args.Length >= 2 && args[0] == "fuzz")
{
    // A quick look at a run of mutations, one line each: what the bench's figure is made of.
    using var fuzz = new ContentFuzz(Game.Boot.GameSession.DefaultContentRoot);
    var count = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
    // FIRST comes before SEED, so a seed can only be given along with a first index: "fuzz 50 200
    // 7" runs 50 mutations from 200 with seed 7.
    var first = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
    var seed = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 1;
    var clock = System.Diagnostics.Stopwatch.StartNew();
    // Run takes the seed before the first index, the reverse of the command line; both are ints,
    // so the compiler would not notice a swap.
    var result = fuzz.Run(count, seed, first);
    foreach (var c in result.Cases) Console.WriteLine($"{c.Index} {c.Outcome} {c.File}: {c.Mutation}: {c.Detail.Split('\n')[0]}");
    Console.WriteLine(result.Figure);
    Console.WriteLine(result.Breakdown);
    foreach (var line in result.ReproducerLines) Console.WriteLine(line);
    Console.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s");
    return 0;
}
if (args.Length == 3 && args[0] == "replay")
{
    using var fuzz = new ContentFuzz(Game.Boot.GameSession.DefaultContentRoot);
    var c = fuzz.Replay(args[1], args[2]);
    Console.WriteLine($"{c.Outcome} {c.File}: {c.Detail}");
    // Only a crash or a hang gives 1, so a calling script can tell a reproduced failure from bad
    // usage, which gives 2.
    return c.Outcome is ContentFuzz.Outcome.Crash or ContentFuzz.Outcome.Hang ? 1 : 0;
}
Console.Error.WriteLine($"usage: Reliability {PrefsKill.WriterCommand} STORE | fuzz COUNT [FIRST [SEED]] | datafolder | replay CONTENT-FILE REPRODUCER (the figures come from the bench's reliability sub-command)");
return 2;
