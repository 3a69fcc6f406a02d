/*
 * Checks how DataFolder picks the directory for an application's files, when it creates it, and
 * which names it refuses. Resolve receives a lookup function in place of the real environment, so
 * the results do not depend on the machine's own variables.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public class DataFolderTests
{
    /// <summary>
    /// Answers for two variables and gives null for any other name, as if it were unset.
    /// </summary>
    private static Func<string, string?> Env(string? xdg, string? home) =>
        name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };

    [Theory]
    [InlineData("/data/xdg", "/home/p", null, "/data/xdg/Sneak")]
    [InlineData(null, "/home/p", null, "/home/p/.local/share/Sneak")]
    [InlineData("", "/home/p", null, "/home/p/.local/share/Sneak")]
    [InlineData("relative/xdg", "/home/p", null, "/home/p/.local/share/Sneak")]
    [InlineData("/data/xdg", "/home/p", "/tmp/chosen", "/tmp/chosen")]
    public void The_folder_is_the_override_else_xdg_data_home_else_local_share(string? xdg, string? home, string? chosen, string expected)
    {
        // An override is used as it stands, without the application name added. A relative
        // XDG_DATA_HOME counts as unset, so that row falls back to the home folder.
        Assert.Equal(expected, DataFolder.Resolve("Sneak", chosen, Env(xdg, home)).Path);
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
            // Resolving only works out the path. The directory appears on the first call to File,
            // which also returns the full path.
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
        var ex = Assert.Throws<ArgumentException>(() => DataFolder.Resolve(app, null, Env("/x", "/y")));
        Assert.Contains("application name", ex.Message);
    }

    [Fact]
    public void File_names_cannot_climb_out_of_the_folder()
    {
        // The override makes both variables unnecessary, so null for each is accepted here.
        var folder = DataFolder.Resolve("Sneak", "/tmp/never-created-here", Env(null, null));
        Assert.Throws<ArgumentException>(() => folder.File("../escape.txt"));
    }
}
