using Pellwyn.Platform.Desktop;

namespace Pellwyn.Platform.Tests.Desktop;

public sealed class DesktopLogTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static string[] Lines(string text) => text.Split('\n')[..^1];

    [Theory]
    [InlineData(LogLevel.Information, "Dugme je kliknuto!", "[info] Dugme je kliknuto!\n")]
    [InlineData(LogLevel.Warning, "  spaced {0} kept  ", "[warning]   spaced {0} kept  \n")]
    [InlineData(LogLevel.Error, "", "[error] \n")]
    [InlineData(LogLevel.Error, "Boom\n   at A()\n   at B()", "[error] Boom\n[error]    at A()\n[error]    at B()\n")]
    [InlineData(LogLevel.Warning, "one\r\ntwo\rthree", "[warning] one\n[warning] two\n[warning] three\n")]
    [InlineData(LogLevel.Information, "trailing\n", "[info] trailing\n")]
    [InlineData(LogLevel.Information, "gap\n\nafter", "[info] gap\n[info] \n[info] after\n")]
    public void Every_line_of_a_message_starts_with_its_level_tag(LogLevel level, string message, string expected)
    {
        Assert.Equal(expected, DesktopLog.FormatLines(level, message));
    }

    [Fact]
    public void Lines_go_to_the_console_and_are_appended_to_the_file()
    {
        var path = _dir.Combine("state", "pellwyn.log");
        var console = new StringWriter();
        using (var log = new DesktopLog(path, console))
        {
            log.Info("appdebug->  Process complete. Enabling Continue Button.");
            log.Warning("Not successful parse for THEME {0}", 3);
            Assert.True(log.WritesToFile);
            // Autoflush: the line is in the file while the log is still open.
            Assert.Equal(console.ToString(), File.ReadAllText(path));
        }
        using (var second = new DesktopLog(path, new StringWriter()))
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
            Lines(File.ReadAllText(path)));
    }

    [Fact]
    public void Lines_written_from_many_threads_never_interleave()
    {
        var path = _dir.Combine("pellwyn.log");
        var console = new StringWriter();
        using (var log = new DesktopLog(path, console))
        {
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 300; i++)
                    log.Write(LogLevel.Information, $"thread {t} line {i}\nsecond half {t}/{i} end");
            });
        }
        foreach (var text in new[] { console.ToString(), File.ReadAllText(path) })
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
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("[warning] Could not open the log file " + path, lines[0]);
        Assert.Equal(["[info] first", "[info] second"], lines[1..]);
    }

    [Fact]
    public void A_big_log_is_rolled_over_at_start_and_a_small_one_is_kept()
    {
        var path = _dir.Combine("pellwyn.log");
        var old = new string('x', (int)DesktopLog.RollSize) + "\n[info] last line of the old run\n";
        File.WriteAllText(path + ".1", "older still");
        File.WriteAllText(path, old);
        using (var log = new DesktopLog(path, new StringWriter()))
            log.Info("new run");
        Assert.Equal(old, File.ReadAllText(path + ".1"));
        Assert.Equal("[info] new run\n", File.ReadAllText(path));

        using (var log = new DesktopLog(path, new StringWriter()))
            log.Info("next run");
        Assert.Equal("[info] new run\n[info] next run\n", File.ReadAllText(path));
        Assert.Equal(old, File.ReadAllText(path + ".1"));
    }
}
