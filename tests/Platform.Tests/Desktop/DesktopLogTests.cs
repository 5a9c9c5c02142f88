/*
 * Checks what DesktopLog delivers to the two places it writes: the console writer it is given and
 * the file at its path. Each test builds a log on a path inside a temporary folder, writes through
 * it, then reads both outputs back as lines. Console lines carry only a level tag, while file
 * lines have a timestamp before it, so Unstamped checks and cuts the stamps before the two are
 * compared. Later tests put obstacles in the way, such as a folder under the log's name, a link, a
 * pipe or a failing write, and expect the console to go on receiving lines.
 */
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Platform.Tests.Desktop;

public sealed class DesktopLogTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Split leaves an empty string after the final newline, and the range drops it: "a\nb\n" gives
    /// "a", "b", "" and then "a", "b". Text that did not end in a newline would lose its last line
    /// here, so a half-written line makes the comparisons fail.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n')[..^1];

    /// <summary>
    /// Moment and Stamp describe the same instant and must change together. The length of Stamp, 25
    /// characters with its closing space, is also what the helpers cut from each line, even for
    /// logs that run on the real clock.
    /// </summary>
    private static readonly DateTime Moment = new(2026, 12, 30, 10, 0, 0, 123, DateTimeKind.Utc);
    private const string Stamp = "2026-12-30T10:00:00.123Z ";

    /// <summary>
    /// The fixed clock makes every stamp predictable, so file contents can be compared exactly.
    /// Tests that call the constructor without a clock can rely only on the shape of the stamp.
    /// </summary>
    private static DesktopLog At(string? path, TextWriter console) => new(path, console, () => Moment);

    /// <summary>The file's lines without their timestamps, each of which must be there.</summary>
    private static string Unstamped(string fileText)
    {
        var lines = Lines(fileText);
        // Matching comes before the cut below: a line with no stamp, or one of another width,
        // fails here instead of silently losing 25 characters of its message.
        foreach (var line in lines)
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[", line);
        return string.Concat(lines.Select(l => l[Stamp.Length..] + "\n"));
    }

    [Theory]
    [InlineData(LogLevel.Information, "Dugme je kliknuto!", "[info] Dugme je kliknuto!\n")]
    [InlineData(LogLevel.Warning, "  spaced {0} kept  ", "[warning]   spaced {0} kept  \n")]
    [InlineData(LogLevel.Error, "", "[error] \n")]
    [InlineData(LogLevel.Error, "Boom\n   at A()\n   at B()", "[error] Boom\n[error]    at A()\n[error]    at B()\n")]
    [InlineData(LogLevel.Warning, "one\r\ntwo\rthree", "[warning] one\n[warning] two\n[warning] three\n")]
    [InlineData(LogLevel.Information, "trailing\n", "[info] trailing\n")]
    [InlineData(LogLevel.Information, "gap\n\nafter", "[info] gap\n[info] \n[info] after\n")]
    // A decoder's message can carry raw bytes; the log shows them, it does not pass them on.
    [InlineData(LogLevel.Error, "bad png\0\0 \u001b[31m\u007fend\ttab", "[error] bad png\\x00\\x00 \\x1B[31m\\x7Fend\ttab\n")]
    public void Every_line_of_a_message_starts_with_its_level_tag(LogLevel level, string message, string expected)
    {
        Assert.Equal(expected, DesktopLog.FormatLines(level, message));
    }

    [Fact]
    public void Lines_go_to_the_console_and_are_appended_to_the_file()
    {
        // The test does not create the state folder itself, so the log has to cope with a path
        // whose parent may not exist yet.
        var path = _dir.Combine("state", "pellwyn.log");
        var console = new StringWriter();
        using (var log = At(path, console))
        {
            log.Info("appdebug->  Process complete. Enabling Continue Button.");
            log.Warning("Not successful parse for THEME {0}", 3);
            Assert.True(log.WritesToFile);
            // The line is in the file while the log is still open.
            Assert.Equal(console.ToString(), Unstamped(File.ReadAllText(path)));
        }
        // A second log on the same path must append, not truncate. It gets a console of its own,
        // which is why the first console ends with two lines and the file with three.
        using (var second = At(path, new StringWriter()))
            second.Error("Failed to load theme: theme_12");

        Assert.Equal(
            ["[info] appdebug->  Process complete. Enabling Continue Button.", "[warning] Not successful parse for THEME 3"],
            Lines(console.ToString()));
        Assert.Equal(
            [
                "[info] appdebug->  Process complete. Enabling Continue Button.",
                "[warning] Not successful parse for THEME 3",
                "[error] Failed to load theme: theme_12",
            ],
            Lines(Unstamped(File.ReadAllText(path))));
        Assert.Equal(Stamp + "[error] Failed to load theme: theme_12", Lines(File.ReadAllText(path))[^1]);
    }

    [Fact]
    public void Lines_written_from_many_threads_never_interleave()
    {
        var path = _dir.Combine("pellwyn.log");
        var console = new StringWriter();
        using (var log = new DesktopLog(path, console))
        {
            // Eight threads each write 300 messages of two lines, so 8 * 300 * 2 = 4800 lines are
            // expected in each output.
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 300; i++)
                    log.Write(LogLevel.Information, $"thread {t} line {i}\nsecond half {t}/{i} end");
            });
        }
        foreach (var text in new[] { console.ToString(), Unstamped(File.ReadAllText(path)) })
        {
            var lines = Lines(text);
            Assert.Equal(8 * 300 * 2, lines.Length);
            for (var i = 0; i < lines.Length; i += 2)
            {
                var head = lines[i]["[info] thread ".Length..].Split(" line ");
                Assert.StartsWith("[info] thread ", lines[i]);
                Assert.Equal($"[info] second half {head[0]}/{head[1]} end", lines[i + 1]);
            }
        }
    }

    [Theory]
    [InlineData("folder-is-a-file")]
    [InlineData("file-is-a-folder")]
    public void A_log_file_that_cannot_be_opened_is_reported_once_and_the_console_still_gets_every_line(string blocker)
    {
        string path;
        // Two ways to make opening fail: a plain file where the parent folder should be, or a
        // folder where the log file itself should be.
        if (blocker == "folder-is-a-file")
        {
            File.WriteAllText(_dir.Combine("state"), "in the way");
            path = _dir.Combine("state", "pellwyn.log");
        }
        else
        {
            path = _dir.Combine("pellwyn.log");
            Directory.CreateDirectory(path);
        }
        var console = new StringWriter();
        using var log = new DesktopLog(path, console);
        log.Info("first");
        log.Info("second");

        Assert.False(log.WritesToFile);
        var lines = Lines(console.ToString());
        // One warning plus two messages make three lines. The warning stands first because the
        // file is tried before any message is written, and the second message does not repeat it.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("[warning] Could not open the log file " + path, lines[0]);
        Assert.Equal(["[info] first", "[info] second"], lines[1..]);
    }

    [Fact]
    public void A_big_log_is_rolled_over_at_start_and_a_small_one_is_kept()
    {
        var path = _dir.Combine("pellwyn.log");
        // The filler alone is RollSize characters, so the closing text takes the file over the
        // limit before the log starts. The .1 file written next must be replaced by this content,
        // not kept or added to.
        var old = new string('x', (int)DesktopLog.RollSize) + "\n[info] last line of the old run\n";
        File.WriteAllText(path + ".1", "older still");
        File.WriteAllText(path, old);
        using (var log = At(path, new StringWriter()))
            log.Info("new run");
        Assert.Equal(old, File.ReadAllText(path + ".1"));
        Assert.Equal(Stamp + "[info] new run\n", File.ReadAllText(path));

        // The file now holds one short line, so this start must leave both files in place and
        // append.
        using (var log = At(path, new StringWriter()))
            log.Info("next run");
        Assert.Equal(Stamp + "[info] new run\n" + Stamp + "[info] next run\n", File.ReadAllText(path));
        Assert.Equal(old, File.ReadAllText(path + ".1"));
    }

    [Fact]
    public void A_log_growing_past_the_limit_during_a_run_rolls_over_keeping_one_old_file_and_every_line()
    {
        var path = _dir.Combine("pellwyn.log");
        File.WriteAllText(path + ".1", "from an earlier run");
        var line = new string('y', 200);
        // A file line here takes 25 bytes of stamp, 7 of tag, 1 to 5 digits, a space, 200 letters
        // and a newline, so 235 to 239 bytes. All 12,000 come to about 2.86 million bytes.
        const int Count = 12_000;
        using (var log = At(path, TextWriter.Null))
        {
            for (var i = 0; i < Count; i++)
                log.Info("{0} {1}", i, line);
        }

        var old = Lines(File.ReadAllText(path + ".1"));
        var current = Lines(File.ReadAllText(path));
        Assert.True(new FileInfo(path).Length <= DesktopLog.RollSize);
        Assert.True(new FileInfo(path + ".1").Length <= DesktopLog.RollSize);
        Assert.Equal(2, Directory.GetFiles(_dir.Path).Length);
        // The two files end to end are the newest lines, in order, none cut.
        var all = old.Concat(current).Select(l => int.Parse(l[(Stamp.Length + "[info] ".Length)..].Split(' ')[0])).ToArray();
        // The numbers kept must be one unbroken run ending at 11999. If 7000 lines were kept, the
        // range would start at 5000; a lost, doubled or misplaced line at the change of files
        // breaks the match.
        Assert.Equal(Enumerable.Range(Count - all.Length, all.Length), all);
        // An empty result would satisfy the range check above, so a minimum number of kept lines
        // is required as well.
        Assert.True(all.Length > 5000, $"{all.Length} lines kept");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_log_that_cannot_roll_over_stops_at_its_limit_and_says_so_once(bool bigAtStart)
    {
        var path = _dir.Combine("pellwyn.log");
        // A folder under the old file's name: the roll's rename fails, and once every line tried it again and appended.
        Directory.CreateDirectory(path + ".1");
        var old = bigAtStart ? new string('x', (int)DesktopLog.RollSize) + "\n[info] last line of the old run\n" : "";
        File.WriteAllText(path, old);
        var console = new StringWriter();
        using (var log = At(path, console))
        {
            for (var i = 0; i < 8_000; i++)
                log.Info("{0} {1}", i, new string('y', 200));
        }

        // A file already past the limit at the start may keep its size but not grow, hence the
        // larger of the two lengths.
        Assert.True(new FileInfo(path).Length <= Math.Max(DesktopLog.RollSize, old.Length), $"the log grew to {new FileInfo(path).Length} bytes");
        // The oversized file must be left untouched. The other one must fill until the next line
        // no longer fits: a line is at most 238 bytes here, so less than 300 bytes may remain
        // unused.
        if (bigAtStart)
            Assert.Equal(old, File.ReadAllText(path));
        else
            Assert.True(new FileInfo(path).Length > DesktopLog.RollSize - 300, "the file took lines up to its limit");
        var warnings = Lines(console.ToString()).Where(l => l.StartsWith("[warning]", StringComparison.Ordinal)).ToArray();
        var warning = Assert.Single(warnings);
        Assert.StartsWith($"[warning] The log file {path} is full and cannot be rolled over to {path}.1 (", warning);
        // Message 7999 is the last one written, so finding it at the end shows that the console
        // outlives the full file.
        Assert.EndsWith("[info] 7999 " + new string('y', 200), Lines(console.ToString())[^1]);
        Assert.True(Directory.Exists(path + ".1"));
    }

    [Fact]
    public async Task A_log_file_that_is_a_link_or_a_pipe_is_never_written_to()
    {
        var victim = _dir.Combine("victim.txt");
        File.WriteAllText(victim, "someone else's");
        var linked = _dir.Combine("a", "pellwyn.log");
        Directory.CreateDirectory(_dir.Combine("a"));
        File.CreateSymbolicLink(linked, victim);
        var piped = _dir.Combine("b", "pellwyn.log");
        Directory.CreateDirectory(_dir.Combine("b"));
        // Creating the pipe relies on the mkfifo command of Unix systems; where it is missing,
        // starting the process throws and the test fails.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", piped))
            await mkfifo.WaitForExitAsync();

        foreach (var path in new[] { linked, piped })
        {
            var console = new StringWriter();
            // A pipe with nobody reading would have held the start for ever.
            using var log = await Task.Run(() => At(path, console)).WaitAsync(TimeSpan.FromSeconds(10));
            log.Info("hello");
            Assert.False(log.WritesToFile, path);
            var lines = Lines(console.ToString());
            Assert.StartsWith("[warning] Not writing the log file " + path, lines[0]);
            Assert.Equal("[info] hello", lines[1]);
        }
        Assert.Equal("someone else's", File.ReadAllText(victim));
    }

    [Fact]
    public void After_a_failed_write_the_file_is_opened_again_at_the_next_line()
    {
        var path = _dir.Combine("pellwyn.log");
        var console = new StringWriter();
        var full = false;
        using (var log = At(path, console))
        {
            // The hook is set after construction, so opening the file is unaffected. Its lambda
            // reads the captured variable at each write, which lets the test switch the failure on
            // and off between lines.
            log.BeforeFileWrite = () =>
            {
                if (full)
                    throw new IOException("No space left on device");
            };
            log.Info("before");
            full = true;
            log.Info("lost 1");
            log.Info("lost 2");
            full = false;
            log.Info("after");
        }

        // Lines that failed are not replayed into the file. The first line after recovery goes in
        // before the notice about the gap, so this order is part of what is checked.
        Assert.Equal(
            ["[info] before", "[info] after", $"[info] The log file {path} takes lines again; lines in between went to standard error only."],
            Lines(Unstamped(File.ReadAllText(path))));
        Assert.Single(Lines(console.ToString()), l => l.StartsWith("[warning] Could not write to the log file", StringComparison.Ordinal));
        Assert.Contains("[info] lost 2", Lines(console.ToString()));
    }
}
