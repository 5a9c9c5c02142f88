using System.Diagnostics;
using System.Globalization;

namespace Pellwyn.Bench;

/// <summary>
/// The benchmark suite. "all" runs every benchmark and prints one table; names pick some. The window benchmarks
/// publish the game (Release) and run it under an Xvfb of the suite's own, against bare raylib loops that are
/// this same program started in another mode, and, for the first frame, a bare window published as the game is.
/// </summary>
internal static class Program
{
    private static readonly Benchmark[] Benchmarks =
    [
        new("bot", "the bot's move over every reachable position", false, BotRows.Run),
        new("prefs", "a preferences flush at the end of a game", false, PrefsFlushRow.Run),
        new("alloc", "managed allocation of games played headless", false, AllocationRows.Run),
        new("draw", "CPU per drawn Gameplay frame in the real window", true, DrawRows.CpuPerFrame),
        new("idle", "idle CPU and allocation of the real window at rest", true, DrawRows.Idle),
        new("click", "a click on a field until the pixel changes", true, ClickRows.Run),
        new("startup", "process start to the splash, Play to the game", true, StartupRows.Run),
        new("themes", "theme switches clicked in the published game: longest frame, peak memory; memory over 200 switches", true, ThemeRows.Run),
    ];

    private const string Usage = """
        Usage: Pellwyn.Bench all|NAME... [--quick] [--no-build] [--game PATH] [--publish native|readytorun]
                             [--cores LIST] [--display-from N]

          all          every benchmark: bot prefs alloc draw idle click startup themes
          --quick      fewer rounds and shorter stretches, for a smoke run (figures are noisier)
          --no-build   time the game published before instead of publishing it first
          --game PATH  time this game executable
          --publish M  publish the game compiled this way (default native, as players get it); run the startup
                       benchmark once with each to compare them
          --cores LIST the cores to use, as taskset writes them (3,5,8-11); by default the ones the suite may
                       run on (its affinity: run it under taskset to give it some). The window benchmarks want
                       four: the game, the baseline, the X server and the 200-switch run each get one
          --display-from N
                       the first X display number the suite's own X servers may take (default 90); each run
                       takes the first free numbers from there, so runs side by side give each a range of its own
        Ends with "N passed, M failed"; exit code 0 when every budget is met.
        """;

    private static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "bare-loop" when args.Length == 5 || (args.Length == 6 && args[5] == BareLoop.OnPress):
                return BareLoop.Run(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture), onPress: args.Length == 6);
            case "theme-switch" when args.Length == 3 || (args.Length == 4 && args[3] == "--verbose"):
                // --verbose: every upload's time and every switch frame's, for looking into a slow switch by hand.
                return ThemeSwitchRun.Run(new BenchOptions(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture), 540, 960, Verbose: args.Length == 4));
        }

        var quick = false;
        var build = true;
        string? game = null;
        var compile = "native";
        int[]? cores = null;
        var displayFrom = 90;
        var names = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quick": quick = true; break;
                case "--no-build": build = false; break;
                case "--game" when i + 1 < args.Length: game = Path.GetFullPath(args[++i]); break;
                case "--publish" when i + 1 < args.Length && args[i + 1] is "native" or "readytorun": compile = args[++i]; break;
                case "--cores" when i + 1 < args.Length && Cores.ParseList(args[i + 1]) is { } list: cores = list; i++; break;
                case "--display-from" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var from) && from < 10000:
                    displayFrom = from;
                    i++;
                    break;
                case "all": names.AddRange(Benchmarks.Select(b => b.Name)); break;
                case var n when Benchmarks.Any(b => b.Name == n): names.Add(n); break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 64;
            }
        }
        if (names.Count == 0)
        {
            Console.Error.WriteLine(Usage);
            return 64;
        }
        // Everything the suite starts, the publishes too, keeps to the cores it was given.
        if (cores is not null)
            Cores.Restrict(cores);
        var given = Cores.OwnAffinity();
#if DEBUG
        Console.WriteLine("warning: a Debug build of the suite; run it with -c Release");
#endif
        var root = RepoRoot();
        var published = Path.Combine(root, "artifacts", "bench", "game");
        var bare = Path.Combine(root, "artifacts", "bench", "bare-window");
        var bareLoop = Path.Combine(root, "artifacts", "bench", "bare-loop");
        var context = new Context
        {
            Quick = quick,
            Root = root,
            Game = game ?? Path.Combine(published, "pellwyn"),
            BareWindow = Path.Combine(bare, "bare-window"),
            BareLoop = Path.Combine(bareLoop, "bare-loop"),
            DisplayFrom = displayFrom,
        };
        var chosen = Benchmarks.Where(b => names.Contains(b.Name)).ToArray();
        var clock = Stopwatch.StartNew();
        XDisplay? display = null;
        try
        {
            if (chosen.Any(b => b.Window))
            {
                // Published side by side: they share no project, and one after another they were a tenth of the run.
                var publishes = new List<(string Project, string Output, string What)>();
                if (game is null && build)
                    publishes.Add((Path.Combine(root, "src", "Pellwyn.Desktop"), published, "the game"));
                // The first frame's yardstick is published as the game is, so the two launches compare like with like.
                if (names.Contains("startup") && (build || !File.Exists(context.BareWindow)))
                    publishes.Add((Path.Combine(root, "bench", "BareWindow"), bare, "the bare window"));
                // The memory's yardstick too: a runtime compiled as the game's is weighs what the game's does.
                if (names.Contains("themes") && (build || !File.Exists(context.BareLoop)))
                    publishes.Add((Path.Combine(root, "bench", "BareLoop"), bareLoop, "the bare loop"));
                var publishing = publishes.Select(p => Task.Run(() => Publish(p.Project, p.Output, compile, p.What))).ToArray();
                if (!Task.WhenAll(publishing).GetAwaiter().GetResult().All(ok => ok))
                    return 1;
                var picked = Cores.Pick(given);
                context.Cores = picked;
                display = XDisplay.Open(forceOwn: true, displayFrom, picked.Server);
                context.Display = display;
                Console.WriteLine($"window benchmarks: own Xvfb {display.Name}, LP_NUM_THREADS=1, of cores {Cores.Format(given)}: game on {picked.Game}, baseline on {picked.Baseline}, X server on {picked.Server}, the 200-switch run on {picked.Soak}{(picked.SoakBeside ? "" : " after the others (fewer than four cores: roles share them)")}; when they were picked those cores were {Context.F(picked.GivenBusyPercent, "F0")}% busy, the machine {Context.F(picked.BusyPercent, "F0")}%");
                if (names.Contains("themes") && picked.SoakBeside)
                    context.Soak = ThemeRows.StartSoak(context);
            }
            var results = new List<Result>();
            foreach (var b in chosen)
            {
                Console.WriteLine($"{b.Name}: {b.Title}");
                var started = clock.Elapsed;
                try
                {
                    results.AddRange(b.Run(context));
                }
                catch (Exception e) when (e is InvalidOperationException or IOException)
                {
                    results.Add(Result.Failed(b.Name, "runs", e.Message.Split('\n')[0]));
                    Console.WriteLine("  failed: " + e.Message);
                }
                Console.WriteLine($"  ({Context.F((clock.Elapsed - started).TotalSeconds, "F0")} s)");
            }
            Console.WriteLine();
            Table.Print(results, Console.Out);
            Console.WriteLine();
            if (context.Cores is { } used)
            {
                var (machine, mine) = used.Busy();
                Console.WriteLine($"at the end the suite's cores were {Context.F(mine, "F0")}% busy, the machine {Context.F(machine, "F0")}%; the whole run took {Context.F(clock.Elapsed.TotalSeconds, "F0")} s");
            }
            var passed = results.Count(r => r.Pass);
            Console.WriteLine($"{passed} passed, {results.Count - passed} failed");
            return passed == results.Count ? 0 : 1;
        }
        finally
        {
            display?.Dispose();
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), $"pellwyn-bench-drawlist-*-{Environment.ProcessId}.txt"))
                File.Delete(f);
        }
    }

    private static bool Publish(string project, string output, string compile, string what)
    {
        Console.WriteLine($"publishing {what} (Release, {compile})...");
        // One way of compiling must not leave its files beside the other's.
        if (Directory.Exists(output))
            Directory.Delete(output, recursive: true);
        var psi = new ProcessStartInfo("dotnet", ["publish", project, "-c", "Release", "-r", "linux-x64", "-p:PellwynPublish=" + compile, "--disable-build-servers", "-nologo", "-v", "q", "-o", output])
        {
            RedirectStandardOutput = true,
        };
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            Console.Error.WriteLine(text);
        return p.ExitCode == 0;
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pellwyn.slnx")))
                return dir.FullName;
        }
        return Directory.GetCurrentDirectory();
    }
}
