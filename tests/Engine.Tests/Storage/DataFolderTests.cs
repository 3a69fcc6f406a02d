/*
 * Checks how DataFolder.Resolve picks a folder from the application name, an optional override, a
 * lookup of environment variables and a platform. The lookup is handed in by Env, so one machine
 * can check the rules of several platforms. Resolving only works out a path; the folder appears on
 * disk when File is first called, and File also refuses names that lead outside it.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public class DataFolderTests
{
    /// <summary>
    /// Any other variable name gives null, the same answer as for a variable that is not set.
    /// </summary>
    private static Func<string, string?> Env(string? xdg, string? home, string? appData = null) =>
        name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, "APPDATA" => appData, _ => null };

    // Every system's variables are set in each row, so a row shows which one its platform reads.
    [Theory]
    [InlineData(DataPlatform.Linux, "/data/xdg", "/home/p", null, "/data/xdg/Sneak")]
    [InlineData(DataPlatform.Linux, "/data/xdg/", "/home/p", null, "/data/xdg/Sneak")]
    [InlineData(DataPlatform.Linux, null, "/home/p", null, "/home/p/.local/share/Sneak")]
    [InlineData(DataPlatform.Linux, "", "/home/p", null, "/home/p/.local/share/Sneak")]
    [InlineData(DataPlatform.Linux, "relative/xdg", "/home/p", null, "/home/p/.local/share/Sneak")]
    [InlineData(DataPlatform.Linux, "/data/xdg", "/home/p", "/tmp/chosen", "/tmp/chosen")]
    [InlineData(DataPlatform.Windows, "/data/xdg", "/home/p", null, @"C:\Users\p\AppData\Roaming\Sneak")]
    [InlineData(DataPlatform.Windows, "/data/xdg", "/home/p", "/tmp/chosen", "/tmp/chosen")]
    [InlineData(DataPlatform.MacOS, "/data/xdg", "/Users/p", null, "/Users/p/Library/Application Support/Sneak")]
    [InlineData(DataPlatform.MacOS, "/data/xdg", "/Users/p", "/tmp/chosen", "/tmp/chosen")]
    public void The_folder_is_the_override_else_the_platforms_data_folder(DataPlatform platform, string? xdg, string? home, string? chosen, string expected)
    {
        var environment = Env(xdg, home, appData: @"C:\Users\p\AppData\Roaming");
        // An override is used as it stands, with no application name added: "/tmp/chosen" stays
        // "/tmp/chosen". An empty or relative XDG_DATA_HOME counts as unset, so "relative/xdg"
        // with home "/home/p" gives "/home/p/.local/share/Sneak".
        Assert.Equal(expected, DataFolder.Resolve("Sneak", chosen, environment, platform).Path);
    }

    [Fact]
    public void Windows_without_its_application_data_folder_is_told_to_pass_one()
    {
        // Windows itself would still answer from its known folders.
        if (OperatingSystem.IsWindows()) return;
        // Env is called without appData, so APPDATA reads as null although the other two variables
        // are set.
        var ex = Assert.Throws<InvalidOperationException>(() => DataFolder.Resolve("Sneak", null, Env("/data/xdg", "/home/p"), DataPlatform.Windows));
        Assert.Contains("pass a data folder", ex.Message);
    }

    [Fact]
    public void A_relative_override_is_taken_from_the_working_folder()
    {
        var folder = DataFolder.Resolve("Sneak", "saves", Env(null, "/home/p"));
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), folder.Path);
    }

    [Fact]
    public void The_folder_is_created_when_a_file_in_it_is_first_asked_for()
    {
        var root = Directory.CreateTempSubdirectory("data-").FullName;
        try
        {
            var folder = DataFolder.Resolve("Sneak", null, Env(root, null));
            // This has to come before the call to File below, which creates the folder.
            Assert.False(Directory.Exists(folder.Path));
            Assert.Equal(Path.Combine(root, "Sneak", "game.log"), folder.File("game.log"));
            Assert.True(Directory.Exists(folder.Path));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void Bad_app_names_are_refused(string app)
    {
        // Both variables hold usable paths, so the name alone causes the refusal: "a/b" would add
        // a level and ".." would climb one.
        var ex = Assert.Throws<ArgumentException>(() => DataFolder.Resolve(app, null, Env("/x", "/y")));
        Assert.Contains("application name", ex.Message);
    }

    [Fact]
    public void File_names_cannot_climb_out_of_the_folder()
    {
        var folder = DataFolder.Resolve("Sneak", "/tmp/never-created-here", Env(null, null));
        // Resolve has already accepted the override outside the lambda, so the exception can only
        // come from File.
        Assert.Throws<ArgumentException>(() => folder.File("../escape.txt"));
    }
}
