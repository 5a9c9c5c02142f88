/*
 * Feeds pointer polls to a PointerQueue and checks, frame by frame, which touch phase or free
 * position reaches the game's snapshot. Observe stands for one poll and Add for one event with its
 * own position, while Frames plays the game's side by delivering into a cleared snapshot. A
 * delivery hands over one phase, so changes piled up between frames come out in order over
 * several. The queue keeps its state between Frames calls, so a later call carries on from the
 * earlier one.
 */
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Desktop.Tests;

public class PointerQueueTests
{
    private static readonly Vector2 A = new(10, 20);
    private static readonly Vector2 B = new(30, 40);

    private static List<string> Frames(PointerQueue queue, int count)
    {
        var snapshot = new InputSnapshot();
        var frames = new List<string>();
        for (var i = 0; i < count; i++)
        {
            // The snapshot is reused, so without this a touch from the last frame could be read
            // again.
            snapshot.Clear();
            queue.Deliver(snapshot);
            // Touch 0 gives text such as "Began@10,20"; with no touch the pointer position is
            // written as "free@30,40".
            frames.Add(snapshot.TryGetTouch(0, out var t) ? $"{t.Phase}@{t.Position.X},{t.Position.Y}" : $"free@{snapshot.PointerPosition.X},{snapshot.PointerPosition.Y}");
        }
        return frames;
    }

    [Fact]
    public void A_press_and_release_between_two_frames_give_a_frame_each()
    {
        var q = new PointerQueue();
        q.Observe(A, pressed: true, released: false);
        q.Observe(A, pressed: false, released: true);
        Assert.Equal(["Began@10,20", "Ended@10,20", "free@10,20"], Frames(q, 3));
    }

    [Fact]
    public void A_release_and_a_move_in_one_poll_end_the_touch_where_the_button_was_held()
    {
        // Let go on a control, then off to the next: the click belongs to the control let go on.
        var q = new PointerQueue();
        q.Observe(A, pressed: true, released: false);
        // This poll carries B, yet Ended stays at A, the last place polled while held; B shows
        // only as the free position afterwards.
        q.Observe(B, pressed: false, released: true);
        Assert.Equal(["Began@10,20", "Ended@10,20", "free@30,40"], Frames(q, 3));
    }

    [Fact]
    public void A_move_and_a_press_in_one_poll_begin_the_touch_where_the_pointer_went()
    {
        var q = new PointerQueue();
        // The free move to A gets no frame of its own.
        q.Observe(A, pressed: false, released: false);
        q.Observe(B, pressed: true, released: false);
        Assert.Equal(["Began@30,40", "Stationary@30,40"], Frames(q, 2));
    }

    [Fact]
    public void A_held_pointer_moves_then_stands_still()
    {
        var q = new PointerQueue();
        q.Observe(A, true, false);
        Assert.Equal(["Began@10,20", "Stationary@10,20"], Frames(q, 2));
        q.Observe(B, false, false);
        // Pending means an undelivered change: it clears after Moved although the button is still
        // down.
        Assert.True(q.HasPending);
        Assert.Equal(["Moved@30,40", "Stationary@30,40"], Frames(q, 2));
        Assert.False(q.HasPending);
    }

    [Fact]
    public void Two_quick_clicks_in_one_frame_are_both_delivered_in_order()
    {
        var q = new PointerQueue();
        q.Observe(A, true, false);
        q.Observe(A, false, true);
        q.Observe(B, true, false);
        // Holding still adds no frame, so five polls give four touch frames.
        q.Observe(B, false, false);
        q.Observe(B, false, true);
        Assert.Equal(["Began@10,20", "Ended@10,20", "Began@30,40", "Ended@30,40", "free@30,40"], Frames(q, 5));
    }

    [Fact]
    public void A_press_and_release_reported_together_by_the_window_system_still_give_a_frame_each()
    {
        // Both buttons events of a quick click reach one poll during a slow frame; each keeps its own place.
        var q = new PointerQueue();
        q.Observe(B, pressed: false, released: false);
        q.Add(TouchPhase.Began, A);
        q.Add(TouchPhase.Ended, A);
        q.Observe(B, pressed: false, released: false);
        Assert.Equal(["Began@10,20", "Ended@10,20", "free@30,40"], Frames(q, 3));
    }

    [Fact]
    public void A_release_without_its_press_is_not_a_touch()
    {
        // The press went to another window; the game must not see an end of a touch that never began.
        var q = new PointerQueue();
        q.Observe(A, false, true);
        Assert.Equal(["free@10,20"], Frames(q, 1));
    }

    [Fact]
    public void A_second_press_without_a_release_ends_the_first_touch()
    {
        var q = new PointerQueue();
        q.Observe(A, true, false);
        Assert.Equal(["Began@10,20"], Frames(q, 1));
        // The first touch is still down, so this one poll queues both Ended and Began, both at B.
        q.Observe(B, true, false);
        q.Observe(B, false, true);
        Assert.Equal(["Ended@30,40", "Began@30,40", "Ended@30,40"], Frames(q, 3));
    }

    [Fact]
    public void A_free_pointer_only_moves_the_pointer_position()
    {
        var q = new PointerQueue();
        q.Observe(B, false, false);
        // A free move leaves nothing pending, yet the next delivery still carries the new
        // position.
        Assert.False(q.HasPending);
        Assert.Equal(["free@30,40"], Frames(q, 1));
    }
}
