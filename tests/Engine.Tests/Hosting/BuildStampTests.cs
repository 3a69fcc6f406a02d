/*
 * Checks how BuildStamp splits an informational version into version and commit, first on fixed
 * strings, then on the engine assembly's own attribute.
 */
using System.Reflection;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class BuildStampTests
{
    /// <summary>
    /// The version is the text before '+', or 0.0.0 for null or empty input. The commit may follow
    /// other dotted parts, as in "ci.7.abcdef1", while a suffix like "local" counts as unknown. The
    /// shown form cuts a long commit to 12 characters.
    /// </summary>
    [Theory]
    [InlineData("1.4.0+da7c02c05de1e38cb6b3e6b4d9f18e0b3210165c", "1.4.0", "da7c02c05de1e38cb6b3e6b4d9f18e0b3210165c", "1.4.0 (commit da7c02c05de1)")]
    [InlineData("2.0.0-rc.1+ci.7.abcdef1", "2.0.0-rc.1", "abcdef1", "2.0.0-rc.1 (commit abcdef1)")]
    [InlineData("1.4.0", "1.4.0", BuildStamp.UnknownCommit, "1.4.0 (commit unknown)")]
    [InlineData("1.4.0+local", "1.4.0", BuildStamp.UnknownCommit, "1.4.0 (commit unknown)")]
    [InlineData("", "0.0.0", BuildStamp.UnknownCommit, "0.0.0 (commit unknown)")]
    [InlineData(null, "0.0.0", BuildStamp.UnknownCommit, "0.0.0 (commit unknown)")]
    public void Reads_the_version_and_the_commit_or_says_the_commit_is_unknown(string? informational, string version, string commit, string shown)
    {
        var stamp = BuildStamp.Parse(informational);
        Assert.Equal((version, commit), (stamp.Version, stamp.Commit));
        Assert.Equal(shown, stamp.ToString());
    }

    [Fact]
    public void The_build_stamps_the_engine_with_the_commit_it_was_built_from()
    {
        var stamp = BuildStamp.Of(typeof(BuildStamp).Assembly);
        var written = typeof(BuildStamp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        // The stamp's version must be a prefix of the written text, which may go on with '+' and
        // the commit.
        Assert.StartsWith(stamp.Version, written);
        // A checkout without git (an unpacked source archive) builds too, with the commit unknown.
        if (written.Contains('+')) Assert.Matches("^[0-9a-f]{40}$", stamp.Commit);
    }
}
