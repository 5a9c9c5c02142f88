using System.Globalization;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Pellwyn.Records;

namespace Pellwyn.Bench;

/// <summary>
/// The published game started for a measurement: a fresh config folder (a returning player on theme 1 whose
/// help dialog is off and who answered the rate dialog, unless asked otherwise), its window on the bench's display, Mesa on one thread, pinned
/// to the game's core, with the developer-only probe on so the bench can ask it for its frame counts.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public const string GameplayFrame = "frame-marker first-frame scene=Gameplay";
    public const string SplashFrame = "frame-marker first-frame scene=Splash";

    /// <summary>The start of each frame's own line, written when every frame's is asked for.</summary>
    public const string EachFrame = "frame-marker frame ";
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly DirectoryInfo _config;

    public GameRun(Context context, int width, int height, bool gameplayFirst = true, bool redrawEveryFrame = false,
        string? drawList = null, bool returningPlayer = true, int? core = null, bool everyFrame = false, bool whole = false)
    {
        _config = Directory.CreateTempSubdirectory("pellwyn-bench-");
        if (returningPlayer)
        {
            var store = new JsonPreferencesStore(Path.Combine(_config.FullName, "preferences.json"), new RecordingLog());
            store.WriteInt(StoredValues.CurrentTheme.Key, 1);
            store.WriteInt(StoredValues.DoNotShowHelpDialog.Key, 1);
            // Who answered the rate dialog long ago: it does not come up over the board after a second game.
            store.WriteInt(StoredValues.Ocenio.Key, 1);
            store.FlushAndWait(TimeSpan.FromSeconds(10));
        }
        var env = Environment(context);
        env[DesktopHost.ProbeVariable] = "1";
        // Every frame's own line too when asked: what each frame took the main thread, and whether it drew.
        env["PELLWYN_FRAME_MARKERS"] = everyFrame ? "frames" : "1";
        // Every frame drawn as if it had changed: from the cached layers, or (whole) without them.
        if (redrawEveryFrame || whole)
            env[DesktopHost.RedrawEveryFrameVariable] = whole ? "full" : "1";
        if (drawList is not null)
            env[DesktopHost.DrawListVariable] = drawList;
        string[] args = ["--config-dir", _config.FullName, "--size", Size(width, height), "--seed", "7", .. gameplayFirst ? new[] { "--scene", "Gameplay" } : []];
        Process = new ChildProcess(context.Game, args, env, core ?? context.Cores?.Game);
    }

    public ChildProcess Process { get; }

    public static Dictionary<string, string> Environment(Context context) => new()
    {
        ["DISPLAY"] = context.Display?.Name ?? throw new InvalidOperationException("no display"),
        ["LP_NUM_THREADS"] = "1",
    };

    public static string Size(int width, int height) => string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");

    public bool WaitForGameplay() => Process.WaitFor(l => l.Contains(GameplayFrame, StringComparison.Ordinal), Patience) is not null;

    /// <summary>Asks the running game for its counters; null when it does not answer.</summary>
    public Probe? Ask()
    {
        Signals.Send(Process.Id, Signals.User1);
        var line = Process.WaitFor(l => l.StartsWith("bench-probe ", StringComparison.Ordinal), TimeSpan.FromSeconds(10));
        return line is null ? null : Probe.Parse(line.Value.Line);
    }

    public void Dispose()
    {
        Process.Terminate(TimeSpan.FromSeconds(5));
        Process.Dispose();
        try
        {
            _config.Delete(recursive: true);
        }
        catch (IOException)
        {
            // A log still being written as the process ends; the folder is a temporary one.
        }
    }
}

internal readonly record struct Probe(long FramesRun, long FramesDrawn, double CpuMs, long Allocated)
{
    public static Probe Parse(string line)
    {
        long run = 0, drawn = 0, allocated = 0;
        double cpu = 0;
        foreach (var part in line.Split(' '))
        {
            var eq = part.IndexOf('=');
            if (eq < 0)
                continue;
            var value = part[(eq + 1)..];
            switch (part[..eq])
            {
                case "frames-run": run = long.Parse(value, CultureInfo.InvariantCulture); break;
                case "frames-drawn": drawn = long.Parse(value, CultureInfo.InvariantCulture); break;
                case "cpu-ms": cpu = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "allocated": allocated = long.Parse(value, CultureInfo.InvariantCulture); break;
            }
        }
        return new Probe(run, drawn, cpu, allocated);
    }
}
