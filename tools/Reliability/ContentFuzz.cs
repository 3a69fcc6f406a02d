using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Content;
using Engine.Hosting;
using Engine.Scenes;
using Game.Boot;

namespace Reliability;

/// <summary>
/// Mutates the game's own content files, one mutation at a time from a fixed seed, and starts a
/// level on each: the load must either refuse the content with a content error naming its place,
/// or accept it and then run the level for a few seconds of game time without any exception.
/// Anything else is a crash; a load or run over its time budget is a hang. The mutated file of
/// every crash and hang is kept as a reproducer in <see cref="ReproducerFolder"/>, named in the
/// result, and <see cref="Replay"/> plays it again.
/// </summary>
public sealed partial class ContentFuzz : IDisposable
{
    /// <summary>Game seconds an accepted mutation's level runs.</summary>
    public const float RunSeconds = 3f;

    /// <summary>Wall seconds one mutation may take before it counts as a hang.</summary>
    public static readonly TimeSpan Budget = TimeSpan.FromSeconds(20);

    /// <summary>
    /// These are pasted in as raw YAML, so the quotes and brackets count. The length and order of
    /// this array and the next decide what a given seed and index produce; changing them changes
    /// old cases.
    /// </summary>
    private static readonly string[] WrongValues = { "fast", "[1, 2]", "{ a: 1 }", "~", "\"\"", "-1", "true", "Nope" };
    /// <summary>
    /// Several are chosen by range: 1e39 is too large for a float, 1e308 fits only a double, and
    /// 99999999999999 overflows a 32-bit integer.
    /// </summary>
    private static readonly string[] BadNumbers = { "1e39", "-1e39", ".nan", ".inf", "-.inf", "1e308", "99999999999999", "-0.0", "-5", "0" };

    private readonly string work;
    private readonly string[] files;
    private readonly Dictionary<string, string> originals = new(StringComparer.Ordinal);

    /// <summary>Where reproducers go when the caller names no folder.</summary>
    public static string DefaultReproducerFolder => Path.Combine(Path.GetTempPath(), "stealth-house-fuzz-reproducers");

    /// <summary>Copies <paramref name="contentRoot"/> (the game's content folder) to a work folder whose files it mutates.</summary>
    /// <param name="contentRoot">The game's content folder.</param>
    /// <param name="reproducerFolder">Where the mutated file of a crash or hang is kept; <see cref="DefaultReproducerFolder"/> when null.</param>
    public ContentFuzz(string contentRoot, string? reproducerFolder = null)
    {
        ReproducerFolder = reproducerFolder ?? DefaultReproducerFolder;
        work = Directory.CreateTempSubdirectory("content-fuzz-").FullName;
        foreach (var source in Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(work, Path.GetRelativePath(contentRoot, source));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }
        files = Directory.EnumerateFiles(work, "*.yaml", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(work, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
        foreach (var f in files) originals[f] = File.ReadAllText(Path.Combine(work, f));
    }

    public enum Outcome
    {
        Accepted,

        /// <summary>Refused naming the file, the object and the field (or component) at fault.</summary>
        RejectedAtField,

        /// <summary>Refused naming the file and the line, for a fault outside every object (syntax, nesting, aliases).</summary>
        RejectedAtLine,

        /// <summary>Refused naming the file alone (an empty file, a data asset's own check).</summary>
        RejectedWithFileOnly,
        /// <summary>
        /// An exception left Play's session, a component failed while the level ran, or the start
        /// was refused for a cause that is neither a content nor a scene load error.
        /// </summary>
        Crash,
        Hang,
    }

    /// <summary>One mutation and what it did; <paramref name="Reproducer"/> is the kept file of a crash or hang.</summary>
    public sealed record Case(int Index, string File, string Mutation, Outcome Outcome, string Detail, string? Reproducer = null);

    /// <summary>The folder that keeps the mutated files of crashes and hangs.</summary>
    public string ReproducerFolder { get; }

    public sealed class Result
    {
        public List<Case> Cases { get; } = new();
        public int Count(Outcome o) => Cases.Count(c => c.Outcome == o);

        public string Figure =>
            $"content.fuzz: {Cases.Count} mutations, {Count(Outcome.Crash)} crashes, {Count(Outcome.Hang)} hangs, {Count(Outcome.RejectedAtField)} rejected with file, object and field";

        public string Breakdown =>
            $"content.fuzz.detail: {Count(Outcome.Accepted)} accepted and ran {RunSeconds:0} s of their level clean; rejected: {Count(Outcome.RejectedAtField)} at file, object and field, {Count(Outcome.RejectedAtLine)} at file and line (outside any object), {Count(Outcome.RejectedWithFileOnly)} at the file alone";

        /// <summary>One line per kept reproducer: where it is, which file it replaces and how to play it again.</summary>
        public IEnumerable<string> ReproducerLines =>
            Cases.Where(c => c.Reproducer != null).Select(c =>
                $"content.fuzz.reproducer: {c.Reproducer} ({c.Outcome} of mutation {c.Index}, {c.File}: {c.Mutation}); replay: Reliability replay '{c.File}' '{c.Reproducer}'");
    }

    /// <summary>Runs mutations <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> - 1 of the seed's sequence.</summary>
    public Result Run(int count, int seed = 1, int first = 0)
    {
        var result = new Result();
        for (var i = first; i < first + count; i++) result.Cases.Add(RunOne(i, seed));
        return result;
    }

    public Case RunOne(int index, int seed)
    {
        var random = new Random(unchecked(seed * 1_000_003 + index));
        var file = files[random.Next(files.Length)];
        var (mutation, text) = Mutate(originals[file], random);
        var outcome = Try(index, file, mutation, text, LevelOf(file, random));
        if (outcome.Outcome is not (Outcome.Crash or Outcome.Hang)) return outcome;
        return outcome with { Reproducer = Keep($"seed{seed}-mutation{index}", file, text) };
    }

    /// <summary>
    /// Plays <paramref name="reproducer"/> in place of the content file <paramref name="file"/> (a
    /// path such as "Levels/Level 3.yaml"), in its own level or in level 0 for a shared file.
    /// </summary>
    public Case Replay(string file, string reproducer)
    {
        file = file.Replace('\\', '/');
        if (!originals.ContainsKey(file)) throw new ArgumentException($"'{file}' is not a content file; the files are under {work} as in the content folder.", nameof(file));
        var m = LevelFile().Match(file);
        var level = m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        return Try(0, file, "replayed " + reproducer, File.ReadAllText(reproducer, Encoding.Latin1), level);
    }

    private Case Try(int index, string file, string mutation, string text, int level)
    {
        var full = Path.Combine(work, file);
        File.WriteAllText(full, text, Encoding.Latin1);
        try
        {
            Case? outcome = null;
            var thread = new Thread(() => outcome = Play(index, file, mutation, level), 64 * 1024 * 1024) { IsBackground = true };
            var clock = Stopwatch.StartNew();
            thread.Start();
            if (!thread.Join(Budget)) return new Case(index, file, mutation, Outcome.Hang, $"still running after {clock.Elapsed.TotalSeconds:0} s");
            return outcome!;
        }
        finally
        {
            File.WriteAllText(full, originals[file]);
        }
    }

    /// <summary>Writes the mutated file as it was played, bytes as they were, and returns its path.</summary>
    private string Keep(string name, string file, string text)
    {
        Directory.CreateDirectory(ReproducerFolder);
        var path = Path.Combine(ReproducerFolder, $"{name}-{file.Replace('/', '_')}");
        File.WriteAllText(path, text, Encoding.Latin1);
        return path;
    }

    private Case Play(int index, string file, string mutation, int level)
    {
        Case Done(Outcome o, string detail) => new(index, file, mutation, o, detail);
        try
        {
            using var session = GameSession.Create(new BootOptions { ContentRoot = work, InMemory = true, ConsoleLog = false, Seed = 1, SharedContent = false });
            var log = new Engine.Logging.MemoryLogSink();
            session.World.Log.AddSink(log);
            // A level refused by this check counts as refused at the file alone, whatever the
            // problem text says.
            if (!session.CheckLevel(level, out var problem)) return Done(Outcome.RejectedWithFileOnly, problem);
            if (!session.StartLevel(level, out _)) return Rejection(Done, session);
            var host = new HeadlessHost(session.World);
            var frames = (int)(RunSeconds * 60);
            for (var f = 0; f < frames; f++)
            {
                host.RunFrame();
                // A start can still fail after StartLevel has returned true, so this is checked
                // after each frame, and before the failures so that a refusal is not counted as a
                // crash.
                if (session.StartProblem != null) return Rejection(Done, session);
                if (session.World.Failures.Count > 0)
                    return Done(Outcome.Crash, "a component failed while the level ran: " + log.Lines.FirstOrDefault(l => l.Level == Engine.Logging.LogLevel.Error).Message);
            }
            return Done(Outcome.Accepted, "");
        }
        catch (Exception e)
        {
            return Done(Outcome.Crash, e.ToString());
        }
    }

    private static Case Rejection(Func<Outcome, string, Case> done, GameSession session)
    {
        var problem = session.StartProblem ?? "";
        var cause = session.World.RequireService<StartFailure>().Cause;
        var content = cause;
        while (content != null && content is not ContentException) content = content.InnerException;
        if (content is ContentException c)
        {
            var outcome = c.ObjectId != null || c.Field != null ? Outcome.RejectedAtField
                : c.Line > 0 ? Outcome.RejectedAtLine
                : Outcome.RejectedWithFileOnly;
            return done(outcome, c.Message);
        }
        // A scene or level refused for a reason that is no content error is a fault of the loader.
        return done(cause is SceneLoadException or null ? Outcome.RejectedWithFileOnly : Outcome.Crash, problem);
    }

    /// <summary>The level a mutated file is tried in: its own, or any level of the content for a shared file.</summary>
    private int LevelOf(string file, Random random)
    {
        var m = LevelFile().Match(file);
        if (m.Success) return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        var levels = files.Select(f => LevelFile().Match(f)).Where(l => l.Success).Select(l => int.Parse(l.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        // With no level files there is nothing to draw from, so level 0 is tried.
        return levels.Length == 0 ? 0 : levels[random.Next(levels.Length)];
    }

    /// <summary>One mutation of <paramref name="text"/>: its name and the mutated text.</summary>
    public static (string Name, string Text) Mutate(string text, Random random)
    {
        // Split yields at least one line even for empty text, so Pick has something to choose.
        var lines = text.Split('\n').ToList();
        int Pick() => random.Next(lines.Count);
        // Gives up after 50 random tries and returns any line, which keeps it from looping forever
        // on a file without a match. Replace leaves a line that does not match as it was.
        int PickMatching(Regex pattern)
        {
            for (var tries = 0; tries < 50; tries++)
            {
                var i = Pick();
                if (pattern.IsMatch(lines[i])) return i;
            }
            return Pick();
        }
        string Join() => string.Join('\n', lines);

        // The bound must equal the number of kinds: 0 to 11 have their own case and 12 falls to
        // the default.
        switch (random.Next(13))
        {
            case 0:
            {
                var i = Pick();
                lines.RemoveAt(i);
                return ($"deleted line {i + 1}", Join());
            }
            case 1:
            {
                var i = PickMatching(ScalarValue());
                var value = WrongValues[random.Next(WrongValues.Length)];
                // Group 1 holds the colon and its spaces, so "speed: 4" becomes "speed: fast".
                lines[i] = ScalarValue().Replace(lines[i], m => m.Groups[1].Value + value, 1);
                return ($"line {i + 1}: a value of the wrong type ({value})", Join());
            }
            case 2:
            {
                var i = PickMatching(Key());
                var name = random.Next(2) == 0 ? "bogusKey" : "NoSuchComponent";
                // The pattern consumes the colon, so it is added back; indentation and a list dash
                // survive in group 1.
                lines[i] = Key().Replace(lines[i], m => m.Groups[1].Value + name + ":", 1);
                return ($"line {i + 1}: an unknown name ({name})", Join());
            }
            case 3:
            {
                var i = PickMatching(Number());
                // The first number on the line is replaced even inside a name: "item2: 5" becomes
                // "itemno-such-object: 5".
                lines[i] = Number().Replace(lines[i], "no-such-object", 1);
                return ($"line {i + 1}: a broken reference", Join());
            }
            case 4:
            {
                var i = PickMatching(ScalarValue());
                var depth = random.Next(40, 400);
                // Writes 40 to 399 lists inside one another; a depth of 3 would give "[[[]]]".
                lines[i] = ScalarValue().Replace(lines[i], m => m.Groups[1].Value + new string('[', depth) + new string(']', depth), 1);
                return ($"line {i + 1}: nesting {depth} deep", Join());
            }
            case 5:
            {
                var i = PickMatching(Number());
                var value = BadNumbers[random.Next(BadNumbers.Length)];
                lines[i] = Number().Replace(lines[i], value, 1);
                return ($"line {i + 1}: the number {value}", Join());
            }
            case 6:
                return ("an empty file", "");
            case 7:
            {
                var junk = new byte[random.Next(1, 2000)];
                random.NextBytes(junk);
                // The + 1 lets the junk land after the last character as well.
                var at = random.Next(text.Length + 1);
                return ($"{junk.Length} bytes of junk at {at}", text[..at] + Encoding.Latin1.GetString(junk) + text[at..]);
            }
            case 8:
            {
                var bomb = new StringBuilder("\nbomb0: &b0 [x, x, x, x, x, x, x, x, x, x]\n");
                // Each list names the one before it ten times, so bomb0 stands for 10 values,
                // bomb1 for 100 and bomb9 for 10 to the power 10 if aliases are expanded by
                // copying.
                for (var k = 1; k < 10; k++) bomb.Append(CultureInfo.InvariantCulture, $"bomb{k}: &b{k} [{string.Join(", ", Enumerable.Repeat($"*b{k - 1}", 10))}]\n");
                return ("an alias bomb", random.Next(2) == 0 ? bomb + text : text + bomb);
            }
            case 9:
            {
                var i = Pick();
                // Repeating a line that holds a key gives the same mapping a duplicate key.
                lines.Insert(i, lines[i]);
                return ($"line {i + 1} twice", Join());
            }
            case 10:
            {
                var i = Pick();
                lines[i] = "  " + lines[i];
                return ($"line {i + 1} indented further", Join());
            }
            case 11:
            {
                var at = random.Next(text.Length + 1);
                // A cut at 0 leaves an empty file, and one at the text's length leaves it whole.
                return ($"cut at character {at}", text[..at]);
            }
            default:
            {
                var i = PickMatching(Number());
                lines[i] = Number().Replace(lines[i], m => m.Value.StartsWith('-') ? m.Value[1..] : "-" + m.Value, 1);
                return ($"line {i + 1}: a number's sign turned", Join());
            }
        }
    }

    public void Dispose() => Directory.Delete(work, recursive: true);

    [GeneratedRegex(@"^Levels/Level (\d+)\.yaml$")]
    private static partial Regex LevelFile();

    /// <summary>
    /// Matches a plain value after a colon, skipping lists, maps and comments and stopping at a
    /// comma or closing bracket. In "pos: { x: 1, y: 2 }" the first match is the value of x.
    /// </summary>
    [GeneratedRegex(@"(:\s+)[^\s\[\{#][^,\}\]#]*")]
    private static partial Regex ScalarValue();

    [GeneratedRegex(@"^(\s*(?:-\s+)?)[A-Za-z_][A-Za-z0-9_]*:")]
    private static partial Regex Key();

    [GeneratedRegex(@"-?\d+(?:\.\d+)?(?:e[+-]?\d+)?")]
    private static partial Regex Number();
}
