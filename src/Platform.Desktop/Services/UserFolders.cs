namespace Pellwyn.Platform.Desktop;

/// <summary>The desktop families whose folder conventions differ.</summary>
public enum DesktopKind
{
    Linux,
    MacOS,
    Windows,
}

/// <summary>
/// Where the game keeps what belongs to the user: preferences in the config folder, the log in the state folder.
/// One <c>--config-dir DIR</c> puts both in DIR, so a test run or a portable install never touches the user's own.
/// </summary>
public sealed class UserFolders
{
    public const string AppFolderName = "pellwyn";
    public const string PreferencesFileName = "preferences.json";
    public const string LogFileName = "pellwyn.log";

    public UserFolders(string configDirectory, string stateDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(configDirectory);
        ArgumentException.ThrowIfNullOrEmpty(stateDirectory);
        ConfigDirectory = Path.GetFullPath(configDirectory);
        StateDirectory = Path.GetFullPath(stateDirectory);
    }

    public string ConfigDirectory { get; }

    public string StateDirectory { get; }

    public string PreferencesPath => Path.Combine(ConfigDirectory, PreferencesFileName);

    public string LogPath => Path.Combine(StateDirectory, LogFileName);

    /// <summary>The folders of the running user on this machine, or both in <paramref name="configDirOverride"/>.</summary>
    public static UserFolders Resolve(string? configDirOverride = null) =>
        Resolve(configDirOverride, CurrentKind(), Environment.GetEnvironmentVariable, HomeDirectory());

    /// <summary>The same choice with the environment passed in, so every convention can be checked on any machine.</summary>
    public static UserFolders Resolve(string? configDirOverride, DesktopKind kind, Func<string, string?> environment, string home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrWhiteSpace(configDirOverride))
            return new UserFolders(configDirOverride, configDirOverride);

        // Without a home there is nowhere sensible to go; the working folder at least keeps the files findable.
        if (string.IsNullOrEmpty(home))
            home = Directory.GetCurrentDirectory();

        switch (kind)
        {
            case DesktopKind.Windows:
            {
                var roaming = environment("APPDATA");
                var local = environment("LOCALAPPDATA");
                var config = IsAbsolute(roaming) ? roaming! : Path.Combine(home, "AppData", "Roaming");
                var state = IsAbsolute(local) ? local! : Path.Combine(home, "AppData", "Local");
                return new UserFolders(Path.Combine(config, AppFolderName), Path.Combine(state, AppFolderName));
            }
            case DesktopKind.MacOS:
            {
                var library = Path.Combine(home, "Library");
                return new UserFolders(
                    Path.Combine(library, "Application Support", AppFolderName),
                    Path.Combine(library, "Logs", AppFolderName));
            }
            default:
            {
                // The base-directory convention says relative values are invalid and must be ignored.
                var config = environment("XDG_CONFIG_HOME");
                var state = environment("XDG_STATE_HOME");
                var configBase = IsAbsolute(config) ? config! : Path.Combine(home, ".config");
                var stateBase = IsAbsolute(state) ? state! : Path.Combine(home, ".local", "state");
                return new UserFolders(Path.Combine(configBase, AppFolderName), Path.Combine(stateBase, AppFolderName));
            }
        }
    }

    /// <summary>
    /// The folder given after <c>--config-dir</c> (as the next argument or as <c>--config-dir=DIR</c>), or null.
    /// </summary>
    public static string? ConfigDirArgument(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? found = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--config-dir" && i + 1 < args.Count)
                found = args[++i];
            else if (args[i].StartsWith("--config-dir=", StringComparison.Ordinal))
                found = args[i]["--config-dir=".Length..];
        }
        return string.IsNullOrWhiteSpace(found) ? null : found;
    }

    public static DesktopKind CurrentKind() =>
        OperatingSystem.IsWindows() ? DesktopKind.Windows
        : OperatingSystem.IsMacOS() ? DesktopKind.MacOS
        : DesktopKind.Linux;

    private static string HomeDirectory()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        return !string.IsNullOrEmpty(home) ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    private static bool IsAbsolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path);
}
