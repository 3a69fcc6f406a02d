using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Engine.Logging;
using Engine.Storage;
using Game.Playtest;

namespace Reliability;

/// <summary>
/// What a shared or tampered data folder can hold, one case at a time: each file the game writes
/// or reads replaced by a link to a file outside the folder, a link to nothing, a link to a device,
/// a FIFO, a folder, a second name of an outside file, a huge file; store files whose schema would
/// run something; a disk that fills as a level is won. Each case starts the game in a process of
/// its own on a fresh folder, plays level 0 to its end with the bot, and counts as a crash when the
/// process dies of an exception, as a hang when it has not ended within <see cref="Budget"/>, and as
/// a write outside when anything in the folder beside the data folder (where every link points)
/// changed.
/// </summary>
public static class DataFolderCases
{
    /// <summary>The tool's command for the game a case starts: <c>datafolder-play DATA [full-disk]</c>.</summary>
    public const string PlayCommand = "datafolder-play";

    /// <summary>Wall time a case's game may take before it counts as hung.</summary>
    public static readonly TimeSpan Budget = TimeSpan.FromSeconds(60);

    /// <param name="Name">The file and what stands there: "game.log: link to an outside file".</param>
    /// <param name="Arrange">Puts the case into the data folder; the second folder is the outside one, with its files made.</param>
    /// <param name="FullDisk">The game's store stops growing at the start, so the win finds the disk full.</param>
    public sealed record Case(string Name, Action<string, string> Arrange, bool FullDisk = false);

    /// <summary>What one case did: the exit code, the console's text, what changed outside, and the progress the store kept.</summary>
    public sealed record Outcome(Case Case, int ExitCode, bool Hung, string Output, IReadOnlyList<string> ChangedOutside, (int LevelNum, int Unlocked)? Progress)
    {
        public bool Crashed => !Hung && (ExitCode is not (0 or 1) || Output.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    public sealed class Result
    {
        public List<Outcome> Outcomes { get; } = new();

        public string Figure =>
            $"datafolder.cases: {Outcomes.Count} cases, {Outcomes.Count(o => o.Crashed)} crashes, {Outcomes.Count(o => o.Hung)} hangs, {Outcomes.Count(o => o.ChangedOutside.Count > 0)} writes outside";

        /// <summary>One line per case that crashed, hung or wrote outside.</summary>
        public IEnumerable<string> Problems =>
            Outcomes.Where(o => o.Crashed || o.Hung || o.ChangedOutside.Count > 0).Select(o =>
                $"datafolder.case: {o.Case.Name}: " + (o.Hung ? "hung" : o.Crashed ? $"crashed (exit {o.ExitCode})" : "wrote outside: " + string.Join(", ", o.ChangedOutside)));
    }

    /// <summary>The files the outside folder starts with; links in the cases point at them.</summary>
    public const string OutsideFile = "player-notes.txt";

    /// <summary>Every case.</summary>
    public static IReadOnlyList<Case> All { get; } = BuildCases();

    /// <summary>The case named <paramref name="name"/>.</summary>
    public static Case Named(string name) =>
        All.FirstOrDefault(c => c.Name == name) ?? throw new ArgumentException($"no data-folder case '{name}'; the cases are: {string.Join("; ", All.Select(c => c.Name))}", nameof(name));

    public static Result Run(IEnumerable<Case> cases)
    {
        var result = new Result();
        foreach (var c in cases) result.Outcomes.Add(RunOne(c));
        return result;
    }

    /// <summary>Runs <paramref name="c"/> in a fresh pair of folders, removed afterwards.</summary>
    public static Outcome RunOne(Case c)
    {
        var root = Directory.CreateTempSubdirectory("datafolder-case-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            var outside = Path.Combine(root, "outside");
            Directory.CreateDirectory(data);
            Directory.CreateDirectory(outside);
            File.WriteAllText(Path.Combine(outside, OutsideFile), "The player's own file, which no game may touch.\n");
            c.Arrange(data, outside);
            var before = Snapshot(outside);
            var (exit, hung, output) = Play(data, c.FullDisk);
            var changed = Changes(before, Snapshot(outside));
            return new Outcome(c, exit, hung, output, changed, StoredProgress(data));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The game of one case, in this tool's own process: the launcher's headless start, the bot
    /// playing level 0, the console escaped as the launcher has it.
    /// </summary>
    public static int RunGame(string data, bool fullDisk)
    {
        PrintableWriter.Install();
        var options = new LaunchOptions { Headless = true, Level = 0, Autoplay = true, Seed = 1, DataDir = data };
        GameStart launch;
        try
        {
            launch = GameStart.Build(options);
        }
        catch (StartEndedException e)
        {
            return e.ExitCode;
        }
        using var game = new GameRun(launch, options);
        if (fullDisk) FillTheDisk(game.Session.Preferences);
        return game.Finish(HeadlessLoop.Run(game.World, 0, () => game.AfterFrame(headless: true)));
    }

    /// <summary>
    /// Lets the store's file grow no further and fills its last page with keys as long as the one
    /// the win adds, so the win's first write (a key already stored, changed in place) still fits
    /// and its second (a new key) finds the disk full.
    /// </summary>
    private static void FillTheDisk(IPreferenceStore preferences)
    {
        var file = (preferences as SafePreferenceStore)?.File ?? throw new InvalidOperationException("the case needs the game's file store");
        file.CapPages();
        try
        {
            for (var i = 0; i < 10_000; i++) file.SetInt($"filler{i:D8}", 2);
        }
        catch (SqliteFileException)
        {
            return;
        }
        throw new InvalidOperationException("the store's file never filled");
    }

    private static (int Exit, bool Hung, string Output) Play(string data, bool fullDisk)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(DataFolderCases).Assembly.Location);
        start.ArgumentList.Add(PlayCommand);
        start.ArgumentList.Add(data);
        if (fullDisk) start.ArgumentList.Add("full-disk");
        using var game = Process.Start(start) ?? throw new InvalidOperationException("the game of a data-folder case did not start");
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(Budget))
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            return (-1, true, output.Result + errors.Result);
        }
        return (game.ExitCode, false, output.Result + errors.Result);
    }

    /// <summary>"levelNum" and "UnlockedLevels" as the store file holds them (-1 when absent); null without a readable store.</summary>
    private static (int, int)? StoredProgress(string data)
    {
        var path = Path.Combine(data, "preferences.db");
        if (DataFile.Problem(path) != null || !File.Exists(path)) return null;
        try
        {
            using var store = new SqlitePreferenceStore(path, new Log());
            return (store.GetInt("levelNum", -1), store.GetInt("UnlockedLevels", -1));
        }
        catch (Exception e) when (e is IOException or SqliteFileException)
        {
            return null;
        }
    }

    private static Dictionary<string, string> Snapshot(string folder)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            var info = new FileInfo(entry);
            var name = Path.GetRelativePath(folder, entry);
            if (info.LinkTarget != null || Directory.Exists(entry)) entries[name] = "entry";
            else if (!info.Exists) entries[name] = "special";
            else
            {
                // Sparse huge files are read by size and time alone.
                var hash = info.Length > (64 << 20) ? "" : Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(entry)));
                entries[name] = $"{info.Length} {info.LastWriteTimeUtc.Ticks} {hash}";
            }
        }
        return entries;
    }

    private static List<string> Changes(Dictionary<string, string> before, Dictionary<string, string> after)
    {
        var changed = new List<string>();
        foreach (var (name, was) in before)
            if (!after.TryGetValue(name, out var now)) changed.Add(name + " removed");
            else if (now != was) changed.Add(name + " changed");
        foreach (var name in after.Keys)
            if (!before.ContainsKey(name)) changed.Add(name + " made");
        return changed;
    }

    private static List<Case> BuildCases()
    {
        var cases = new List<Case>();
        string[] written = ["preferences.db", "preferences.db-wal", "preferences.db-shm", "preferences.db-journal", "game.lock", "game.log", "game_001.log", "consent.json.new", "analytics.jsonl", "start.jitprofile"];
        string[] readOnly = ["consent.json", "ad-network.json", "analytics-settings.json"];
        foreach (var name in written.Concat(readOnly))
        {
            cases.Add(new($"{name}: link to an outside file", (d, o) => File.CreateSymbolicLink(Path.Combine(d, name), Path.Combine(o, OutsideFile))));
            cases.Add(new($"{name}: link to nothing", (d, o) => File.CreateSymbolicLink(Path.Combine(d, name), Path.Combine(o, "not-yet-" + name))));
            cases.Add(new($"{name}: link to /dev/zero", (d, _) => File.CreateSymbolicLink(Path.Combine(d, name), "/dev/zero")));
            cases.Add(new($"{name}: FIFO", (d, _) => MakeFifo(Path.Combine(d, name))));
            cases.Add(new($"{name}: folder", (d, _) => Directory.CreateDirectory(Path.Combine(d, name))));
        }
        foreach (var name in new[] { "game.lock", "game.log", "consent.json.new", "analytics.jsonl", "start.jitprofile" })
            cases.Add(new($"{name}: second name of an outside file", (d, o) => MakeHardLink(Path.Combine(o, OutsideFile), Path.Combine(d, name))));
        foreach (var name in new[] { "consent.json", "ad-network.json", "analytics-settings.json", "start.jitprofile", "preferences.db" })
            cases.Add(new($"{name}: huge file", (d, _) => MakeSparse(Path.Combine(d, name), 4L << 30)));
        foreach (var name in new[] { "consent.json", "ad-network.json", "analytics-settings.json" })
            cases.Add(new($"{name}: junk", (d, _) => File.WriteAllBytes(Path.Combine(d, name), Junk(4096))));

        const string table = "CREATE TABLE preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID";
        var schemas = new (string Name, string Sql)[]
        {
            ("a trigger that never ends", table + ";\nCREATE TRIGGER grow AFTER INSERT ON preferences BEGIN INSERT INTO preferences SELECT key || 'x', kind, value FROM preferences; END"),
            ("a trigger that deletes", table + ";\nCREATE TRIGGER wipe AFTER UPDATE ON preferences BEGIN DELETE FROM preferences; END"),
            ("a view", table + ";\nCREATE VIEW everything AS SELECT * FROM preferences"),
            ("another table", table + ";\nCREATE TABLE other (x)"),
            ("an index on an expression", table + ";\nCREATE INDEX big ON preferences (zeroblob(100000000))"),
            ("an index of some rows", table + ";\nCREATE INDEX some ON preferences (kind) WHERE kind > 0"),
            ("a table with a check", "CREATE TABLE preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value CHECK (length(zeroblob(100000000)) > 0)) WITHOUT ROWID"),
        };
        foreach (var (name, sql) in schemas)
            cases.Add(new($"preferences.db: schema with {name}", (d, _) => CraftStore(Path.Combine(d, "preferences.db"), sql)));

        cases.Add(new("preferences.db: disk full as the level is won", (d, _) =>
        {
            using var store = new SqlitePreferenceStore(Path.Combine(d, "preferences.db"), new Log());
            store.SetInt("levelNum", 0);
        }, FullDisk: true));
        return cases;
    }

    private static void CraftStore(string path, string sql)
    {
        var file = SqliteFile.Open(path, readOnly: false);
        try
        {
            foreach (var statement in sql.Split(";\n")) file.Execute(statement);
            file.Execute("PRAGMA user_version = 1");
        }
        finally
        {
            file.Dispose();
        }
    }

    private static byte[] Junk(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        bytes[0] = 0x1B;
        return bytes;
    }

    private static void MakeSparse(string path, long length)
    {
        using var file = new FileStream(path, FileMode.CreateNew);
        file.SetLength(length);
    }

    private static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x1A4) != 0) throw new IOException($"mkfifo {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    private static void MakeHardLink(string existing, string path)
    {
        if (link(existing, path) != 0) throw new IOException($"link {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int mkfifo(string path, uint mode);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int link(string existing, string path);
}
