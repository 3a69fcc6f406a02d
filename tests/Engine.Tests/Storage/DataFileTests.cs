/*
 * Checks DataFile.Append, Replace and ReadText against real entries on disk. xUnit builds the
 * class anew for each case, so a case gets its own temporary folder from the field initialiser and
 * loses it in Dispose. Arrange puts the kind of entry named by a table row at a path, and the test
 * then calls DataFile on that path. The victim file is what links lead to, so its unchanged text
 * shows that nothing was written through them. FIFOs and hard links come from libc and one row
 * uses /dev/zero, so those rows need a Unix-like system.
 */
using System.Runtime.InteropServices;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>
/// What each way of opening a data-folder file does with what may stand at its name: a plain file
/// is used, anything else is refused with a message naming it, and a file elsewhere that a link or
/// a second name leads to is never written.
/// </summary>
public sealed class DataFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("data-file-").FullName;
    private readonly string victim;

    public DataFileTests()
    {
        victim = Path.Combine(folder, "elsewhere.txt");
        File.WriteAllText(victim, "not the game's");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string At(string name) => Path.Combine(folder, name);

    /// <summary>
    /// A word that matches no case makes nothing, so a misspelt table row would run against an
    /// absent name.
    /// </summary>
    private void Arrange(string what, string path)
    {
        switch (what)
        {
            case "link to a file": File.CreateSymbolicLink(path, victim); break;
            // The target is never made by the tests, so if it exists later, a write followed the
            // link.
            case "link to nothing": File.CreateSymbolicLink(path, At("nothing-yet")); break;
            case "link to a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // C# has no octal literals: 0x1A4 is 420, which is 644 in octal, read and write for
            // the owner and read for the rest. mkfifo returns 0 on success.
            case "FIFO": Assert.Equal(0, mkfifo(path, 0x1A4)); break;
            case "folder": Directory.CreateDirectory(path); break;
            // Both names then stand for one file with no link to look at, so an append here would
            // change the victim's own text.
            case "second name": Assert.Equal(0, link(victim, path)); break;
        }
    }

    /// <summary>
    /// Each text is matched as a part of the message. The last one starts at "names", so what comes
    /// before that word is not checked.
    /// </summary>
    public static TheoryData<string, string> Writes => new()
    {
        { "link to a file", "is a symbolic link, not a plain file" },
        { "link to nothing", "is a symbolic link, not a plain file" },
        { "link to a device", "is a symbolic link, not a plain file" },
        { "FIFO", "is a FIFO (a named pipe), not a plain file" },
        { "folder", "is a folder, not a plain file" },
        { "second name", "names (hard links), not a plain file" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Appending_and_replacing_refuse_anything_but_a_plain_file_and_touch_nothing_it_leads_to(string what, string message)
    {
        Arrange(what, At("outbox.jsonl"));
        // Replace writes to the name plus ".new" and then renames it, so the obstacle has to stand
        // at that name to be met.
        Arrange(what, At("answer.json.new"));

        var append = Assert.Throws<RefusedFileException>(() => DataFile.Append(At("outbox.jsonl"), "event\n"));
        var replace = Assert.Throws<RefusedFileException>(() => DataFile.Replace(At("answer.json"), "answer\n"));

        Assert.Contains($"'{At("outbox.jsonl")}' ", append.Message);
        Assert.Contains(message, append.Message);
        Assert.Contains($"'{At("answer.json.new")}' ", replace.Message);
        Assert.Contains(message, replace.Message);
        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.False(File.Exists(At("nothing-yet")), "a link to nothing made the file it names");
        // A refused replacement must stop before the rename, so the final name stays absent.
        Assert.False(File.Exists(At("answer.json")));
    }

    [Fact]
    public void A_plain_file_is_appended_to_made_when_absent_and_replaced_whole()
    {
        DataFile.Append(At("outbox.jsonl"), "one\n");
        DataFile.Append(At("outbox.jsonl"), "two\n");
        DataFile.Replace(At("answer.json"), "a long first answer\n");
        // The second text is shorter on purpose: written over the first without cutting it, the
        // file would end in " first answer".
        DataFile.Replace(At("answer.json"), "short\n");

        Assert.Equal("one\ntwo\n", File.ReadAllText(At("outbox.jsonl")));
        Assert.Equal("short\n", File.ReadAllText(At("answer.json")));
        Assert.False(File.Exists(At("answer.json.new")));
        // The rename replaces a link at the name itself, never the file it led to.
        File.Delete(At("answer.json"));
        File.CreateSymbolicLink(At("answer.json"), victim);
        DataFile.Replace(At("answer.json"), "answer\n");
        Assert.Null(new FileInfo(At("answer.json")).LinkTarget);
        Assert.Equal("not the game's", File.ReadAllText(victim));
        // A folder at the name cannot be replaced: the write fails and leaves nothing beside it.
        Directory.CreateDirectory(At("taken.json"));
        // ThrowsAny also accepts classes derived from IOException, where Throws would demand that
        // exact type.
        Assert.ThrowsAny<IOException>(() => DataFile.Replace(At("taken.json"), "answer\n"));
        Assert.False(File.Exists(At("taken.json.new")));
    }

    /// <summary>
    /// A null message means the read is not refused. Unlike writing, reading follows a link to a
    /// regular file, and a link to nothing reads as an absent file.
    /// </summary>
    public static TheoryData<string, string?> Reads => new()
    {
        { "link to a file", null },
        { "link to nothing", null },
        { "link to a device", "is a device, not a plain file" },
        { "FIFO", "is a FIFO (a named pipe), not a plain file" },
        { "folder", "is a folder, not a plain file" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public async Task A_settings_file_is_read_only_when_it_is_a_regular_file_and_never_waits(string what, string? message)
    {
        Arrange(what, At("settings.json"));
        // Opening a FIFO to read normally blocks until a writer comes, so the read runs on another
        // thread and ten seconds without an answer count as a failure instead of hanging the run.
        var reading = Task.Run(() => DataFile.ReadText(At("settings.json")));
        var first = await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.True(first == reading, "the read waited");
        if (message == null)
        {
            Assert.Equal(what == "link to a file" ? "not the game's" : null, await reading);
            return;
        }
        var refused = await Assert.ThrowsAsync<RefusedFileException>(() => reading);
        Assert.Contains($"'{At("settings.json")}' {message}", refused.Message);
    }

    [Fact]
    public void A_settings_file_over_its_cap_is_refused_without_reading_it_all()
    {
        // Sets the length to 8 GiB without writing any content. The L matters: 8 << 30 in int
        // arithmetic overflows to 0.
        using (var huge = new FileStream(At("settings.json"), FileMode.CreateNew)) huge.SetLength(8L << 30);
        var before = GC.GetTotalAllocatedBytes();
        var refused = Assert.Throws<IOException>(() => DataFile.ReadText(At("settings.json")));
        Assert.Contains("is bigger than 1 MB, so the game does not read it", refused.Message);
        // The counter covers the whole process, so the bound of 16 MiB leaves room for other work
        // while staying far below the file's size.
        Assert.InRange(GC.GetTotalAllocatedBytes() - before, 0, 16L << 20);
        Assert.Null(DataFile.ReadText(At("absent.json")));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int link(string existing, string path);
}
