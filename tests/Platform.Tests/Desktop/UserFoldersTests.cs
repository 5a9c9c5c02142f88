/*
 * Checks where the preferences and log files land, by handing UserFolders.Resolve an override, a
 * platform kind, a variable lookup and a home folder. Because all four are arguments, one machine
 * can check several platforms' rules without touching its real environment. ConfigDirArgument is
 * checked separately, as the parser that picks the override's text out of the command line.
 */
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Platform.Tests.Desktop;

public class UserFoldersTests
{
    /// <summary>
    /// Null stands for a variable that is not set; an empty one must give the same default folders.
    /// </summary>
    public static TheoryData<DesktopKind, string?, string?, string, string> Conventions => new()
    {
        // kind, first variable, second variable, expected config folder, expected state folder
        { DesktopKind.Linux, null, null, "/home/ana/.config/pellwyn", "/home/ana/.local/state/pellwyn" },
        { DesktopKind.Linux, "/xdg/config", "/xdg/state", "/xdg/config/pellwyn", "/xdg/state/pellwyn" },
        { DesktopKind.Linux, "", "", "/home/ana/.config/pellwyn", "/home/ana/.local/state/pellwyn" },
        // Relative base folders are invalid by the convention and fall back to the defaults.
        { DesktopKind.Linux, "rel/config", "./state", "/home/ana/.config/pellwyn", "/home/ana/.local/state/pellwyn" },
        { DesktopKind.MacOS, null, null, "/home/ana/Library/Application Support/pellwyn", "/home/ana/Library/Logs/pellwyn" },
    };

    [Theory]
    [MemberData(nameof(Conventions))]
    public void Folders_follow_the_platform_convention(DesktopKind kind, string? first, string? second, string config, string state)
    {
        // GetValueOrDefault gives null for a name missing here as well as for one stored as null,
        // so any other variable reads as unset.
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = first, ["XDG_STATE_HOME"] = second };
        var folders = UserFolders.Resolve(null, kind, n => env.GetValueOrDefault(n), "/home/ana");
        Assert.Equal(config, folders.ConfigDirectory);
        Assert.Equal(state, folders.StateDirectory);
        Assert.Equal(Path.Combine(config, "preferences.json"), folders.PreferencesPath);
        Assert.Equal(Path.Combine(state, "pellwyn.log"), folders.LogPath);
    }

    [Theory]
    [InlineData(DesktopKind.Linux)]
    [InlineData(DesktopKind.MacOS)]
    [InlineData(DesktopKind.Windows)]
    public void The_config_dir_override_holds_both_files(DesktopKind kind)
    {
        // The lookup answers /xdg to every name, so a variable that won over the override would
        // show in both paths.
        var folders = UserFolders.Resolve("/tmp/pellwyn-run", kind, _ => "/xdg", "/home/ana");
        Assert.Equal("/tmp/pellwyn-run/preferences.json", folders.PreferencesPath);
        Assert.Equal("/tmp/pellwyn-run/pellwyn.log", folders.LogPath);
    }

    [Fact]
    public void A_relative_override_is_taken_from_the_working_folder()
    {
        var folders = UserFolders.Resolve("run-data", DesktopKind.Linux, _ => null, "/home/ana");
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "run-data"), folders.ConfigDirectory);
        Assert.Equal(folders.ConfigDirectory, folders.StateDirectory);
    }

    /// <summary>
    /// Both spellings count, the last one given wins (/c over /a), and a flag with no value or an
    /// empty one gives null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--config-dir", "/a" }, "/a")]
    [InlineData(new[] { "--dump-scene", "--config-dir=/b", "--x" }, "/b")]
    [InlineData(new[] { "--config-dir", "/a", "--config-dir", "/c" }, "/c")]
    [InlineData(new[] { "--config-dir" }, null)]
    [InlineData(new[] { "--config-dir=" }, null)]
    [InlineData(new[] { "--other", "/a" }, null)]
    public void The_config_dir_argument_is_found(string[] args, string? expected)
    {
        Assert.Equal(expected, UserFolders.ConfigDirArgument(args));
    }
}
