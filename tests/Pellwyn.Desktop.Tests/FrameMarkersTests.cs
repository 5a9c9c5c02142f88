/*
 * Checks the lines FrameMarkers writes about a scene's frames: its first frame, each new longest
 * one, optionally every frame, and when the picture comes to rest or moves again. Each test runs a
 * headless host with a one-camera scene and calls AfterFrame after RunFrame, while local variables
 * captured by lambdas play the frame's duration, the count of drawn frames or whether the picture
 * changed. Those variables must be set before AfterFrame, which reads them through the lambdas.
 * The output goes to a writer that allocates nothing, so that the measured allocations are those
 * of the code under test.
 */
using Pellwyn.Platform;
using Pellwyn.Platform.Headless;

namespace Pellwyn.Desktop.Tests;

public class FrameMarkersTests
{
    /// <summary>Keeps what it is given in a buffer set aside beforehand, so writing to it allocates nothing itself.</summary>
    private sealed class Lines : TextWriter
    {
        /// <summary>
        /// The buffer never grows: more than 4096 characters in one test throws.
        /// </summary>
        private readonly char[] _kept = new char[4096];
        private int _length;

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value) => _kept[_length++] = value;

        /// <summary>
        /// A null string becomes an empty span and writes nothing. The overloads for strings and
        /// arrays are overridden to reach the span one directly, since the base class may copy or
        /// rent buffers on the way.
        /// </summary>
        public override void Write(string? value) => Write(value.AsSpan());

        public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

        public override void Write(ReadOnlySpan<char> buffer)
        {
            buffer.CopyTo(_kept.AsSpan(_length));
            _length += buffer.Length;
        }

        /// <summary>
        /// This allocates, so read it outside a measured stretch. Each line ends in NewLine, and
        /// the empty piece after the last one is dropped.
        /// </summary>
        public string[] All => new string(_kept, 0, _length).Split(NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Each_new_longest_frame_is_written_without_allocating_and_shorter_ones_are_not_written()
    {
        var host = new HeadlessHost();
        host.World.RegisterScene("Board", w => w.CreateObject("Main Camera").Add<Camera>());
        host.LoadScene("Board");
        var output = new Lines();
        long drawn = 0;
        var seconds = 0.0;
        var markers = new FrameMarkers(output, () => drawn, () => seconds);
        void Frame(double s, bool draw)
        {
            seconds = s;
            if (draw)
                drawn++;
            host.RunFrame();
            markers.AfterFrame(host.World);
        }

        Frame(0.040, draw: true); // the scene's first frame: its marker, and no longest frame yet
        Frame(0.010, draw: true);
        Frame(0.005, draw: false);
        // Longer than the 10 ms before it, so it is written although nothing was drawn: the
        // longest frame is judged by time alone.
        Frame(0.0125, draw: false);
        var before = GC.GetAllocatedBytesForCurrentThread();
        seconds = 0.0675; // a still screen's periodic redraw, much longer than any frame before it
        // AfterFrame is called without RunFrame, to keep the host's own work out of the
        // measurement. The world's frame number therefore stays at 4, and two lines of the
        // expected output carry frame=4.
        markers.AfterFrame(host.World);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 20 ms is longer than the early frames but shorter than 67.5, so no line follows.
        Frame(0.020, draw: true);

        Assert.Equal(0, allocated);
        Assert.Equal(
            [
                "frame-marker first-frame scene=Board frame=1",
                "frame-marker longest-frame scene=Board frame=2 ms=10.0",
                "frame-marker longest-frame scene=Board frame=4 ms=12.5",
                "frame-marker longest-frame scene=Board frame=4 ms=67.5",
            ],
            output.All);
    }

    [Fact]
    public void Asked_for_every_frame_each_frame_of_the_scene_is_written_with_whether_it_drew_without_allocating()
    {
        var host = new HeadlessHost();
        host.World.RegisterScene("Board", w => w.CreateObject("Main Camera").Add<Camera>());
        host.LoadScene("Board");
        var output = new Lines();
        long drawn = 0;
        var seconds = 0.0;
        var markers = new FrameMarkers(output, () => drawn, () => seconds, everyFrame: true);
        long allocated = 0;
        void Frame(double s, bool draw)
        {
            seconds = s;
            if (draw)
                drawn++;
            host.RunFrame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            markers.AfterFrame(host.World);
            // Just AfterFrame is measured and summed over the frames; the host's frame runs before
            // the reading is taken.
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Frame(0.040, draw: true); // the scene's first frame: its marker, which may allocate
        allocated = 0;
        Frame(0.006, draw: false);
        Frame(0.0125, draw: true);
        Frame(0.002, draw: false);

        Assert.Equal(0, allocated);
        // A frame that is also the longest gets that line first, then its own. The drawn field
        // tells whether the count moved during the frame, not the count itself: it is 2 after
        // frame 3, which prints drawn=1, and still 2 after frame 4, which prints drawn=0.
        Assert.Equal(
            [
                "frame-marker first-frame scene=Board frame=1",
                "frame-marker longest-frame scene=Board frame=2 ms=6.0",
                "frame-marker frame scene=Board frame=2 ms=6.00 drawn=0",
                "frame-marker longest-frame scene=Board frame=3 ms=12.5",
                "frame-marker frame scene=Board frame=3 ms=12.50 drawn=1",
                "frame-marker frame scene=Board frame=4 ms=2.00 drawn=0",
            ],
            output.All);
    }

    [Fact]
    public void The_picture_is_told_still_once_it_has_stood_unchanged_and_moving_at_its_next_change()
    {
        var host = new HeadlessHost();
        host.World.RegisterScene("Board", w => w.CreateObject("Main Camera").Add<Camera>());
        host.LoadScene("Board");
        var output = new Lines();
        var changed = false;
        var markers = new FrameMarkers(output, () => host.World.Frame, pictureChanged: () => changed);
        void Frames(int n, bool change)
        {
            for (var i = 0; i < n; i++)
            {
                changed = change;
                host.RunFrame();
                markers.AfterFrame(host.World);
            }
        }

        // The first frame of the scene changes the picture; 0.25 s at 60 frames a second is 15 still frames.
        Frames(14, change: false);
        // After 14 frames the picture has stood for 13, two short of the 15 needed. The answer is
        // kept now because later frames add a still line.
        var stillTooSoon = output.All.Any(l => l.Contains(" still ", StringComparison.Ordinal));
        // Frames 15 to 17; the fifteenth still frame is number 16, where the line is due.
        Frames(3, change: false);
        Frames(5, change: true); // a motion of five frames
        // The motion covered frames 18 to 22, so the next still line is due at 22 + 15 = 37,
        // within these twenty.
        Frames(20, change: false);
        // Unlike the tests above, this measures the host's frame as well as the marker, so neither
        // may allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(1, change: true);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(stillTooSoon);
        Assert.Equal(0, allocated);
        // Times are frame / 60 s cut to whole milliseconds: frame 16 is 266.67, written 266. The
        // since fields give the last change, frame 22 at 366 ms for the second rest. A motion gets
        // one moving line, at its first frame.
        Assert.Equal(
            [
                "frame-marker still scene=Board frame=16 at-ms=266 since-frame=1 since-ms=16",
                "frame-marker moving scene=Board frame=18 at-ms=300",
                "frame-marker still scene=Board frame=37 at-ms=616 since-frame=22 since-ms=366",
                "frame-marker moving scene=Board frame=43 at-ms=716",
            ],
            output.All.Where(l => !l.Contains("first-frame", StringComparison.Ordinal)));
    }
}
