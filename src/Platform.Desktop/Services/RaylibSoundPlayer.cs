using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// The game's sounds through raylib's audio. Without a sound device (a machine with no audio, a headless X
/// server) it says so once in the log and stays silent; a sound file that is missing or unreadable is reported
/// once and only that cue is silent. Opening the device (tens of milliseconds with a sound server) and reading
/// the sounds happen on a thread of their own once <see cref="Start"/> is called, so they never hold up a frame;
/// a cue played before they are done is silent. Played on the main thread.
/// </summary>
public sealed class RaylibSoundPlayer : ISoundPlayer, IDisposable
{
    private readonly Sound?[] _sounds = new Sound?[Enum.GetValues<SoundCue>().Length];
    private readonly string _folder;
    private readonly ILog _log;
    private Thread? _opening;
    private volatile bool _ready;
    private bool _deviceOpen;
    private volatile bool _disposed;

    private static readonly TimeSpan OpeningPatience = TimeSpan.FromSeconds(1);

    /// <param name="folder">Where "mark.wav", "win.wav", "loss.wav", "draw.wav" and "press.wav" are.</param>
    public RaylibSoundPlayer(string folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        _folder = folder;
        _log = log;
    }

    /// <summary>Opens the device and reads the sounds in the background; once only.</summary>
    public void Start()
    {
        if (_opening is not null || _disposed)
            return;
        _opening = new Thread(Open) { Name = "sound start", IsBackground = true };
        _opening.Start();
    }

    private void Open()
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            _log.Warning("sound: no audio device; the game plays silently");
            return;
        }
        _deviceOpen = true;
        foreach (var cue in Enum.GetValues<SoundCue>())
        {
            // A game closing while the sounds are read does not wait for the rest.
            if (_disposed)
                return;
            if (Read(cue) is { } sound)
                _sounds[(int)cue] = sound;
        }
        // Written last: the main thread reads the sounds only after it sees the device ready.
        _ready = true;
        Raylib.SetMasterVolume(_volume);
    }

    private Sound? Read(SoundCue cue)
    {
        var path = Path.Combine(_folder, FileName(cue));
        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Never more than a cue may hold, whatever the file's length says.
            bytes = new byte[Math.Min(file.Length, WaveCheck.MostBytes + 1)];
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            _log.Warning($"sound: {path} is missing; the {cue} sound is silent");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"sound: {path} could not be read ({e.Message}); the {cue} sound is silent");
            return null;
        }
        if (WaveCheck.Problem(bytes) is { } problem)
        {
            _log.Warning($"sound: {path} cannot be played: {problem}; the {cue} sound is silent");
            return null;
        }
        var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
        try
        {
            var sound = Raylib.LoadSoundFromWave(wave);
            if (Raylib.IsSoundValid(sound))
                return sound;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
        _log.Warning($"sound: {path} could not be read; the {cue} sound is silent");
        return null;
    }

    /// <summary>Whether a sound device was found and the sounds are read.</summary>
    public bool HasDevice => _ready;

    public bool Muted { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            // The device's own volume, so a sound already playing follows too; set again once the device opens.
            if (_ready && !_disposed)
                Raylib.SetMasterVolume(_volume);
        }
    }

    private float _volume = 1f;

    public static string FileName(SoundCue cue) => cue.ToString().ToLowerInvariant() + ".wav";

    public void Play(SoundCue cue)
    {
        if (Muted || !_ready || _disposed || (uint)cue >= (uint)_sounds.Length)
            return;
        if (_sounds[(int)cue] is { } sound)
            Raylib.PlaySound(sound);
    }

    /// <summary>
    /// The audio library probes ALSA's devices, and ALSA prints a dozen lines to standard error for each one it
    /// cannot open (on any machine without a sound card). One line in the game's log says it better; this turns
    /// ALSA's own printing off. Where ALSA is not installed there is nothing to quiet.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = snd_lib_error_set_handler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // ALSA's handler is variadic; one that reads none of its arguments is called safely all the same.
    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    [DllImport("libasound.so.2")]
    private static extern unsafe int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // The device is never closed while it is still being opened; an opening that hangs (a sound server that
        // does not answer) is left to end with the process rather than keep a closed game from exiting.
        if (_opening is { } opening && !opening.Join(OpeningPatience))
            return;
        if (!_deviceOpen)
            return;
        _ready = false;
        for (var i = 0; i < _sounds.Length; i++)
        {
            if (_sounds[i] is { } s)
                Raylib.UnloadSound(s);
            _sounds[i] = null;
        }
        Raylib.CloseAudioDevice();
    }
}
