/*
 * Starts the real game where it cannot open a window and checks that it gives up in an orderly
 * way. Each test waits for exit code 2 before it takes a snapshot of the error lines, and passes
 * only if one of them names the cause.
 */
namespace Pellwyn.WindowTests;

public class NoDisplayTests
{
    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_code_2()
    {
        using var game = GameProcess.Start(display: null, ["--scene", "Sample"]);
        Assert.Equal(2, game.WaitForExit());
        // The whole line must equal this text; the test below compares only the beginning, so more
        // may follow there.
        Assert.Contains("no display: set DISPLAY or run under xvfb-run", game.Errors.Snapshot());
        // Giving up must leave no preferences file behind.
        Assert.False(File.Exists(game.PreferencesPath));
    }

    [Fact]
    public void A_display_that_does_not_answer_is_reported_the_same_way()
    {
        using var game = GameProcess.Start(display: ":987654", []);
        Assert.Equal(2, game.WaitForExit());
        Assert.Contains(game.Errors.Snapshot(), l => l.StartsWith("no display: cannot open display \":987654\"", StringComparison.Ordinal));
    }

    [WindowFact]
    public void An_x_server_without_opengl_is_named_in_an_error_line_and_exit_code_2()
    {
        // Once the window library crashed the process as the window opened (exit 139), and the log stayed empty.
        using var display = new XDisplay("-extension", "GLX");
        using var game = GameProcess.Start(display.Name, ["--scene", "Gameplay"]);
        Assert.Equal(2, game.WaitForExit());
        Assert.Contains($"[error] no OpenGL: the X server of display \"{display.Name}\" lacks the GLX extension, which the window needs to draw", game.Errors.Snapshot());
    }
}
