/*
 * Starts the baseline window and one or more game executables in turn, reads the marker lines they
 * write to standard error, and prints medians and ratios to the baseline. Main parses the options,
 * builds if needed, opens the display and then runs the rounds; RunBaseline, RunGame and
 * WatchSplash each start one ChildProcess and return null when an awaited marker does not come,
 * which ends the bench with exit code 1. The same executable also serves as the baseline child
 * when its first argument is "baseline". Children run one at a time, since each is disposed before
 * the next starts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Headless;
using Pellwyn.Scenes;

using Pellwyn.Bench;

namespace Pellwyn.StartupBench;

/// <summary>
/// Launch time of the game against a bare Raylib-cs window, measured in one run: both start as child processes,
/// alternating, on the same display, with Mesa held to one thread. For the game it times the first drawn splash
/// frame, and the first drawn game frame after the continue button is clicked as soon as it is there.
/// </summary>
internal static class Program
{
    private const string SplashFrame = "frame-marker first-frame scene=Splash";
    private const string GameplayFrame = "frame-marker first-frame scene=Gameplay";
    /// <summary>
    /// The trailing space ends the scene name, so a scene whose name merely begins with Splash does
    /// not match.
    /// </summary>
    private const string SplashLongest = "frame-marker longest-frame scene=Splash ";
    private static readonly TimeSpan Watch = TimeSpan.FromSeconds(4);
    private const int Width = 540;
    private const int Height = 960;
    /// <summary>
    /// The limit for each single wait, not for a whole run: RunGame waits twice, once for each
    /// scene's marker.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static int Main(string[] args)
    {
        // Must come before the option loop, which would reject "baseline" with the usage text.
        if (args.Length > 0 && args[0] == "baseline")
            return Baseline.Run(Width, Height, args.Length > 1 ? args[1] : "");

        var runs = 7;
        var given = new List<string>();
        var ownDisplay = false;
        var build = true;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A missing, unreadable or non-positive count fails the guard and falls through to
                // the usage text, so "--runs 0" exits with 64. At least one round is therefore
                // always measured.
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0:
                    runs = n;
                    i++;
                    break;
                case "--game" when i + 1 < args.Length:
                    given.Add(args[++i]);
                    break;
                case "--own-display":
                    ownDisplay = true;
                    break;
                case "--no-build":
                    build = false;
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 64;
            }
        }

        var root = RepoRoot();
        var published = Path.Combine(root, "artifacts", "startup-bench", "game");
        var games = new List<(string Name, string Path)>();
        if (given.Count > 0)
        {
            // Several builds side by side, on the same display and in the same rounds, compare fairly.
            foreach (var g in given)
                games.Add((given.Count == 1 ? "game" : g, Path.GetFullPath(g)));
        }
        else
        {
            // The build starts only if the publish succeeded. Neither happens when --game was
            // given, since this branch is then not taken.
            if (build && !(Dotnet(root, "publish", "-o", published) && Dotnet(root, "build")))
                return 1;
            // The published game is the one players get; the plain build is what a developer runs.
            games.Add(("game, published", Path.Combine(published, "Pellwyn.Desktop")));
            games.Add(("game, dotnet build", Path.Combine(root, "src", "Pellwyn.Desktop", "bin", "Release", "net10.0", "Pellwyn.Desktop")));
        }
        // Checked before a display is opened or anything is timed, so a wrong path does not
        // surface halfway through the rounds.
        foreach (var (_, path) in games)
        {
            if (!File.Exists(path))
            {
                Console.Error.WriteLine($"No game executable at {path}; build it, or leave out --no-build.");
                return 1;
            }
        }
        var texture = Path.Combine(root, "assets", "ui", "logo.png");
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no path of our own");
        // Worked out once in this process, before any timing. It holds only for the Width and
        // Height that the game is later started with through --size.
        var button = ContinueButtonCentre(Width, Height);

        using var display = XDisplay.Open(ownDisplay);
        // Shared by all children. RunGame and WatchSplash copy it before adding their own
        // variable, so the baseline does not get that one.
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name, ["LP_NUM_THREADS"] = "1" };
        Console.WriteLine($"startup bench: display {display.Name}{(display.OwnServer ? " (own Xvfb)" : "")}, LP_NUM_THREADS=1, window {Width}x{Height}, {runs} runs of each after one warm-up each");
        foreach (var (name, path) in games)
            Console.WriteLine($"  {name}: {path}");

        var baseline = new List<double>();
        // Both arrays have one list per game, in the order of the games list; the rotation and the
        // report index all three alike.
        var results = games.Select(_ => new List<(double Splash, double Click, double Gameplay)>()).ToArray();
        var stalls = games.Select(_ => new List<double>()).ToArray();
        var contenders = games.Count + 1;
        // Round 0 is the warm-up, printed but not kept, so the loop makes runs + 1 rounds and each
        // list ends with runs samples.
        for (var round = 0; round <= runs; round++)
        {
            var label = round == 0 ? "warm-up" : $"run {round}";
            // Rotate who goes first, so that no one always gets the warmest caches.
            for (var k = 0; k < contenders; k++)
            {
                // The index games.Count stands for the baseline. With two games there are three
                // contenders, and round 1 goes 1, 2, 0: second game, baseline, first game.
                var who = (k + round) % contenders;
                if (who == games.Count)
                {
                    var b = RunBaseline(self, texture, env);
                    if (b is null)
                        return 1;
                    if (round > 0)
                        baseline.Add(b.Value);
                    Console.WriteLine($"  {label}: baseline first frame {b.Value,7:F1} ms");
                }
                else
                {
                    var g = RunGame(games[who].Path, env, button);
                    if (g is null)
                        return 1;
                    if (round > 0)
                        results[who].Add(g.Value);
                    Console.WriteLine($"  {label}: {games[who].Name}: splash frame {g.Value.Splash,7:F1} ms, game frame {g.Value.Gameplay,7:F1} ms (click sent at {g.Value.Click:F1} ms)");
                    // Needs a launch of its own, because RunGame clicks as soon as the splash
                    // shows and so leaves it too early to watch.
                    var stall = WatchSplash(games[who].Path, env);
                    if (stall is null)
                        return 1;
                    if (round > 0)
                        stalls[who].Add(stall.Value);
                    Console.WriteLine($"  {label}: {games[who].Name}: longest splash frame in its first {Watch.TotalSeconds:F0} s without a click {stall.Value,7:F1} ms");
                }
            }
        }

        var mb = Median(baseline);
        Console.WriteLine();
        Console.WriteLine($"median baseline first frame: {mb,7:F1} ms");
        for (var i = 0; i < games.Count; i++)
        {
            var ms = Median(results[i].Select(r => r.Splash));
            var mg = Median(results[i].Select(r => r.Gameplay));
            // The median of each run's own difference, which need not equal the difference between
            // the two medians.
            var mc = Median(results[i].Select(r => r.Gameplay - r.Click));
            Console.WriteLine($"{games[i].Name}:");
            Console.WriteLine($"  median first splash frame:   {ms,7:F1} ms   ratio {ms / mb:F2} (bar: under 1.50)");
            Console.WriteLine($"  median first Gameplay frame: {mg,7:F1} ms   ratio {mg / mb:F2}; {mc:F1} ms of it from the click (which holds the button 50 ms)");
            Console.WriteLine($"  median longest splash frame: {Median(stalls[i]),7:F1} ms   (main-thread time of the slowest frame while the clip arrives; worst {stalls[i].DefaultIfEmpty(double.NaN).Max():F1} ms)");
        }
        return 0;
    }

    private const string Usage = """
        Usage: StartupBench [--runs N] [--game PATH] [--no-build] [--own-display]

        Publishes and builds the game (Release), then starts a bare Raylib-cs window and the game in turn, N times
        each after a warm-up, and prints the medians of their first drawn frames and the ratios.
          --game PATH     time this executable instead of the published and the built game (repeat to compare)
          --no-build      time what was published and built before
          --own-display   start an Xvfb of our own even when DISPLAY is set
        """;

    private static double? RunBaseline(string self, string texture, Dictionary<string, string> env)
    {
        // Disposing the child kills it if it is still running, so the baseline window is gone
        // before the next contender starts.
        using var child = new ChildProcess(self, ["baseline", texture], env);
        var seen = child.WaitFor(l => l.Contains(Baseline.FirstFrameMarker, StringComparison.Ordinal), Patience);
        if (seen is null)
        {
            Report("baseline", child);
            return null;
        }
        return seen.Value.At.TotalMilliseconds;
    }

    private static (double Splash, double Click, double Gameplay)? RunGame(string game, Dictionary<string, string> env, Vector2 button)
    {
        // A new, empty folder for each launch, so that no preferences stored by an earlier run
        // change what this one does.
        var config = Directory.CreateTempSubdirectory("pellwyn-bench-");
        try
        {
            var gameEnv = new Dictionary<string, string>(env) { ["PELLWYN_FRAME_MARKERS"] = "1" };
            // Declared inside the try, so the child is stopped before the finally block deletes
            // the folder it was told to use.
            using var child = new ChildProcess(game, ["--config-dir", config.FullName, "--size", $"{Width}x{Height}"], gameEnv);
            var first = child.WaitFor(l => l.Contains(SplashFrame, StringComparison.Ordinal), Patience);
            if (first is null)
                {
                Report("game (splash frame)", child);
                return null;
            }
            // The continue button shows in the splash's first frame: press it at once.
            var click = child.Elapsed;
            // The click time was read just before this call, so the time from click to game frame
            // also holds the start of xdotool and its search for the window, besides the 50 ms
            // press.
            if (!Click(child.Id, button, display: env["DISPLAY"]))
                {
                Report("game (click)", child);
                return null;
            }
            var next = child.WaitFor(l => l.Contains(GameplayFrame, StringComparison.Ordinal), Patience);
            if (next is null)
                {
                Report("game (Gameplay frame)", child);
                return null;
            }
            return (first.Value.At.TotalMilliseconds, click.TotalMilliseconds, next.Value.At.TotalMilliseconds);
        }
        finally
        {
            config.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Lets the splash run unpressed while its clip arrives and starts, and reads the main-thread time of its
    /// slowest frame after the first drawn one, as the game reports each new longest frame.
    /// </summary>
    private static double? WatchSplash(string game, Dictionary<string, string> env)
    {
        var config = Directory.CreateTempSubdirectory("pellwyn-bench-");
        try
        {
            var gameEnv = new Dictionary<string, string>(env) { ["PELLWYN_FRAME_MARKERS"] = "1" };
            using var child = new ChildProcess(game, ["--config-dir", config.FullName, "--size", $"{Width}x{Height}"], gameEnv);
            if (child.WaitFor(l => l.Contains(SplashFrame, StringComparison.Ordinal), Patience) is null)
            {
                Report("game (watched splash)", child);
                return null;
            }
            // Reads every line until the watch is over; the test never matches.
            child.WaitFor(_ => false, Watch);
            // Stays 0 when no longest-frame line was read. That counts as a result and not as a
            // failure, unlike the null above.
            var longest = 0.0;
            foreach (var line in child.Seen)
            {
                var at = line.IndexOf(SplashLongest, StringComparison.Ordinal);
                // The search starts at the marker's beginning because its trailing space may be
                // the very space that opens " ms=". In "frame-marker longest-frame scene=Splash
                // ms=31.5" the number then starts four characters further on. It must be the last
                // thing on the line, or the parse fails and the line is skipped.
                var ms = at < 0 ? -1 : line.IndexOf(" ms=", at, StringComparison.Ordinal);
                if (ms >= 0 && double.TryParse(line.AsSpan(ms + 4), NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                    longest = Math.Max(longest, v);
            }
            return longest;
        }
        finally
        {
            config.Delete(recursive: true);
        }
    }

    /// <summary>Presses and releases the left button at a window pixel; the pause keeps both in separate polls.</summary>
    private static bool Click(int pid, Vector2 at, string display)
    {
        // The search prints one window id per line, and the last one is used. No output leaves
        // null, which the caller reports as a failed click.
        var window = Xdotool(display, "search", "--sync", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        if (window is null)
            return false;
        // One xdotool call does the whole chain, so no process start falls between press and
        // release. The position is relative to the window and cut to whole pixels.
        Xdotool(display, "mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.05", "mouseup", "1");
        return true;
    }

    private static string Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        // Reads up to the end of the output before waiting, since a child that fills an unread
        // pipe would never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    /// <summary>Where the splash puts its continue button in a window of this size, from its own layout.</summary>
    private static Vector2 ContinueButtonCentre(int width, int height)
    {
        // Builds the splash without a window. The layout must run before ScreenCenter is read,
        // because it places the button for the given size; a renamed or missing button throws
        // instead of giving a wrong click point.
        var host = new HeadlessHost(new Vector2(width, height));
        host.World.RegisterScene(GameScenes.Splash, SplashScene.Build);
        host.LoadScene(GameScenes.Splash);
        host.World.Ui.Layout();
        var button = host.World.Find("Canvas/" + SplashScene.ContinueButtonName) ?? throw new InvalidOperationException("the splash has no continue button");
        return button.Require<UiRect>().ScreenCenter;
    }

    private static bool Dotnet(string root, string verb, params string[] extra)
    {
        Console.WriteLine($"startup bench: dotnet {verb} of the game (Release)...");
        var psi = new ProcessStartInfo("dotnet", [verb, Path.Combine(root, "src", "Pellwyn.Desktop"), "-c", "Release", "-nologo", "-v", "q", .. extra])
        {
            RedirectStandardOutput = true,
        };
        // Only standard output is captured, and it is shown only on failure; standard error goes
        // straight to the console.
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            Console.Error.WriteLine(output);
        return p.ExitCode == 0;
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the running program until one holds the solution file, so the
        // bench can be started from anywhere. Without a match, the current directory is used.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pellwyn.slnx")))
                return dir.FullName;
        }
        return Directory.GetCurrentDirectory();
    }

    private static void Report(string what, ChildProcess child)
    {
        Console.Error.WriteLine($"startup bench: the {what} run did not get there; its last lines:");
        // Seen holds only lines that a WaitFor call has taken, so these are the last ones read
        // before the wait gave up.
        foreach (var line in child.Seen.TakeLast(15))
            Console.Error.WriteLine("  " + line);
    }

    private static double Median(IEnumerable<double> source)
    {
        var values = source.ToList();
        // NaN marks an empty list in the report, where indexing the empty array would throw.
        if (values.Count == 0)
            return double.NaN;
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        // An even count takes the mean of the middle two: 1, 2, 4, 8 gives (2 + 4) / 2 = 3. With
        // the default seven runs it is the fourth smallest.
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
