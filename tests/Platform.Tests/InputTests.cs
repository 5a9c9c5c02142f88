/*
 * Feeds scripted pointer and key events to a headless host and checks what a component sees in
 * each frame. A watcher in the scene writes one text line per frame into a list the test also
 * holds, so the expected lists fix both the content and the number of frames. Events are either
 * queued on the input and consumed by running frames, or sent through the host, which runs the
 * frames itself.
 */
using System.Numerics;
using Pellwyn.Platform.Headless;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>Scripted input: one pointer event per frame, held touches, hover moves and keys.</summary>
public class InputTests
{
    [Fact]
    public void Pointer_events_arrive_one_per_frame_and_a_held_pointer_is_a_stationary_touch()
    {
        var (host, seen) = Watch();
        var a = new Vector2(10, 20);
        var b = new Vector2(30, 40);

        host.Input.Move(a);
        host.Input.Press(a);
        host.Input.Move(b);
        host.Input.Release(b);
        host.Input.Move(a);
        // Five events need five frames; the two extra ones show that an empty queue leaves the
        // pointer at its last position with no touch.
        host.RunFrames(7);

        Assert.Equal(
            [
                "none @10,20",
                "Began @10,20 pressed",
                "Moved @30,40",
                "Ended @30,40 released",
                "none @10,20",
                "none @10,20",
                "none @10,20",
            ],
            seen);
    }

    [Fact]
    public void A_press_held_over_frames_is_stationary_and_keys_queued_together_arrive_in_one_frame()
    {
        var (host, seen) = Watch();
        host.Input.Press(new Vector2(5, 5));
        host.Input.PressKey(KeyCodes.Escape);
        host.Input.PressKey(KeyCodes.Enter);
        host.RunFrames(3);

        // Both keys arrive with the press in the first frame, in the order queued, and are gone
        // from the next one, while the touch goes on.
        Assert.Equal(["Began @5,5 pressed keys 27,13 escape", "Stationary @5,5", "Stationary @5,5"], seen);
    }

    [Fact]
    public void The_host_delivers_queued_events_before_the_press_it_was_asked_for()
    {
        var (host, seen) = Watch();
        host.Input.Move(new Vector2(1, 1));

        host.Press(new Vector2(7, 7));
        // One call on the host yields two lines: the queued move keeps a frame of its own and the
        // press follows it.
        Assert.Equal(["none @1,1", "Began @7,7 pressed"], seen);

        host.Release(new Vector2(7, 7));
        host.PressKey(KeyCodes.Escape);
        Assert.Equal(["none @1,1", "Began @7,7 pressed", "Ended @7,7 released", "none @7,7 keys 27 escape"], seen);
        Assert.True(host.Input.IsIdle);
    }

    /// <summary>
    /// Runs one frame and clears the list, so the tests start with a watcher that is already
    /// started and an empty record.
    /// </summary>
    private static (HeadlessHost, List<string>) Watch()
    {
        var seen = new List<string>();
        var host = TestScenes.Load(w => w.CreateObject("Watcher").Add(new InputWatcher(seen)));
        host.RunFrame();
        seen.Clear();
        return (host, seen);
    }

    private sealed class InputWatcher(List<string> seen) : Component
    {
        protected override void OnFrame()
        {
            var input = World.Input;
            // With no touch the line falls back to the pointer position, so hover moves are
            // recorded too.
            var line = input.TryGetTouch(0, out var t) ? $"{t.Phase} @{t.Position.X},{t.Position.Y}" : $"none @{input.PointerPosition.X},{input.PointerPosition.Y}";
            // No expected line contains this suffix, so every comparison also checks that touch
            // and pointer agree on the position.
            if (input.TouchCount > 0 && t.Position != input.PointerPosition)
                line += " (pointer elsewhere)";
            if (input.PointerPressed)
                line += " pressed";
            if (input.PointerReleased)
                line += " released";
            if (input.KeysDown.Count > 0)
                line += " keys " + string.Join(",", input.KeysDown);
            if (input.KeyWentDown(KeyCodes.Escape))
                line += " escape";
            seen.Add(line);
        }
    }
}
