using System.Diagnostics;

namespace Pellwyn.Desktop.Tests;

/// <summary>
/// The per-user install script, run for real in a home folder of its own: it puts the game, the command, the menu
/// entry and the icons where the desktop looks, and an uninstall leaves the home folder as it found it.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class InstallScriptTests : IDisposable
{
    private const string Id = "com.tarvinor.pellwyn";
    private static readonly string Script = Path.Combine(RepoRoot(), "packaging", "linux", "install.sh");

    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pellwyn-install-");

    private string Home => Path.Combine(_root.FullName, "home");

    public InstallScriptTests()
    {
        Directory.CreateDirectory(Home);
    }

    public void Dispose() => _root.Delete(recursive: true);

    [Fact]
    public void An_install_puts_everything_in_place_and_an_uninstall_removes_exactly_it_and_keeps_the_statistics()
    {
        var build = FakeBuild("build", "assets/ui/logo.png", "LICENSE");
        // What the player had before: another program's menu entry, and the game's own statistics.
        Write(Path.Combine(Home, ".local/share/applications/other.desktop"), "[Desktop Entry]\n");
        Write(Path.Combine(Home, ".config/pellwyn/preferences.json"), "{\"brojPobedaXEasy\": 3}");
        var before = Tree();

        Assert.Equal(0, Run(build).Code);
        var installed = Tree();
        var lib = Path.Combine(Home, ".local/lib/pellwyn");
        Assert.True(File.Exists(Path.Combine(lib, "pellwyn")));
        Assert.True(File.Exists(Path.Combine(lib, "assets/ui/logo.png")));
        Assert.True(File.Exists(Path.Combine(lib, "LICENSE")));
        foreach (var size in new[] { "48x48", "64x64", "128x128", "256x256" })
            Assert.True(File.Exists(Path.Combine(Home, $".local/share/icons/hicolor/{size}/apps/{Id}.png")), size);
        Assert.True(File.Exists(Path.Combine(Home, $".local/share/icons/hicolor/scalable/apps/{Id}.svg")));
        Assert.True(File.Exists(Path.Combine(Home, $".local/share/metainfo/{Id}.metainfo.xml")));
        // The command on PATH is the installed game, and the menu starts it by its full path.
        Assert.Equal("fake pellwyn --version", Exec(Path.Combine(Home, ".local/bin/pellwyn"), "--version").Trim());
        var entry = File.ReadAllLines(Path.Combine(Home, $".local/share/applications/{Id}.desktop"));
        Assert.Contains($"Exec=\"{Path.Combine(Home, ".local/bin/pellwyn")}\"", entry);
        Assert.Contains("Icon=" + Id, entry);

        // A second install changes nothing.
        Assert.Equal(0, Run(build).Code);
        Assert.Equal(installed, Tree());

        Assert.Equal(0, Run("--uninstall").Code);
        Assert.Equal(before, Tree());
        Assert.Equal("{\"brojPobedaXEasy\": 3}", File.ReadAllText(Path.Combine(Home, ".config/pellwyn/preferences.json")));

        // And a second uninstall has nothing left to do.
        Assert.Equal(0, Run("--uninstall").Code);
        Assert.Equal(before, Tree());
    }

    [Fact]
    public void Purge_also_removes_the_statistics_settings_and_log_but_nothing_else_of_the_player()
    {
        var build = FakeBuild("build");
        Write(Path.Combine(Home, ".config/pellwyn/preferences.json"), "{}");
        Write(Path.Combine(Home, ".local/state/pellwyn/pellwyn.log"), "a line\n");
        Write(Path.Combine(Home, ".config/other/keep.txt"), "mine");
        Assert.Equal(0, Run(build).Code);

        Assert.Equal(0, Run("--uninstall", "--purge").Code);

        Assert.False(Directory.Exists(Path.Combine(Home, ".config/pellwyn")));
        Assert.False(Directory.Exists(Path.Combine(Home, ".local/state/pellwyn")));
        Assert.False(Directory.Exists(Path.Combine(Home, ".local/lib/pellwyn")));
        Assert.True(File.Exists(Path.Combine(Home, ".config/other/keep.txt")));
    }

    [Fact]
    public void An_update_leaves_nothing_of_the_older_build_behind()
    {
        Assert.Equal(0, Run(FakeBuild("old", "assets/gone.png", "assets/kept.png")).Code);
        Assert.Equal(0, Run(FakeBuild("new", "assets/kept.png")).Code);

        var lib = Path.Combine(Home, ".local/lib/pellwyn");
        Assert.False(File.Exists(Path.Combine(lib, "assets/gone.png")));
        Assert.True(File.Exists(Path.Combine(lib, "assets/kept.png")));

        Assert.Equal(0, Run("--uninstall").Code);
        Assert.Empty(Tree());
    }

    public static TheoryData<string[], int, string> Refused => new()
    {
        // A folder without the game in it is not a build.
        { ["{empty}"], 1, "no published build" },
        { ["--purge"], 64, "--purge goes with --uninstall" },
        { ["--frobnicate"], 64, "unknown option" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refuses_what_it_cannot_do_and_touches_nothing(string[] args, int code, string message)
    {
        var empty = Directory.CreateDirectory(Path.Combine(_root.FullName, "empty")).FullName;
        var (exit, errors) = Run(args.Select(a => a == "{empty}" ? empty : a).ToArray());
        Assert.Equal(code, exit);
        Assert.Contains(message, errors, StringComparison.Ordinal);
        Assert.Empty(Tree());
    }

    /// <summary>A published build as far as the script can tell: an executable called pellwyn and some files.</summary>
    private string FakeBuild(string name, params string[] files)
    {
        var dir = Path.Combine(_root.FullName, name);
        var exe = Path.Combine(dir, "pellwyn");
        Write(exe, "#!/bin/sh\necho \"fake pellwyn $*\"\n");
        File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var f in files)
            Write(Path.Combine(dir, f), f);
        return dir;
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Every file, folder and link under the home folder, with what each file holds.</summary>
    private List<string> Tree() =>
        new DirectoryInfo(Home).EnumerateFileSystemInfos("*", SearchOption.AllDirectories)
            .Select(i => Path.GetRelativePath(Home, i.FullName) + (i is FileInfo f && f.LinkTarget is null ? " = " + File.ReadAllText(f.FullName).GetHashCode(StringComparison.Ordinal) : i.LinkTarget is { } t ? " -> " + t : "/"))
            .Order(StringComparer.Ordinal)
            .ToList();

    private (int Code, string Errors) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("bash", [Script, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["HOME"] = Home;
        psi.Environment["PATH"] = "/usr/bin:/bin";
        foreach (var v in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME" })
            psi.Environment.Remove(v);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, errors + output.Result);
    }

    private static string Exec(string file, string arg)
    {
        using var p = Process.Start(new ProcessStartInfo(file, [arg]) { RedirectStandardOutput = true })!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pellwyn.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no Pellwyn.slnx above " + AppContext.BaseDirectory);
    }
}
