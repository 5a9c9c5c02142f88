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

    private string _homeName = "home";

    private string Home => Path.Combine(_root.FullName, _homeName);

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

    public static TheoryData<string, bool> UnusualHomes => new()
    {
        // A "|" once broke the script's sed half-way, leaving the files without a record an uninstall could read.
        { "pipe|home", true },
        // A "&" in sed's replacement put the matched text in the path, and the menu entry started nothing.
        { "amp&home", true },
        // A "$" came out one backslash short of the menu entry's escapes.
        { "dollar$HOME", true },
        { "quote\"back\\slash`tick", true },
        { "spaced 'single' ;~", true },
        // A "%" is doubled as the entry's rules say; GLib looks the command up before it undoes that, so it is not
        // launched through gio here.
        { "per%cent", false },
    };

    [Theory]
    [MemberData(nameof(UnusualHomes))]
    public void A_home_folder_with_characters_the_shell_or_the_menu_treat_specially_installs_and_uninstalls(string home, bool launchThroughGio)
    {
        _homeName = home;
        Directory.CreateDirectory(Home);
        var build = FakeBuild("build");
        File.WriteAllText(Path.Combine(build, "pellwyn"), "#!/bin/sh\necho \"fake pellwyn $*\" >\"$PELLWYN_LAUNCHED\"\n");
        var before = Tree();

        var (code, output) = Run(build);
        Assert.True(code == 0, output);
        var entry = Path.Combine(Home, $".local/share/applications/{Id}.desktop");
        Assert.Equal("", Exec("desktop-file-validate", entry));
        var command = Path.Combine(Home, ".local/bin/pellwyn");
        var lines = File.ReadAllLines(entry);
        Assert.Equal(command, ExecArgument(Assert.Single(lines, l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..]));
        Assert.Contains("TryExec=" + command.Replace("\\", "\\\\", StringComparison.Ordinal), lines);
        if (launchThroughGio)
        {
            // The desktop's own reader of menu entries starts what the entry names.
            var launched = Path.Combine(_root.FullName, "launched");
            var gio = new ProcessStartInfo("gio", ["launch", entry]) { RedirectStandardError = true };
            gio.Environment["PELLWYN_LAUNCHED"] = launched;
            // Its caches go to a home of its own: the player's must be left as the uninstall found it.
            gio.Environment["HOME"] = Directory.CreateDirectory(Path.Combine(_root.FullName, "gio-home")).FullName;
            using (var p = Process.Start(gio)!)
            {
                var errors = p.StandardError.ReadToEnd();
                p.WaitForExit();
                Assert.True(p.ExitCode == 0, errors);
            }
            var clock = Stopwatch.StartNew();
            while (!File.Exists(launched) && clock.Elapsed < TimeSpan.FromSeconds(15))
                Thread.Sleep(20);
            Assert.True(File.Exists(launched), "the menu entry started nothing:\n" + string.Join("\n", File.ReadAllLines(entry)));
        }

        Assert.Equal(0, Run("--uninstall").Code);
        Assert.Equal(before, Tree());
    }

    [Fact]
    public void An_install_that_fails_half_way_leaves_nothing_behind()
    {
        var build = FakeBuild("build", "assets/ui/logo.png");
        // A file where the software-centre data's folder goes: the last step fails, after the game was copied.
        Write(Path.Combine(Home, ".local/share/metainfo"), "in the way");
        var before = Tree();

        var (code, output) = Run(build);
        Assert.NotEqual(0, code);
        Assert.Contains("the install failed", output, StringComparison.Ordinal);
        Assert.Equal(before, Tree());
    }

    /// <summary>
    /// The one argument of an Exec value read strictly by the menu entry rules: the string's escapes first, then one
    /// argument quoted whole, inside which only ", `, $ and \ may follow a backslash, and %% is a percent sign.
    /// </summary>
    private static string ExecArgument(string value)
    {
        var unescaped = new System.Text.StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\')
            {
                unescaped.Append(value[i]);
                continue;
            }
            Assert.True(++i < value.Length, "a backslash ends the value");
            unescaped.Append(value[i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', var c => throw new FormatException($"\\{c} is no string escape in {value}") });
        }
        var quoted = unescaped.ToString();
        Assert.True(quoted.Length >= 2 && quoted[0] == '"' && quoted[^1] == '"', $"not one quoted argument: {quoted}");
        var argument = new System.Text.StringBuilder();
        for (var i = 1; i < quoted.Length - 1; i++)
        {
            var c = quoted[i];
            if (c == '\\')
            {
                c = quoted[++i];
                Assert.True(c is '"' or '`' or '$' or '\\', $"\\{c} inside quotes in {quoted}");
            }
            else if (c is '"' or '`' or '$')
            {
                Assert.Fail($"{c} unescaped inside quotes in {quoted}");
            }
            else if (c == '%')
            {
                Assert.True(quoted[++i] == '%', $"a field code inside quotes in {quoted}");
            }
            argument.Append(c);
        }
        return argument.ToString();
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
