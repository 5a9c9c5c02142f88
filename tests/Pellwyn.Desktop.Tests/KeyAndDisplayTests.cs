/*
 * Pins down which game code each raylib key gives and which message, if any, reports that a window
 * cannot be opened. The key cases go straight through KeyMap.ToCode. The display cases hand
 * DisplayCheck.Problem its environment and both server probes as delegates, so they need no X
 * server. The last test calls the real opener instead.
 */
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Raylib_cs;

namespace Pellwyn.Desktop.Tests;

public class KeyMapTests
{
    /// <summary>
    /// Several keys may share a code, as both Enter keys do; letters give their lowercase
    /// character, and keys without a game code give 0.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Escape, KeyCodes.Escape)]
    [InlineData(KeyboardKey.Enter, KeyCodes.Enter)]
    [InlineData(KeyboardKey.KpEnter, KeyCodes.Enter)]
    [InlineData(KeyboardKey.Space, KeyCodes.Space)]
    [InlineData(KeyboardKey.A, 'a')]
    [InlineData(KeyboardKey.Z, 'z')]
    [InlineData(KeyboardKey.Zero, '0')]
    [InlineData(KeyboardKey.Nine, '9')]
    [InlineData(KeyboardKey.F12, 0)]
    [InlineData(KeyboardKey.LeftShift, 0)]
    public void Maps_raylib_keys_to_the_game_codes(KeyboardKey key, int code) => Assert.Equal(code, KeyMap.ToCode(key));
}

public class DisplayCheckTests
{
    /// <summary>
    /// An empty DISPLAY counts as unset, and without X11 the answer is null even when both probes
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(true, null, null, true, true, DisplayCheck.NoDisplayMessage)]
    [InlineData(true, "", null, true, true, DisplayCheck.NoDisplayMessage)]
    [InlineData(true, null, "wayland-0", true, true, DisplayCheck.NoDisplayMessage + " (a Wayland session needs XWayland, which sets DISPLAY)")]
    [InlineData(true, ":99", null, false, true, "no display: cannot open display \":99\"; set DISPLAY or run under xvfb-run")]
    [InlineData(true, ":0", null, true, true, null)]
    // A server without GLX once ended the game in a crash (exit 139) as the window opened, with an empty log.
    [InlineData(true, ":0", null, true, false, "[error] no OpenGL: the X server of display \":0\" lacks the GLX extension, which the window needs to draw")]
    [InlineData(false, null, null, false, false, null)]
    public void Says_what_stands_in_the_way_of_a_window(bool usesX11, string? display, string? wayland, bool serverAnswers, bool serverHasGlx, string? expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // Records each probed name, so a repeated or altered one fails the last assertion.
        var tried = new List<string>();
        var problem = DisplayCheck.Problem(usesX11, k => env.GetValueOrDefault(k), d =>
        {
            tried.Add(d);
            return serverAnswers;
        }, () => serverHasGlx);
        Assert.Equal(expected, problem);
        // Only a named display is ever tried, so a missing one never reaches the window library.
        Assert.True(tried.Count == 0 || tried.SequenceEqual([display!]));
    }

    /// <summary>
    /// Holds only while no X server answers to this display number.
    /// </summary>
    [Fact]
    public void A_display_that_does_not_exist_cannot_be_opened() =>
        Assert.False(DisplayCheck.CanOpenX11Display(":987654"));
}
