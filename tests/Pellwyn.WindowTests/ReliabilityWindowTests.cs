/*
 * Runs the game as a separate process under damaged files, a rival instance or random input, and
 * judges it by its exit code, its error lines and the files it leaves. Each test makes its own
 * temporary preferences folder, and those that break a font, a sound, a library or theme art do so
 * in a BuildCopy, leaving the shared build intact. Tests that play wait for a scene dump before
 * they look up a place to click, and note the count of error lines before a click so that an older
 * line cannot satisfy the wait after it. The game is disposed inside the try block, before the
 * finally block deletes its folder.
 */
using System.Diagnostics;
using System.Drawing;
using System.Text;

namespace Pellwyn.WindowTests;

/// <summary>
/// The real executable against what a hostile desktop does to it: damaged preferences, fonts and theme art, a
/// second copy on the same folder, a command line that names nothing, and a minute of random clicks and keys.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReliabilityWindowTests(DisplayFixture fixture)
{
    /// <summary>
    /// The field's number is appended directly, so field 4 is "Board/AllFields/Polje4".
    /// </summary>
    private const string Fields = "Board/AllFields/Polje";

    /// <summary>A copy of the build whose files a test may damage; deleted with its folder.</summary>
    private sealed class BuildCopy : IDisposable
    {
        /// <summary>
        /// Copies the folder that holds the game's DLL, with everything below it. The directories
        /// are made first because File.Copy does not create a missing target folder.
        /// </summary>
        public BuildCopy()
        {
            Folder = Directory.CreateTempSubdirectory("pellwyn-wt-build-").FullName;
            var from = Path.GetDirectoryName(GameProcess.DesktopDll)!;
            foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(Folder, Path.GetRelativePath(from, dir)));
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
                File.Copy(file, Path.Combine(Folder, Path.GetRelativePath(from, file)));
        }

        public string Folder { get; }

        /// <summary>
        /// Handed to GameProcess.Start so that the damaged copy runs in place of the shared build.
        /// </summary>
        public string Dll => Path.Combine(Folder, Path.GetFileName(GameProcess.DesktopDll));

        public string Combine(params string[] parts) => Path.Combine([Folder, .. parts]);

        /// <summary>
        /// Tests declare the copy before the game, so it is disposed after the game and its files
        /// outlast the process object.
        /// </summary>
        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }

    /// <summary>
    /// Takes raw bytes, not a string, so that invalid UTF-8 can reach the disk unchanged. The
    /// caller deletes the folder returned.
    /// </summary>
    private static string ConfigWith(byte[] preferences)
    {
        var dir = Directory.CreateTempSubdirectory("pellwyn-wt-rel-").FullName;
        File.WriteAllBytes(Path.Combine(dir, "preferences.json"), preferences);
        return dir;
    }

    /// <summary>
    /// A small valid preferences file with one integer key, which the destroyed-window test reads
    /// back to see that older settings survive.
    /// </summary>
    private static readonly byte[] ReturningPlayer = "{\"do_not_show_help_dialog\": 1}"u8.ToArray();

    /// <summary>
    /// The bytes 0xFF and 0xC0 cannot occur in UTF-8, so they are spliced between literals. The
    /// surrogate case is different: its escape is written as plain ASCII characters, so the file is
    /// valid UTF-8 and the trouble shows only when the key is unescaped.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedPreferences => new()
    {
        { "invalid UTF-8 in a key", [.. "{\"k"u8, 0xFF, .. "\": 1, \"brojPobedaX\": 3}"u8] },
        { "a key escaped as half a surrogate pair", [.. "{\"\\ud800\": 1}"u8] },
        { "invalid UTF-8 in a text value", [.. "{\"a\": \"x"u8, 0xC0, .. "\"}"u8] },
    };

    [WindowTheory]
    [MemberData(nameof(DamagedPreferences))]
    public void Preferences_that_once_ended_every_launch_are_set_aside_and_the_game_plays(string what, byte[] bytes)
    {
        var config = ConfigWith(bytes);
        try
        {
            using var game = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene"], config);
            game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
            // Single also fails on a second such line: the damage is to be reported once.
            Assert.Single(game.Errors.Snapshot(), l => l.StartsWith("[error] The preferences file", StringComparison.Ordinal));
            // The player's data must be set aside byte for byte, not rewritten. The folder is new,
            // so the first number is the one expected.
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(config, "preferences.json.corrupt-1")));
            game.Close();
            Assert.Equal(0, game.WaitForExit());
            // After the damaged file was moved away, a new one must stand in its place by the time
            // the game has ended.
            Assert.True(File.Exists(Path.Combine(config, "preferences.json")), what);
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    [WindowTheory]
    [InlineData("nothing")]
    // A folder at the lock's name once let both games run, each overwriting the other's statistics.
    [InlineData("a folder")]
    public void A_second_game_on_the_same_folder_is_refused_and_a_killed_game_does_not_block_the_next(string atLockName)
    {
        var config = ConfigWith(ReturningPlayer);
        // Made before the first start, so the first game already meets the folder where its lock
        // would go.
        if (atLockName == "a folder")
            Directory.CreateDirectory(Path.Combine(config, "pellwyn.lock"));
        try
        {
            using (var first = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene"], config))
            {
                first.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
                // Started only once the first game has dumped its scene, when it is surely running
                // with this folder.
                using (var second = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay"], config))
                {
                    Assert.Equal(75, second.WaitForExit());
                    Assert.Contains(second.Errors.Snapshot(), l => l.Contains("is already running with the preferences in " + config, StringComparison.Ordinal));
                }
                // Refusing the second game must not disturb the first.
                Assert.False(first.HasExited);
                // Signal 9 cannot be caught, so the game gets no chance to tidy up its lock
                // itself.
                first.Signal(9);
                // The process must be gone before the third start, or that one could be refused as
                // well. The exit code is ignored because a killed process does not end with 0.
                first.WaitForExit();
            }
            // The lock went with the killed process.
            using var third = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene"], config);
            third.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
            third.Close();
            Assert.Equal(0, third.WaitForExit());
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    /// <summary>
    /// Plays one move, destroys the window from outside and expects an ordinary ending: exit code
    /// 0, no error line, and both the old setting and the new move saved.
    /// </summary>
    [WindowFact]
    public void A_window_destroyed_by_another_client_ends_the_game_as_the_close_button_does()
    {
        var config = ConfigWith(ReturningPlayer);
        try
        {
            using var game = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene", "--seed", "4"], config);
            game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
            var mark = game.Errors.Count;
            game.Click(game.CentreOf(Fields + "4"));
            game.WaitForLine("[info] Hit is happened Polje4", mark);
            // Once the game ran on with no window, a few steps a second, until a signal ended it.
            game.XDoTool("windowclose", "WINDOW");
            Assert.Equal(0, game.WaitForExit());
            Assert.Contains(game.Errors.Snapshot(), l => l.StartsWith("[info] desktop: ended (window destroyed)", StringComparison.Ordinal));
            Assert.DoesNotContain(game.Errors.Snapshot(), l => l.StartsWith("[error]", StringComparison.Ordinal));
            // The move made is kept, as after the close button.
            var kept = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, System.Text.Json.JsonElement>>(File.ReadAllText(Path.Combine(config, "preferences.json")))!;
            // Values are read as JsonElement, so an entry of another kind does not fail the whole
            // read.
            Assert.Equal(1, kept["do_not_show_help_dialog"].GetInt32());
            // Only the presence of a recorded move is checked, not how it is encoded.
            Assert.NotEqual(0, kept["game_in_progress_moves"].GetInt32());
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    [WindowFact]
    public void A_scene_that_does_not_exist_is_refused_before_a_window_or_a_file_is_made()
    {
        // Left empty on purpose: the check at the end can then show that the refused start wrote
        // nothing here.
        var config = Directory.CreateTempSubdirectory("pellwyn-wt-rel-").FullName;
        try
        {
            using var game = GameProcess.Start(fixture.Display.Name, ["--scene", "Nope"], config);
            // The display works, so this exit code comes from the scene name and not from a
            // missing window.
            Assert.Equal(64, game.WaitForExit());
            Assert.Contains(game.Errors.Snapshot(), l => l.Contains("there is no scene named \"Nope\"", StringComparison.Ordinal));
            Assert.Empty(Directory.GetFileSystemEntries(config));
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    [WindowTheory]
    [InlineData("truncated")]
    [InlineData("empty")]
    [InlineData("noise")]
    public void A_damaged_font_is_an_error_line_and_exit_code_1(string damage)
    {
        using var build = new BuildCopy();
        var font = build.Combine("assets", "fonts", "Quicksand-Medium.ttf");
        var bytes = File.ReadAllBytes(font);
        var noise = new byte[40_000];
        // The fixed seed gives the same noise on every run, so a failure can be repeated.
        new Random(3).NextBytes(noise);
        // Truncation keeps the first third, so the font's opening bytes are still genuine, while
        // noise is wrong from the start.
        File.WriteAllBytes(font, damage switch
        {
            "truncated" => bytes[..(bytes.Length / 3)],
            "empty" => [],
            _ => noise,
        });
        var config = Directory.CreateTempSubdirectory("pellwyn-wt-rel-").FullName;
        try
        {
            using var game = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay"], config, build.Dll);
            Assert.Equal(1, game.WaitForExit());
            // The expected line holds the full path inside the copy, which shows that the game
            // read the damaged font and not the one in the shared build.
            Assert.Contains(game.Errors.Snapshot(), l => l.StartsWith("[error] desktop: cannot start: The font file " + font + " cannot be used", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    [WindowFact]
    public void A_sound_file_claiming_gigabytes_is_silent_and_the_game_still_ends()
    {
        using var build = new BuildCopy();
        var mark = build.Combine("assets", "sounds", "mark.wav");
        // The first 4096 bytes keep the genuine header and some sound; a shorter file would throw
        // here.
        var bytes = File.ReadAllBytes(mark)[..4096];
        // The data chunk's size, right after its name at byte 36, claims nearly 4 GiB.
        BitConverter.TryWriteBytes(bytes.AsSpan(40), 0xFFFFFF00u);
        // The size written is 4,294,967,040 bytes, while only 4096 - 44 = 4052 follow the size
        // field.
        File.WriteAllBytes(mark, bytes);
        var config = ConfigWith(ReturningPlayer);
        // A sound device without sound hardware: ALSA's null device, named in the player's own ALSA settings.
        var home = Path.Combine(config, "home");
        // Lies inside the preferences folder, so the finally block removes it too. HOME is passed
        // only to the game's process, and the test's own environment stays as it was.
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        try
        {
            using var game = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene"], config, build.Dll,
                new Dictionary<string, string> { ["HOME"] = home });
            game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
            // A warning, not an error: one unusable sound must not stop the game.
            game.WaitForLine(l => l.StartsWith("[warning] sound: " + mark + " cannot be played: its \"data\" chunk declares", StringComparison.Ordinal));
            // The other cues were read: the device opened, so this was the loader's answer, not a missing device.
            Assert.DoesNotContain(game.Errors.Snapshot(), l => l.Contains("no audio device", StringComparison.Ordinal));
            // Unlike signal 9, signal 15 can be handled, so the game is expected to shut down in
            // order and return 0.
            game.Signal(15);
            Assert.Equal(0, game.WaitForExit());
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    [WindowFact]
    public void A_build_without_its_window_library_is_an_error_line_and_exit_code_1()
    {
        using var build = new BuildCopy();
        // Searches the whole copy, since one library left in a subfolder could still be loaded.
        var libraries = Directory.GetFiles(build.Folder, "libraylib.so", SearchOption.AllDirectories);
        // If the search finds nothing, the test stops here with the cause, rather than waiting on
        // a game that still has its library.
        Assert.NotEmpty(libraries);
        foreach (var library in libraries)
            File.Delete(library);
        var config = Directory.CreateTempSubdirectory("pellwyn-wt-rel-").FullName;
        try
        {
            using var game = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay"], config, build.Dll);
            Assert.Equal(1, game.WaitForExit());
            Assert.Contains(game.Errors.Snapshot(), l => l.StartsWith("[error] desktop: cannot start: the window library libraylib.so is missing", StringComparison.Ordinal));
            // The missing library must be caught and explained, not surface as the runtime's own
            // crash report.
            Assert.DoesNotContain(game.Errors.Snapshot(), l => l.Contains("Unhandled exception", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    [WindowTheory]
    [InlineData("board.png", "truncated")]
    [InlineData("board.png", "foreign")]
    [InlineData("iks.png", "empty")]
    [InlineData("", "missing folder")]
    public void Broken_art_of_the_start_theme_still_gives_a_board_that_plays(string file, string damage)
    {
        // The file name serves as a search pattern below and is not used when the whole theme
        // folder is deleted.
        using var build = new BuildCopy();
        var theme = build.Combine("assets", "themes", "theme_1");
        if (damage == "missing folder")
        {
            Directory.Delete(theme, recursive: true);
        }
        else
        {
            // A large picture is read from a smaller copy in a folder beside it where the window allows: every copy
            // is broken alike, or the game would never read the broken one.
            foreach (var path in Directory.GetFiles(theme, file, SearchOption.AllDirectories))
            {
                var bytes = File.ReadAllBytes(path);
                // Three kinds of damage: half a file with a genuine beginning, no bytes at all,
                // and text that opens with another format's signature.
                File.WriteAllBytes(path, damage switch
                {
                    "truncated" => bytes[..(bytes.Length / 2)],
                    "empty" => [],
                    _ => Encoding.UTF8.GetBytes("GIF89a this is not a PNG at all"),
                });
            }
        }
        var config = ConfigWith(ReturningPlayer);
        try
        {
            using var game = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene", "--seed", "4"], config, build.Dll);
            game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
            // The inner wait runs first and its result goes to WaitForStill, so stillness is
            // judged only after the broken theme was reported.
            game.WaitForStill(game.WaitForLine(l => l.StartsWith("[warning] Theme 1 has no usable", StringComparison.Ordinal)));
            // The dump follows shown and hidden objects, not art: open and close a panel for one taken with the art.
            game.Click(game.CentreOf("Canvas/Bottom Area/Stats Button"));
            game.WaitForShown("Dialogs/Statistics Panel", shown: true);
            game.Key("Escape");
            game.WaitForShown("Dialogs/Statistics Panel", shown: false);

            // The fields are laid out over the board whatever the art, and a click marks the field clicked.
            var board = game.RectOf("Board/Board Background");
            var corner = game.RectOf(Fields + "0");
            // With a board 400 wide whose left edge is at 70, field 0 must be wider than 100 and
            // start before 170. The two checks together catch fields that collapsed to nothing or
            // were laid out away from the board's corner.
            Assert.True(corner.Width > board.Width / 4 && corner.Height > board.Height / 4, $"field 0 is {corner}, the board {board}");
            Assert.True(corner.Left < board.Left + board.Width / 4 && corner.Top < board.Top + board.Height / 4, $"field 0 is {corner}, the board {board}");
            var mark = game.Errors.Count;
            game.Click(game.CentreOf(Fields + "0"));
            game.WaitForLine("[info] Hit is happened Polje0", mark);
            game.Close();
            Assert.Equal(0, game.WaitForExit());
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    /// <summary>
    /// Mixes clicks and keys for a minute, checking after each that the game lives, then leaves
    /// with Escape and reads the whole log for errors.
    /// </summary>
    [WindowFact]
    public void A_minute_of_random_clicks_and_keys_ends_in_no_error_and_back_still_ends_the_game()
    {
        var config = Directory.CreateTempSubdirectory("pellwyn-wt-monkey-").FullName;
        // Random clicks reach the links of the information panel: the desktop's opener is a stub that opens nothing.
        var bin = Path.Combine(config, "bin");
        Directory.CreateDirectory(bin);
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nexit 0\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The stub's folder comes first, so a lookup of xdg-open finds it before any installed
        // one.
        var path = bin + ":" + Environment.GetEnvironmentVariable("PATH");
        try
        {
            // Without a --scene argument the game begins at Splash, which is why the wait below
            // expects that name. The preferences get a subfolder of their own, apart from the
            // stub.
            using var game = GameProcess.Start(fixture.Display.Name, ["--dump-scene", "--size", "540x960", "--seed", "9"], Path.Combine(config, "prefs"),
                environment: new Dictionary<string, string> { ["PATH"] = path });
            game.WaitForLine(l => l.StartsWith("scene-dump Splash ", StringComparison.Ordinal));
            var size = game.WindowSize;
            // The actions differ from run to run, while the --seed given to the game stays 9.
            var random = new Random(Environment.TickCount);
            // Keys a player might hit; not Escape, which ends the game once no panel is open.
            string[] keys = ["Return", "space", "Tab", "Left", "Right", "Up", "Down", "a", "1", "5", "9", "F1", "F5", "BackSpace"];
            var clock = Stopwatch.StartNew();
            var actions = 0;
            while (clock.Elapsed < TimeSpan.FromMinutes(1))
            {
                // About one action in four is a key. Next excludes its upper bound, so clicks stay
                // within the window's size, and the button is held for 30 to 149 ms.
                if (random.Next(4) == 0)
                    game.Key(keys[random.Next(keys.Length)]);
                else
                    game.Click(new PointF(random.Next(size.Width), random.Next(size.Height)), holdMs: 30 + random.Next(120));
                actions++;
                // Checked after each action, so that the message gives the number of actions up to
                // the exit, along with the output so far.
                Assert.False(game.HasExited, $"the game ended after {actions} actions:\n{game.Errors}");
            }

            // Back closes whatever is open, then ends the game.
            var exited = false;
            // One Escape may only close a panel, so up to eight are sent. Each is given a second
            // to take effect, and the loop stops at the first exit so that no key goes to a window
            // that is gone.
            for (var i = 0; i < 8 && !exited; i++)
            {
                game.Key("Escape");
                exited = game.HasExited || WaitForExitBriefly(game);
            }
            Assert.True(exited, $"Escape did not end the game:\n{game.Errors}");
            Assert.Equal(0, game.WaitForExit());
            var lines = game.Errors.Snapshot();
            Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
            // Guards against a run that passes because hardly anything was done: more than 100
            // actions means at least one every 0.6 seconds on average.
            Assert.True(actions > 100, $"only {actions} actions in a minute");
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    /// <summary>
    /// Polls every 50 ms for about a second and answers false instead of failing, because a game
    /// that is still running is an expected result while a panel was open.
    /// </summary>
    private static bool WaitForExitBriefly(GameProcess game)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(1))
        {
            if (game.HasExited)
                return true;
            Thread.Sleep(50);
        }
        return false;
    }
}
