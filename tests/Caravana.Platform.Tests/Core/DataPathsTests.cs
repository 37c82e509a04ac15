/*
 * Checks which data folder DataPaths.Resolve returns for given program arguments and environment
 * variables. The theory sets up one mix of sources per row, resolves the path, compares it with
 * the expected folder and restores the environment in a finally block. The fact covers the option
 * alone, given as a relative path. Both variables belong to the whole process, so a case that
 * failed to restore them would change the outcome of later ones.
 */
using Caravana.Platform.Storage;

namespace Caravana.Platform.Tests.Core;

/// <summary>Changes process environment variables: every case lives in this one class, which runs its tests one at a time.</summary>
public class DataPathsTests
{
    [Theory]
    [InlineData(true, true, true, "arg")]
    [InlineData(false, true, true, "env")]
    [InlineData(false, false, true, "xdg")]
    [InlineData(false, false, false, "home")]
    [InlineData(false, false, false, "home-relative-xdg")]
    [InlineData(false, true, false, "env-dangling-arg")]
    public void The_data_folder_comes_from_the_option_then_the_variable_then_the_os(bool withArg, bool withEnv, bool withXdg, string expected)
    {
        if (!OperatingSystem.IsLinux()) return; // the XDG rule is Linux's
        var root = Path.Combine(Path.GetTempPath(), "caravana-paths-" + Guid.NewGuid().ToString("N"));
        var arg = Path.Combine(root, "arg");
        var env = Path.Combine(root, "env");
        var xdg = Path.Combine(root, "xdg");
        // Both values are read before either is changed; null stands for an unset variable, and
        // writing null back unsets it again.
        var saved = (Environment.GetEnvironmentVariable(DataPaths.EnvironmentVariable), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            Environment.SetEnvironmentVariable(DataPaths.EnvironmentVariable, withEnv ? env : null);
            // The home-relative-xdg row sets a relative XDG path and still expects the home
            // folder, so such a value counts as unset.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", withXdg ? xdg : expected == "home-relative-xdg" ? "relative/dir" : null);
            // A --data-dir with nothing after it must fall through to the variable, not throw; the
            // leading --fullscreen puts the option past the first position.
            string[] args = withArg ? new[] { "--fullscreen", "--data-dir", arg } : expected == "env-dangling-arg" ? new[] { "--data-dir" } : Array.Empty<string>();

            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var want = expected switch
            {
                "arg" => arg,
                "env" or "env-dangling-arg" => env,
                "xdg" => Path.Combine(xdg, "Caravana"),
                _ => Path.Combine(home, ".local", "share", "Caravana"),
            };
            Assert.Equal(want, DataPaths.Resolve(args));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataPaths.EnvironmentVariable, saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
        }
    }

    [Fact]
    public void A_relative_data_dir_option_is_made_absolute()
    {
        var resolved = DataPaths.Resolve(new[] { "--data-dir", "saves" });
        Assert.True(Path.IsPathRooted(resolved));
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), resolved);
    }
}
