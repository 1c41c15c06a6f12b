/*
 * Runs the repository's bash check scripts, two on the build folder itself and one on each archive
 * from the shared fixture. Exit code 0 passes; otherwise the script's output becomes the failure
 * message.
 */
namespace PlayerBuild.Tests;

/// <summary>The build folder's own checks: bad input to publish.sh, the natives cache, and both archives.</summary>
[Collection(PlayerBuildCollection.Name)]
public sealed class BuildScriptTests(PublishedBuilds builds)
{
    [Theory]
    [InlineData("build/tests/publish-input.sh")]
    [InlineData("build/tests/natives-cache.sh")]
    public void Build_check_passes(string script)
    {
        var (code, output) = PublishedBuilds.Run("bash", [Path.Combine(builds.Repository, script)], builds.Repository, TimeSpan.FromMinutes(10));
        Assert.True(code == 0, script + " exit " + code + ":\n" + output);
    }

    [Fact]
    public void Both_archives_hold_a_complete_player_folder()
    {
        // The first failing archive ends the loop, so a Linux failure leaves the Windows archive
        // unchecked.
        foreach (var archive in new[] { builds.LinuxArchive, builds.WindowsArchive })
        {
            var (code, output) = PublishedBuilds.Run("bash", [Path.Combine(builds.Repository, "build", "check-archive.sh"), archive], builds.Repository);
            Assert.True(code == 0, archive + ":\n" + output);
        }
    }
}
