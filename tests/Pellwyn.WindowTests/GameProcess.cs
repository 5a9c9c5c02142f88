using System.Diagnostics;
using System.Drawing;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Pellwyn.WindowTests;

/// <summary>
/// The real executable in its own window: started with a fresh config folder, driven with real pointer and key
/// events through xdotool, read through its standard error (log and scene-dump lines) and its screenshots.
/// </summary>
public sealed partial class GameProcess : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly Process _process;
    private readonly string _display;
    private readonly bool _ownsConfigDir;
    private ulong? _window;

    private GameProcess(Process process, string display, string configDir, bool ownsConfigDir)
    {
        _process = process;
        _display = display;
        ConfigDir = configDir;
        _ownsConfigDir = ownsConfigDir;
    }

    public LineBuffer Errors { get; } = new();

    public string ConfigDir { get; }

    public string PreferencesPath => Path.Combine(ConfigDir, "preferences.json");

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>The executable the build put next to the source tree.</summary>
    public static string DesktopDll
    {
        get
        {
            var fromEnv = Environment.GetEnvironmentVariable("PELLWYN_DESKTOP_DLL");
            var path = !string.IsNullOrEmpty(fromEnv)
                ? fromEnv
                : typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                    .FirstOrDefault(a => a.Key == "PellwynDesktopDll")?.Value;
            if (path is null || !File.Exists(path))
                throw new FileNotFoundException($"The game executable was not found at {path ?? "(unknown)"}; build the solution first.");
            return path;
        }
    }

    private static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>Starts the game. <paramref name="display"/> null runs it without any display.</summary>
    /// <param name="dll">Another copy of the executable (a build folder with damaged assets, say); the build's when null.</param>
    /// <param name="environment">Variables set for the game on top of this process's own.</param>
    public static GameProcess Start(string? display, IEnumerable<string> args, string? configDir = null, string? dll = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        if (display is not null)
            ParkPointer(display);
        var owns = configDir is null;
        configDir ??= Directory.CreateTempSubdirectory("pellwyn-wt-").FullName;
        var start = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll ?? DesktopDll);
        start.ArgumentList.Add("--config-dir");
        start.ArgumentList.Add(configDir);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        // Mesa's software renderer would start a thread per core; one keeps runs comparable and light.
        start.Environment["LP_NUM_THREADS"] = "1";
        // The game says when its picture has come to rest and when it moves again: the tests wait for that.
        start.Environment["PELLWYN_FRAME_MARKERS"] = "1";
        // The game speaks the language the environment asks for; the pictures are English unless a test asks.
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
            start.Environment.Remove(name);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        var game = new GameProcess(process, display ?? "", configDir, owns);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
                game.Errors.Close();
            else
                game.Errors.Add(e.Data);
        };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return game;
    }

    /// <summary>Starts the game on the display with its scene dump on, and waits for the scene's first dump.</summary>
    public static GameProcess StartScene(XDisplay display, string scene, params string[] more)
    {
        ArgumentNullException.ThrowIfNull(display);
        var game = Start(display.Name, ["--scene", scene, "--dump-scene", .. more]);
        game.WaitForLine(l => l.StartsWith($"scene-dump {scene} ", StringComparison.Ordinal));
        return game;
    }

    public int WaitForLine(Func<string, bool> predicate, int from = 0, TimeSpan? timeout = null)
    {
        var i = Errors.WaitForLine(predicate, timeout ?? Patience, from);
        if (i < 0)
            throw new TimeoutException($"The expected line did not come. Standard error so far:\n{Errors}");
        return i;
    }

    public int WaitForLine(string exact, int from = 0, TimeSpan? timeout = null) =>
        WaitForLine(l => l == exact, from, timeout);

    public bool HasLine(string exact, int from = 0) => Errors.Snapshot().Skip(from).Contains(exact);

    public int WaitForExit(TimeSpan? timeout = null)
    {
        if (!_process.WaitForExit(timeout ?? Patience))
            throw new TimeoutException($"The game did not end. Standard error so far:\n{Errors}");
        _process.WaitForExit(); // lets the output readers finish
        return _process.ExitCode;
    }

    // ---- the window ----

    public ulong Window
    {
        get
        {
            if (_window is { } w)
                return w;
            var found = XDo(TimeSpan.FromSeconds(20), "search", "--sync", "--onlyvisible", "--pid", Id.ToString(CultureInfo.InvariantCulture));
            var first = found.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault()
                ?? throw new InvalidOperationException("the game has no window");
            _window = ulong.Parse(first, CultureInfo.InvariantCulture);
            return _window.Value;
        }
    }

    public Size WindowSize => WindowBounds.Size;

    /// <summary>The window's place on the screen and its size.</summary>
    public Rectangle WindowBounds
    {
        get
        {
            var shell = XDo(Patience, "getwindowgeometry", "--shell", WindowArg);
            int Value(string key) => int.Parse(Regex.Match(shell, $@"^{key}=(-?\d+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
            return new Rectangle(Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
        }
    }

    private string WindowArg => Window.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A press at a window pixel, held for <paramref name="holdMs"/>, and its release: a real click. The default
    /// hold outlasts a slow frame of the software renderer (the first draw of a new theme's large textures, with
    /// the rest of the test suite running beside it), since a press and its release that both arrive while one
    /// frame is drawn reach the window's event poll together and cancel out.
    /// </summary>
    public void Click(PointF at, int holdMs = 150) =>
        XDo(Patience, "mousemove", "--window", WindowArg, Coord(at.X), Coord(at.Y),
            "mousedown", "1", "sleep", (holdMs / 1000.0).ToString("0.###", CultureInfo.InvariantCulture), "mouseup", "1");

    /// <summary>Moves the pointer to a window pixel without pressing.</summary>
    public void Hover(PointF at) => XDo(Patience, "mousemove", "--window", WindowArg, Coord(at.X), Coord(at.Y));

    /// <summary>
    /// Clicks many times in one xdotool run, at each spot in turn, each press held a moment: a storm of input.
    /// </summary>
    public void ClickStorm(PointF[] spots, int clicks, int holdMs, int gapMs)
    {
        ArgumentNullException.ThrowIfNull(spots);
        var hold = (holdMs / 1000.0).ToString("0.###", CultureInfo.InvariantCulture);
        var gap = (gapMs / 1000.0).ToString("0.###", CultureInfo.InvariantCulture);
        var args = new List<string>();
        for (var i = 0; i < clicks; i++)
        {
            var at = spots[i % spots.Length];
            args.AddRange(["mousemove", "--window", WindowArg, Coord(at.X), Coord(at.Y), "mousedown", "1", "sleep", hold, "mouseup", "1", "sleep", gap]);
        }
        XDo(TimeSpan.FromSeconds(90), [.. args]);
    }

    /// <summary>Presses and releases keys (xdotool names such as "Escape"); the pointer rests on the window so it has the keyboard.</summary>
    public void Key(params string[] keys)
    {
        XDo(Patience, "mousemove", "--window", WindowArg, "2", "2");
        XDo(Patience, ["key", "--delay", "50", .. keys]);
    }

    /// <summary>
    /// Runs one xdotool command line against the window, for input whose parts must follow each other closely
    /// (a key, then a press held while the game goes on); "WINDOW" in the arguments stands for the game's window.
    /// </summary>
    public void XDoTool(params string[] args) =>
        XDo(TimeSpan.FromSeconds(60), [.. args.Select(a => a == "WINDOW" ? WindowArg : a)]);

    public void Move(int x, int y) =>
        XDo(Patience, "windowmove", "--sync", WindowArg, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    public void Resize(int width, int height) =>
        XDo(Patience, "windowsize", "--sync", WindowArg, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    /// <summary>Resizes the window through the sizes in one xdotool run, a pause between them: a drag of its corner.</summary>
    public void ResizeThrough(IReadOnlyList<Size> sizes, int gapMs)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        var gap = (gapMs / 1000.0).ToString("0.###", CultureInfo.InvariantCulture);
        var args = new List<string>();
        foreach (var s in sizes)
            args.AddRange(["windowsize", WindowArg, s.Width.ToString(CultureInfo.InvariantCulture), s.Height.ToString(CultureInfo.InvariantCulture), "sleep", gap]);
        XDo(TimeSpan.FromSeconds(60), [.. args]);
    }

    /// <summary>Asks the window to close as its close button would.</summary>
    public void Close() => X11.RequestClose(_display, Window);

    public void Signal(int signal)
    {
        if (Kill(Id, signal) != 0)
            throw new InvalidOperationException($"kill({Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    public Picture Screenshot() => Picture.FromPng(ScreenshotPng());

    /// <summary>The window as a PNG file's bytes, as ImageMagick's import wrote them.</summary>
    public byte[] ScreenshotPng()
    {
        var file = Path.Combine(ConfigDir, $"shot-{Guid.NewGuid():N}.png");
        Run("import", Patience, "-display", _display, "-window", WindowArg, "png:" + file);
        return File.ReadAllBytes(file);
    }

    /// <summary>Moves the pointer off the window, so no control is shown hovered.</summary>
    public void ParkPointer() => ParkPointer(_display);

    /// <summary>Moves the pointer to the screen's far corner, off every window, so no control starts out hovered.</summary>
    private static void ParkPointer(string display)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "mousemove", "10000", "10000" })
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        try
        {
            using var p = Process.Start(start);
            p?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No xdotool: nothing to park, and tests that need it say so themselves.
        }
    }

    private static string Coord(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private string XDo(TimeSpan timeout, params string[] args) => Run("xdotool", timeout, args);

    private string Run(string program, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _display;
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill();
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {errors.Result}");
        return output.Result;
    }

    // ---- the picture at rest ----

    /// <summary>
    /// Waits until the picture has come to rest after line <paramref name="from"/> (the line that shows the change
    /// waited for: its log line, or the dump that shows it) and returns the index of the "frame-marker still" line.
    /// </summary>
    public int WaitForStill(int from, TimeSpan? patience = null) =>
        WaitForLine(l => l.StartsWith("frame-marker still ", StringComparison.Ordinal), from, patience);

    /// <summary>Waits for the picture to rest after the latest complete scene dump, which shows the state waited for.</summary>
    public int WaitForStillAfterDump() => WaitForStill(LastDumpHeader());

    /// <summary>Whether the picture moved again after the still line at <paramref name="still"/>.</summary>
    public bool MovedSince(int still) =>
        Errors.Snapshot().Skip(still + 1).Any(l => l.StartsWith("frame-marker moving ", StringComparison.Ordinal));

    /// <summary>The index of the last scene dump's header line.</summary>
    public int LastDumpHeader()
    {
        var lines = SettledSnapshot();
        for (var i = lines.Count - 1; i >= 0; i--)
        {
            if (lines[i].StartsWith("scene-dump ", StringComparison.Ordinal))
                return i;
        }
        throw new InvalidOperationException("no scene dump yet");
    }

    /// <summary>A number field ("since-ms=1234") of a marker line.</summary>
    public long MarkerField(int line, string name)
    {
        var text = Errors.Snapshot()[line];
        var m = Regex.Match(text, $@"\b{Regex.Escape(name)}=(\d+)");
        if (!m.Success)
            throw new InvalidOperationException($"no {name} in \"{text}\"");
        return long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    // ---- the scene dump ----

    /// <summary>Waits until the latest scene dump shows the object at this path as shown (or hidden); returns the path.</summary>
    public string WaitForShown(string path, bool shown = true, TimeSpan? patience = null)
    {
        WaitForDump(d => d.TryGetValue(path, out var o) && o.Shown == shown, $"{path} {(shown ? "shown" : "hidden")}", patience);
        return path;
    }

    /// <summary>
    /// Waits until the latest complete scene dump satisfies <paramref name="predicate"/> and returns it. A dump the
    /// game wrote before the awaited change may still be arriving, so waiting for "a dump" is not enough.
    /// </summary>
    public Dictionary<string, DumpedObject> WaitForDump(Func<Dictionary<string, DumpedObject>, bool> predicate, string what, TimeSpan? patience = null)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                var dump = LastDump();
                if (predicate(dump))
                    return dump;
            }
            catch (InvalidOperationException)
            {
                // No complete dump yet.
            }
            if (clock.Elapsed > (patience ?? Patience))
                throw new TimeoutException($"no scene dump showed {what}. Standard error:\n{Errors}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits until the dump shows this many of the board's fields holding a mark.</summary>
    public void WaitForMarks(int count)
    {
        const string Fields = "Board/AllFields/Polje";
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var marked = new HashSet<string>(StringComparer.Ordinal);
            foreach (var path in LastDump().Keys)
            {
                if (path.StartsWith(Fields, StringComparison.Ordinal) && path.IndexOf('/', Fields.Length) is var slash and > 0)
                    marked.Add(path[..slash]);
            }
            if (marked.Count >= count)
                return;
            if (clock.Elapsed > Patience)
                throw new TimeoutException($"the board never held {count} marks. Standard error:\n{Errors}");
            Thread.Sleep(50);
        }
    }

    /// <summary>The objects of the last complete scene dump at or after line <paramref name="from"/>: path → rectangle.</summary>
    public Dictionary<string, DumpedObject> LastDump(int from = 0)
    {
        var lines = SettledSnapshot();
        var start = -1;
        for (var i = lines.Count - 1; i >= from; i--)
        {
            if (lines[i].StartsWith("scene-dump ", StringComparison.Ordinal))
            {
                start = i;
                break;
            }
        }
        if (start < 0)
            throw new InvalidOperationException("no scene dump yet");
        var objects = new Dictionary<string, DumpedObject>(StringComparer.Ordinal);
        for (var i = start + 1; i < lines.Count; i++)
        {
            var m = DumpLine().Match(lines[i]);
            if (!m.Success)
            {
                if (lines[i].StartsWith("scene-", StringComparison.Ordinal))
                    break;
                continue; // a log line from another thread may fall between dump lines
            }
            RectangleF? rect = null;
            if (m.Groups[4].Value.Length > 0)
            {
                var n = m.Groups[4].Value.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                rect = new RectangleF(n[0], n[1], n[2], n[3]);
            }
            var text = m.Groups[5].Success ? Regex.Unescape(m.Groups[5].Value) : null;
            objects[m.Groups[1].Value] = new DumpedObject(m.Groups[2].Value == "true", m.Groups[3].Value == "true", rect, text);
        }
        return objects;
    }

    /// <summary>
    /// The lines so far, once a dump at their end has stopped growing: the game writes a dump in one go, but its
    /// lines reach this process one by one, and a dump read while they arrive would miss objects.
    /// </summary>
    private IReadOnlyList<string> SettledSnapshot()
    {
        var lines = Errors.Snapshot();
        for (var tries = 0; tries < 20 && lines.Count > 0 && lines[^1].StartsWith("scene-", StringComparison.Ordinal); tries++)
        {
            Thread.Sleep(25);
            var again = Errors.Snapshot();
            if (again.Count == lines.Count)
                break;
            lines = again;
        }
        return lines;
    }

    /// <summary>One object of the latest scene dump, waiting for its line if the dump is still arriving.</summary>
    public DumpedObject Object(string path)
    {
        var lines = Errors.Snapshot();
        var header = -1;
        for (var i = lines.Count - 1; i >= 0 && header < 0; i--)
        {
            if (lines[i].StartsWith("scene-dump ", StringComparison.Ordinal))
                header = i;
        }
        if (header < 0)
            throw new InvalidOperationException("no scene dump yet");
        WaitForLine(l => l.StartsWith($"scene-object {path} active=", StringComparison.Ordinal), header);
        return LastDump(header)[path];
    }

    public RectangleF RectOf(string path) => Object(path).Rect ?? throw new InvalidOperationException($"{path} has no rectangle");

    public PointF CentreOf(string path)
    {
        var rect = RectOf(path);
        return new PointF(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }

    [GeneratedRegex(@"^scene-object (.+?) active=(true|false) shown=(true|false) rect=([^ ]*)(?: text=""((?:[^""\\]|\\.)*)"")?$")]
    private static partial Regex DumpLine();

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
        if (_ownsConfigDir)
        {
            try
            {
                Directory.Delete(ConfigDir, recursive: true);
            }
            catch (IOException)
            {
                // A stray file in use; the temp folder is cleaned by the system in time.
            }
        }
    }
}

/// <summary>One object of a scene dump; <paramref name="Text"/> is what a text object draws, null for others.</summary>
public readonly record struct DumpedObject(bool Active, bool Shown, RectangleF? Rect, string? Text = null);
