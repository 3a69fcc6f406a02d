/*
 * Checks how log text is cleaned and filtered. LogText.WithoutFolders must strip machine folders
 * from stack traces and messages, with the theory fixing which paths qualify and the second test
 * feeding in a whole trace. The last test reads ConsoleLogSink's output back through a
 * StringWriter to see which levels get through.
 */
using Engine.Logging;

namespace Engine.Tests.Core;

public sealed class LogTextTests
{
    /// <summary>
    /// A path after "in " is cut down when it starts with a slash or a drive letter and ends in a
    /// named .cs file followed by ":line". A space, a colon inside the path, a missing file name or
    /// another extension leaves the text alone.
    /// </summary>
    [Theory]
    [InlineData("at A() in /src/a/B.cs:line 3 and at C() in /src/D.cs:line 4", "at A() in B.cs:line 3 and at C() in D.cs:line 4")]
    [InlineData("in C:/src/B.cs:line 3", "in B.cs:line 3")]
    [InlineData("at /src/B.cs:line 3", "at /src/B.cs:line 3")]
    [InlineData("in x:y/B.cs:line 3", "in B.cs:line 3")]
    [InlineData("in /a:b/B.cs:line 3", "in /a:b/B.cs:line 3")]
    [InlineData("in B.cs:line 3", "in B.cs:line 3")]
    [InlineData("in /src/.cs:line 3", "in /src/.cs:line 3")]
    [InlineData("in /src/B.txt:line 3", "in /src/B.txt:line 3")]
    [InlineData("in /my src/B.cs:line 3", "in /my src/B.cs:line 3")]
    [InlineData(":line in /src/B.cs:lines", ":line in B.cs:lines")]
    public void Only_a_source_path_after_in_loses_its_folders(string text, string clean)
    {
        Assert.Equal(clean, LogText.WithoutFolders(text));
    }

    [Fact]
    public void Stack_traces_and_messages_lose_the_machine_folders()
    {
        // The last part names no source file; it loses the application's base directory, so only
        // "content" is left.
        var text = "   at Game.Door.Open() in /home/dev/work/src/Game/interaction/Door.cs:line 40\n   at X in C:\\build\\src\\Y.cs:line 2\n"
            + "content in " + Path.Combine(AppContext.BaseDirectory, "content");
        var clean = LogText.WithoutFolders(text);
        Assert.Equal("   at Game.Door.Open() in Door.cs:line 40\n   at X in Y.cs:line 2\ncontent in content", clean);
    }

    [Fact]
    public void The_console_leaves_debug_lines_to_the_file_unless_verbose()
    {
        var captured = new StringWriter();
        var log = new Log();
        // Both writers are the same, so the info and error lines keep their order in one capture.
        log.AddSink(new ConsoleLogSink(output: captured, errors: captured));
        log.Debug("entered Trigger 3");
        log.Info("level 0 loaded");
        log.Error("the door is gone");
        var verbose = new Log();
        verbose.AddSink(new ConsoleLogSink(verbose: true, output: captured));
        verbose.Debug("state 2");
        Assert.Equal(new[] { "level 0 loaded", "the door is gone", "state 2" }, captured.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
