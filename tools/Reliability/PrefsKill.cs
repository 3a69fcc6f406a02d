using System.Diagnostics;
using System.Globalization;
using Engine.Logging;
using Engine.Storage;

namespace Reliability;

/// <summary>
/// Kills a process that writes preferences as fast as it can, with SIGKILL at a random moment, again
/// and again on the same store, and checks after each kill that the store opens and holds at least
/// the last write the writer was told had returned.
/// </summary>
public static class PrefsKill
{
    public const string WriterCommand = "prefs-writer";
    private const string Counter = "kill.counter";
    private const string Text = "kill.text";

    public sealed record Result(int Kills, int Lost, int Unreadable)
    {
        public string Figure => $"prefs.kill9: {Kills} kills, {Lost} lost, {Unreadable} unreadable";
    }

    /// <summary>The writer: counts up from what the store holds, printing each number once both its writes returned.</summary>
    public static int RunWriter(string store)
    {
        using var prefs = new SqlitePreferenceStore(store, new Log());
        var n = prefs.GetInt(Counter, 0);
        Console.Out.Flush();
        while (true)
        {
            n++;
            prefs.SetInt(Counter, n);
            prefs.SetString(Text, "value " + n.ToString(CultureInfo.InvariantCulture));
            Console.Out.WriteLine(n.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }

    /// <summary>Runs <paramref name="kills"/> kills in <paramref name="folder"/> (which it creates), each after 0 to 40 ms of writing.</summary>
    public static Result Run(int kills, string folder, int seed = 1)
    {
        Directory.CreateDirectory(folder);
        var store = Path.Combine(folder, "preferences.db");
        var random = new Random(seed);
        int lost = 0, unreadable = 0;
        for (var k = 0; k < kills; k++)
        {
            var acknowledged = KillOne(store, random.Next(0, 40));
            using var check = new SqlitePreferenceStore(store, new Log());
            if (check.MovedAsidePath != null)
            {
                unreadable++;
                continue;
            }
            var counter = check.GetInt(Counter, 0);
            var text = check.GetString(Text, "");
            // The text is written after the number: it holds the number or the one before it.
            var textOk = counter == 0 || text == "value " + counter || text == "value " + (counter - 1);
            if (counter < acknowledged || !textOk) lost++;
        }
        return new Result(kills, lost, unreadable);
    }

    /// <summary>Starts a writer, lets it write for <paramref name="afterMs"/> ms past its first write, kills it; the last number it acknowledged.</summary>
    private static int KillOne(string store, int afterMs)
    {
        var writer = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { typeof(PrefsKill).Assembly.Location, WriterCommand, store },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("the preference writer did not start");
        var last = 0;
        var first = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = writer.StandardOutput.ReadLine()) != null)
            {
                if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) Volatile.Write(ref last, n);
                first.Set();
            }
            first.Set();
        }) { IsBackground = true };
        reader.Start();
        if (!first.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the preference writer wrote nothing in 30 s: " + writer.StandardError.ReadToEnd());
        Thread.Sleep(afterMs);
        writer.Kill();
        writer.WaitForExit();
        reader.Join();
        writer.Dispose();
        return Volatile.Read(ref last);
    }
}
