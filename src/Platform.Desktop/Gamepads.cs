using System.Globalization;
using Raylib_cs;

namespace Pellwyn.Platform.Desktop;

/// <summary>The pad's controls the game answers, by their place on a standard pad (A is the bottom face button).</summary>
public enum PadButton
{
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    A,
    B,
    Start,
    LeftShoulder,
    RightShoulder,
}

/// <summary>The left stick's two axes, each from -1 (left, up) to 1 (right, down).</summary>
public enum PadAxis
{
    LeftX,
    LeftY,
}

/// <summary>What the game reads of the connected pads: the window library's, or a test's scripted pad.</summary>
public interface IGamepadDevices
{
    /// <summary>How many pad slots there are; a pad is plugged into one of them.</summary>
    int Slots { get; }

    bool IsAvailable(int pad);

    string Name(int pad);

    bool IsDown(int pad, PadButton button);

    float Axis(int pad, PadAxis axis);
}

/// <summary>
/// Turns what the pads do into the keys the game already answers, so that every screen plays from the sofa without
/// knowing a pad exists: the D-pad and the left stick are the arrow keys (the board's cursor included), A is
/// Enter, B the back key, the shoulders Tab and Shift+Tab (the arrows alone only move within a group), and Start
/// the settings' shortcut, Ctrl+comma. A key is given once as its control goes down; a stick counts as pushed
/// past <see cref="StickPushed"/> and let go only once back under <see cref="StickReleased"/>, so a stick held
/// near the edge does not chatter.
/// </summary>
public sealed class GamepadKeys
{
    public const float StickPushed = 0.6f;
    public const float StickReleased = 0.3f;

    private static readonly PadButton[] Buttons = Enum.GetValues<PadButton>();
    private readonly IGamepadDevices _devices;
    private readonly Action<string> _notice;
    private readonly bool[] _available;
    private readonly bool[,] _down;
    private readonly int[,] _stick;

    /// <param name="notice">Told, in a line for the log, when a pad is plugged in or out.</param>
    public GamepadKeys(IGamepadDevices devices, Action<string> notice)
    {
        _devices = devices ?? throw new ArgumentNullException(nameof(devices));
        _notice = notice ?? throw new ArgumentNullException(nameof(notice));
        _available = new bool[devices.Slots];
        _down = new bool[devices.Slots, Buttons.Length];
        _stick = new int[devices.Slots, 2];
    }

    /// <summary>The key a control gives as it goes down.</summary>
    public static int KeyOf(PadButton button) => button switch
    {
        PadButton.DpadUp => KeyCodes.Up,
        PadButton.DpadDown => KeyCodes.Down,
        PadButton.DpadLeft => KeyCodes.Left,
        PadButton.DpadRight => KeyCodes.Right,
        PadButton.A => KeyCodes.Enter,
        PadButton.B => KeyCodes.Escape,
        PadButton.Start => ',' | KeyCodes.Control,
        PadButton.LeftShoulder => KeyCodes.Tab | KeyCodes.Shift,
        PadButton.RightShoulder => KeyCodes.Tab,
        _ => throw new ArgumentOutOfRangeException(nameof(button)),
    };

    /// <summary>Reads the pads once (after each poll of the window's events) and hands on the keys they gave.</summary>
    public void Sample(Action<int> key)
    {
        ArgumentNullException.ThrowIfNull(key);
        for (var pad = 0; pad < _available.Length; pad++)
        {
            var available = _devices.IsAvailable(pad);
            if (available != _available[pad])
            {
                _available[pad] = available;
                _notice(available
                    ? string.Format(CultureInfo.InvariantCulture, "gamepad {0} connected: {1}", pad, _devices.Name(pad))
                    : string.Format(CultureInfo.InvariantCulture, "gamepad {0} disconnected", pad));
                Forget(pad);
            }
            if (!available)
                continue;
            for (var b = 0; b < Buttons.Length; b++)
            {
                var down = _devices.IsDown(pad, Buttons[b]);
                if (down && !_down[pad, b])
                    key(KeyOf(Buttons[b]));
                _down[pad, b] = down;
            }
            Stick(pad, 0, _devices.Axis(pad, PadAxis.LeftX), KeyCodes.Left, KeyCodes.Right, key);
            Stick(pad, 1, _devices.Axis(pad, PadAxis.LeftY), KeyCodes.Up, KeyCodes.Down, key);
        }
    }

    private void Stick(int pad, int axis, float value, int negative, int positive, Action<int> key)
    {
        var direction = value >= StickPushed ? 1 : value <= -StickPushed ? -1 : 0;
        var held = _stick[pad, axis];
        if (direction != 0 && direction != held)
        {
            _stick[pad, axis] = direction;
            key(direction < 0 ? negative : positive);
        }
        else if (held != 0 && MathF.Abs(value) < StickReleased)
        {
            _stick[pad, axis] = 0;
        }
    }

    // A pad plugged in with a button already held gives nothing for it until it is let go and pressed again.
    private void Forget(int pad)
    {
        for (var b = 0; b < Buttons.Length; b++)
            _down[pad, b] = _available[pad] && _devices.IsDown(pad, Buttons[b]);
        _stick[pad, 0] = 0;
        _stick[pad, 1] = 0;
    }
}

/// <summary>The window library's pads, with the community's controller database for pads it does not know.</summary>
public sealed class RaylibGamepads : IGamepadDevices
{
    /// <summary>The database's file, in SDL's format, under the assets folder.</summary>
    public const string MappingsFile = "input/gamecontrollerdb.txt";

    public int Slots => 4;

    public bool IsAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public string Name(int pad) => Raylib.GetGamepadName_(pad);

    public bool IsDown(int pad, PadButton button) => Raylib.IsGamepadButtonDown(pad, button switch
    {
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        PadButton.DpadDown => GamepadButton.LeftFaceDown,
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DpadRight => GamepadButton.LeftFaceRight,
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
        PadButton.RightShoulder => GamepadButton.RightTrigger1,
        _ => throw new ArgumentOutOfRangeException(nameof(button)),
    });

    public float Axis(int pad, PadAxis axis) =>
        Raylib.GetGamepadAxisMovement(pad, axis == PadAxis.LeftX ? GamepadAxis.LeftX : GamepadAxis.LeftY);

    /// <summary>
    /// Reads the database off the main thread, keeping only the lines for this system (the library would parse
    /// and drop the others), and hands them to the window library through <paramref name="post"/>, which runs
    /// them on the main thread. The library's own few mappings stay for a pad the file lacks; a missing or
    /// unreadable file is one line in the log and no more.
    /// </summary>
    public static void LoadMappings(string assetsFolder, ILog log, Action<Action> post)
    {
        var path = Path.Combine(assetsFolder, MappingsFile);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            string mappings;
            int count;
            try
            {
                (mappings, count) = ForThisSystem(File.ReadLines(path), SystemName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning("desktop: no controller database ({0}): {1}", path, e.Message);
                return;
            }
            post(() =>
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                var taken = Raylib.SetGamepadMappings(mappings) != 0;
                log.Info("desktop: controller database {0}: {1} mappings for {2} in {3:F1} ms", taken ? "read" : "refused", count, SystemName,
                    System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            });
        });
    }

    /// <summary>The database's name for the system the game runs on.</summary>
    public static string SystemName =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "Mac OS X" : OperatingSystem.IsAndroid() ? "Android" : "Linux";

    /// <summary>The mapping lines of the database that name <paramref name="system"/>, joined, and how many.</summary>
    public static (string Mappings, int Count) ForThisSystem(IEnumerable<string> lines, string system)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var tag = "platform:" + system + ",";
        var kept = new System.Text.StringBuilder();
        var count = 0;
        foreach (var line in lines)
        {
            if (line.Length == 0 || line[0] == '#' || !line.Contains(tag, StringComparison.Ordinal))
                continue;
            kept.Append(line).Append('\n');
            count++;
        }
        return (kept.ToString(), count);
    }
}
