namespace Pellwyn.WindowTests;

/// <summary>
/// What the window tests need from the machine: an X server (their own Xvfb, or the desktop's display when
/// there is no Xvfb), xdotool to drive it and ImageMagick's import to photograph it. When something is missing
/// the tests are skipped with the reason, unless PELLWYN_REQUIRE_WINDOW_TESTS=1 says they must run (CI does),
/// in which case they fail with that reason instead.
/// </summary>
public static class WindowEnvironment
{
    public const string RequireVariable = "PELLWYN_REQUIRE_WINDOW_TESTS";

    private static readonly Lazy<string?> Missing = new(FindMissing);

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable => Missing.Value;

    public static string? XvfbPath => Which("Xvfb");

    public static string? Which(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    private static string? FindMissing()
    {
        if (!OperatingSystem.IsLinux())
            return "window tests drive an X server and run on Linux only";
        var missing = new List<string>();
        if (XvfbPath is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            missing.Add("Xvfb (package xvfb) and no DISPLAY is set");
        if (Which("xdotool") is null)
            missing.Add("xdotool (package xdotool)");
        if (Which("import") is null)
            missing.Add("import (package imagemagick)");
        return missing.Count == 0 ? null : "window tests need " + string.Join(", ", missing);
    }
}

/// <summary>A fact that needs a real window; skipped with the reason when the machine cannot give one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowEnvironment.Unavailable is { } reason && !WindowEnvironment.Required)
            Skip = reason;
    }
}

/// <summary>A theory that needs a real window; skipped with the reason when the machine cannot give one.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowEnvironment.Unavailable is { } reason && !WindowEnvironment.Required)
            Skip = reason;
    }
}
