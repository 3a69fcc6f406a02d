/*
 * Checks FileLogSink, which opens its file in the background, holds lines until then and
 * afterwards writes them straight in. Tests therefore call WaitUntilOpen, or dispose the sink,
 * before they look at the result. Failures to open or write are reported once on a console writer
 * that the tests pass in, and never reach the caller. Each case works in its own temporary folder
 * with a fixed clock, so whole lines can be compared.
 */
using Engine.Logging;

namespace Engine.Tests.Storage;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("log-").FullName;
    private readonly TimeProvider clock = new FixedTime(new DateTimeOffset(2030, 1, 2, 3, 4, 5, 678, TimeSpan.Zero));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Lines_are_stamped_flushed_at_once_and_appended_across_runs()
    {
        // The "logs" folder does not exist yet, so the sink has to make it.
        var path = Path.Combine(folder, "logs", "game.log");
        using (var sink = new FileLogSink(path, clock))
        {
            sink.Write(LogLevel.Info, "first");
            sink.WaitUntilOpen();
            // Another reader sees the line while the sink is still open, as after a crash.
            Assert.Equal("2030-01-02T03:04:05.678Z [info] first" + Environment.NewLine, ReadShared(path));
        }
        using (var again = new FileLogSink(path, clock))
        {
            // There is no wait here: disposing the sink must still bring a line to the file that
            // was written before it opened.
            again.Write(LogLevel.Error, "second");
        }
        Assert.Equal(new[] { "2030-01-02T03:04:05.678Z [info] first", "2030-01-02T03:04:05.678Z [error] second" }, File.ReadAllLines(path));
    }

    [Fact]
    public void Lines_written_while_the_file_opens_come_first_in_order_and_later_ones_go_straight_in()
    {
        // On a loaded machine the worker can open the file before the first line, or wait seconds
        // for a thread: a run in which no line had to wait shows nothing, so a fresh file is tried.
        for (var attempt = 0; ; attempt++)
        {
            var path = Path.Combine(folder, $"game{attempt}.log");
            using var sink = new FileLogSink(path, clock);
            var written = 0;
            // The deadline turns a file that never opens into a failed assertion instead of an
            // endless loop.
            var until = DateTime.UtcNow.AddSeconds(30);
            var afterOpen = 0;
            while (afterOpen < 200 && DateTime.UtcNow < until)
            {
                sink.Write(LogLevel.Info, $"line {written++}");
                // Asked after the write, so the difference between written and afterOpen counts
                // lines after which the file was still not open. If it is first seen open after
                // the 12th line, the loop ends with 211 written and 200 counted, leaving 11.
                if (sink.IsOpen) afterOpen++;
                // A slow open need not pile up millions of waiting lines.
                else if (written > 100) Thread.Sleep(1);
            }
            Assert.True(afterOpen == 200, "the file never opened");
            // Equal counts mean that no line was seen to wait. Attempts 0 to 4 then go on to a new
            // file, and the sixth fails at the next assertion.
            if (written == afterOpen && attempt < 5) continue;
            Assert.True(written > afterOpen, "no line came while the file was opening");
            Assert.Equal(Enumerable.Range(0, written).Select(i => $"2030-01-02T03:04:05.678Z [info] line {i}"), ReadShared(path).Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
            return;
        }
    }

    [Fact]
    public void A_file_that_cannot_be_opened_warns_once_on_the_console_and_drops_lines_after()
    {
        // A folder where the file should be: opening it fails as a refusing disk would.
        var path = Path.Combine(folder, "taken");
        Directory.CreateDirectory(path);
        var console = new StringWriter();
        var log = new Log();
        var sink = new FileLogSink(path, clock, console);
        log.AddSink(sink);

        log.Info("one");
        log.Warning("two");
        // The outcome of the background opening is settled by the time Dispose returns, so the
        // console is read only after it.
        sink.Dispose();

        Assert.False(sink.IsWriting);
        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(path, lines[0]);
    }

    [Fact]
    public void A_disk_that_is_full_warns_once_and_never_throws()
    {
        // On Linux this device fails every write as a full disk does. Where it is missing the test
        // passes without checking anything.
        if (!File.Exists("/dev/full")) return;
        var console = new StringWriter();
        var sink = new FileLogSink("/dev/full", clock, console);
        sink.Write(LogLevel.Info, "one");
        sink.Write(LogLevel.Info, "two");
        sink.Dispose();

        Assert.False(sink.IsWriting);
        Assert.Single(console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_log_is_capped_and_keeps_one_older_file()
    {
        var path = Path.Combine(folder, "game.log");
        // A line takes about 80 bytes, so the 1000 lines of a run come to some 80 KB, five times
        // the limit: the file must roll over within a run, not just between runs.
        const long limit = 16 * 1024;
        for (var run = 0; run < 3; run++)
        {
            using var sink = new FileLogSink(path, clock, sizeLimit: limit);
            for (var i = 0; i < 1000; i++) sink.Write(LogLevel.Info, $"run {run} line {i}: the resident walks to the kitchen");
        }
        var files = Directory.GetFiles(folder);
        Assert.Equal(2, files.Length);
        // The 200 bytes of slack let one line run past the limit before the file is changed.
        Assert.All(files, f => Assert.True(new FileInfo(f).Length <= limit + 200, $"{f} is {new FileInfo(f).Length} bytes"));
        Assert.Contains(files, f => File.ReadAllText(f).Contains("run 2 line 999", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("game.log")]
    [InlineData("game_001.log")]
    public void A_log_file_that_is_a_link_is_never_written_through(string linked)
    {
        var elsewhere = Path.Combine(folder, "elsewhere.txt");
        File.WriteAllText(elsewhere, "the player's own");
        var path = Path.Combine(folder, "game.log");
        // In this row game.log is a plain file with text in it, so only the other log name is a
        // link.
        if (linked != "game.log") File.WriteAllText(path, "an earlier run\n");
        File.CreateSymbolicLink(Path.Combine(folder, linked), elsewhere);
        var console = new StringWriter();

        using (var sink = new FileLogSink(path, clock, console))
        {
            sink.Write(LogLevel.Info, "a line");
            Assert.False(sink.IsWriting);
        }

        Assert.Equal("the player's own", File.ReadAllText(elsewhere));
        Assert.Contains($"'{Path.Combine(folder, linked)}' is a symbolic link, not a plain file, so the log is not written to it", console.ToString());
    }

    [Fact]
    public void Control_characters_reach_the_file_and_the_console_written_out()
    {
        var path = Path.Combine(folder, "game.log");
        var console = new StringWriter();
        var errors = new StringWriter();
        var log = new Log();
        log.AddSink(new ConsoleLogSink(output: console, errors: errors));
        using (var file = new FileLogSink(path, clock))
        {
            log.AddSink(file);
            log.Error("Levels/Level 3.yaml: object 'door\u001B[2J\a': unknown field\r\nsecond line\tindented");
        }

        // Each doubled backslash is one visible backslash, so the escape character becomes six
        // plain characters. The carriage return is written out as well, while the line feed and
        // the tab pass unchanged.
        const string shown = "Levels/Level 3.yaml: object 'door\\u001B[2J\\u0007': unknown field\\u000D\nsecond line\tindented";
        Assert.Equal(shown + Environment.NewLine, errors.ToString());
        // Only the end is compared, because the file line starts with a time stamp that the
        // console line lacks.
        Assert.EndsWith("[error] " + shown + Environment.NewLine, File.ReadAllText(path));
        Assert.Equal("plain text", LogText.Printable("plain text"));
    }

    private static string ReadShared(string path)
    {
        // The sink may still hold the file open for writing, so the reader has to share write
        // access; on Windows the open would fail otherwise.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
