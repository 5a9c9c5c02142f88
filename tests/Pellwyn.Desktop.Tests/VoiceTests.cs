using System.Diagnostics;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop.Accessibility;
using Pellwyn.Platform.Headless;

namespace Pellwyn.Desktop.Tests;

/// <summary>
/// The game's own voice against a real speech server started on a socket of the test's own, with an output
/// module that writes each text to a file as "start TEXT" when it begins to say it and "TEXT" a second later when
/// it has said it: what was said, in order, and that a newer focus cancels what is still being said.
/// </summary>
public sealed class VoiceTests
{
    private sealed class RecordingLog : ILog
    {
        public readonly List<string> Lines = [];

        public void Write(LogLevel level, string message)
        {
            lock (Lines)
                Lines.Add($"[{LogExtensions.LevelName(level)}] {message}");
        }
    }

    /// <summary>speech-dispatcher with its generic module, writing into said.txt; ended with the test.</summary>
    private sealed class SpeechServer : IDisposable
    {
        private readonly Process _server;
        private readonly string _dir;

        public SpeechServer()
        {
            _dir = Directory.CreateTempSubdirectory("pellwyn-speech-").FullName;
            Directory.CreateDirectory(Path.Combine(_dir, "conf", "modules"));
            Directory.CreateDirectory(Path.Combine(_dir, "log"));
            Socket = Path.Combine(_dir, "speechd.sock");
            Said = Path.Combine(_dir, "said.txt");
            File.WriteAllText(Path.Combine(_dir, "conf", "speechd.conf"), $"""
                CommunicationMethod "unix_socket"
                SocketPath "{Socket}"
                LogDir "{Path.Combine(_dir, "log")}"
                AudioOutputMethod "alsa"
                AudioALSADevice "null"
                AddModule "file" "sd_generic" "file.conf"
                DefaultModule "file"
                DefaultLanguage "en"
                """);
            File.WriteAllText(Path.Combine(_dir, "conf", "modules", "file.conf"), $"""
                GenericExecuteSynth "d=\'$DATA\'; echo \"start $d\" >> {Said}; sleep 1; echo \"$d\" >> {Said}"
                AddVoice "en" "MALE1" "default"
                """);
            var start = new ProcessStartInfo("speech-dispatcher") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-s", "-t", "0", "-C", Path.Combine(_dir, "conf"), "-S", Socket, "-m", "/usr/lib/speech-dispatcher-modules", "-L", Path.Combine(_dir, "log"), "-P", Path.Combine(_dir, "pid") })
                start.ArgumentList.Add(a);
            _server = Process.Start(start) ?? throw new InvalidOperationException("speech-dispatcher did not start");
            _server.BeginOutputReadLine();
            _server.BeginErrorReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (!File.Exists(Socket))
            {
                if (_server.HasExited || DateTime.UtcNow > deadline)
                    throw new InvalidOperationException("speech-dispatcher did not open its socket: " + string.Join('\n', Directory.GetFiles(Path.Combine(_dir, "log")).Select(File.ReadAllText)));
                Thread.Sleep(20);
            }
        }

        public string Socket { get; }

        public string Said { get; }

        /// <summary>The lines said so far, waiting until one matches.</summary>
        public string[] WaitFor(Func<string, bool> line)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (true)
            {
                var lines = File.Exists(Said) ? File.ReadAllLines(Said) : [];
                if (lines.Any(line))
                    return lines;
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException("not said; said so far: " + string.Join(" / ", lines));
                Thread.Sleep(50);
            }
        }

        public void Dispose()
        {
            try
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // already gone
            }
            _server.Dispose();
            Directory.Delete(_dir, recursive: true);
        }
    }

    private static bool Available => File.Exists("/usr/bin/speech-dispatcher") && File.Exists("/usr/lib/speech-dispatcher-modules/sd_generic");

    private static UiAccessibility VoiceOn()
    {
        var a = new HeadlessHost().World.Ui.Accessibility;
        a.VoiceOn = true;
        return a;
    }

    private static AccessibleEvent Focus(AccessibleRole role, string name) => new(AccessibleEventKind.Focus, new AccessibleNode(role, name));

    private static AccessibleEvent Told(string text) => new(AccessibleEventKind.Announcement, null, Text: text);

    /// <summary>A fact that needs the speech server; skipped without it, unless the machine must have it (CI).</summary>
    private sealed class SpeechFactAttribute : FactAttribute
    {
        public SpeechFactAttribute()
        {
            if (!Available && Environment.GetEnvironmentVariable("PELLWYN_REQUIRE_WINDOW_TESTS") != "1")
                Skip = "speech-dispatcher (package speech-dispatcher) is not installed";
        }
    }

    [SpeechFact]
    public void A_newer_focus_cancels_what_is_still_being_said_and_announcements_are_said_whole_in_order()
    {
        using var server = new SpeechServer();
        var log = new RecordingLog();
        using var voice = new SsipVoice(VoiceOn(), () => false, log, server.Socket);
        var root = new AccessibleNode(AccessibleRole.Window, "Pellwyn");

        // The focus moves on while its last stop is still being said: that is cut off, the new one said.
        voice.Publish(root, [Focus(AccessibleRole.PushButton, "Statistics")]);
        server.WaitFor(l => l == "start Statistics, button");
        voice.Publish(root, [Focus(AccessibleRole.RadioButton, "Easy")]);
        var said = server.WaitFor(l => l == "Easy, radio button");
        Assert.Equal(["start Statistics, button", "start Easy, radio button", "Easy, radio button"], said);

        // Tab, Tab, Tab faster than the voice speaks, then what happened on the board: that is told whole and in
        // order, whatever the server made of the stops passed over (it may still finish one it had just begun).
        voice.Publish(root, [Focus(AccessibleRole.PushButton, "Themes")]);
        voice.Publish(root, [Focus(AccessibleRole.PushButton, "Info")]);
        voice.Publish(root, [Focus(AccessibleRole.TableCell, "centre, empty"), Told("You played the centre"), Told("Bot played the top left corner")]);
        said = server.WaitFor(l => l == "Bot played the top left corner");
        Assert.Equal(["You played the centre", "Bot played the top left corner"], said.Skip(3).Where(l => !l.StartsWith("start ", StringComparison.Ordinal)).TakeLast(2));
        Assert.Single(log.Lines, l => l.StartsWith("[info] voice: speaking through the speech server at ", StringComparison.Ordinal));
    }

    [SpeechFact]
    public void In_the_game_Ctrl_Shift_V_makes_it_say_where_the_focus_lands_and_what_happens_on_the_board()
    {
        using var server = new SpeechServer();
        var host = new HeadlessHost(new System.Numerics.Vector2(540, 960), q => HeadlessHost.CreateTestServices(q, random: new SeededRandom(7)));
        Pellwyn.Scenes.GameScenes.Register(host.World);
        host.LoadScene(Pellwyn.Scenes.GameScenes.Gameplay);
        host.RunFrames(2);
        var access = host.World.Ui.Accessibility;
        using var voice = new SsipVoice(access, () => false, new RecordingLog(), server.Socket);
        access.AddOutput(voice);

        // A first launch: the help dialog in front, its main action focused; the voice starts by saying so.
        host.PressKey(Pellwyn.Screens.PlayerSettingsScript.VoiceKey);
        host.RunFrames(1);
        server.WaitFor(l => l == "Let's play, button");
        host.PressKey(KeyCodes.Escape);
        host.RunFrames(1);
        server.WaitFor(l => l == "centre, empty");
        host.PressKey(KeyCodes.KeypadDigit(5));
        host.RunFrames(1);
        var said = server.WaitFor(l => l.StartsWith("Bot played the ", StringComparison.Ordinal));
        Assert.Contains("You played the centre", said);
        Assert.True(Array.IndexOf(said, "You played the centre") < Array.FindIndex(said, l => l.StartsWith("Bot played the ", StringComparison.Ordinal)));
    }

    public static TheoryData<bool, bool, bool> WhenItSpeaks => new()
    {
        // voice on, screen reader running, speaks
        { false, false, false },
        { true, false, true },
        { true, true, false },
        { false, true, false },
    };

    [Theory]
    [MemberData(nameof(WhenItSpeaks))]
    public void The_voice_speaks_only_when_asked_and_no_screen_reader_runs(bool on, bool screenReader, bool speaks)
    {
        var a = new HeadlessHost().World.Ui.Accessibility;
        a.VoiceOn = on;
        using var voice = new SsipVoice(a, () => screenReader, new RecordingLog(), "/nonexistent/speechd.sock");
        Assert.Equal(speaks, voice.Wanted);
    }

    [Fact]
    public void Without_a_speech_server_one_line_says_so_and_the_voice_stays_silent()
    {
        var log = new RecordingLog();
        var dir = Directory.CreateTempSubdirectory("pellwyn-nospeech-").FullName;
        try
        {
            using var voice = new SsipVoice(VoiceOn(), () => false, log, Path.Combine(dir, "speechd.sock"));
            var root = new AccessibleNode(AccessibleRole.Window, "Pellwyn");
            voice.Publish(root, [Focus(AccessibleRole.PushButton, "Statistics")]);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (voice.Wanted && DateTime.UtcNow < deadline)
                Thread.Sleep(20);
            voice.Publish(root, [Told("You win")]);
            Assert.False(voice.Wanted);
            lock (log.Lines)
                Assert.Single(log.Lines, l => l.StartsWith("[info] voice: no speech server at ", StringComparison.Ordinal) && l.EndsWith("; the game stays silent", StringComparison.Ordinal));
            Assert.Single(log.Lines);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
