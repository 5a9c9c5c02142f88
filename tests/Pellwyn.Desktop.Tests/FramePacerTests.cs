using Pellwyn.Platform.Desktop;

namespace Pellwyn.Desktop.Tests;

/// <summary>
/// The run loop's timing on a fake clock: frames are stepped as the desktop host steps them (the frame takes its
/// input, costs some time, then waits for the pacer), while a storm of presses arrives at a steady rate. Each
/// press either leaves the picture as it was (a click on nothing keeps the screen idle) or changes it.
/// </summary>
public sealed class FramePacerTests
{
    private const double Period = 1.0 / 60;
    private const double IdlePeriod = 1.0 / 20;
    private const double IdleAfter = 0.5;
    private const double FrameCost = 0.004;

    private sealed class FakeLoop
    {
        private readonly Queue<double> _arrivals;

        public FakeLoop(IEnumerable<double> arrivals)
        {
            _arrivals = new Queue<double>(arrivals);
            Pacer = new FramePacer(Period, IdlePeriod, () => Now, Sleep, () => Pending > 0, () => false, () => false);
        }

        public FramePacer Pacer { get; }

        public double Now { get; private set; }

        /// <summary>Presses the window delivered that no frame has taken yet.</summary>
        public int Pending { get; private set; }

        /// <summary>When the oldest press no frame has taken yet arrived.</summary>
        public double OldestPending { get; private set; }

        public double WorstLead { get; private set; }

        public void Advance(double seconds)
        {
            Now += seconds;
            while (_arrivals.Count > 0 && _arrivals.Peek() <= Now)
            {
                var at = _arrivals.Dequeue();
                if (Pending++ == 0)
                    OldestPending = at;
            }
        }

        private void Sleep(double seconds)
        {
            // Sleeping and polling only ever happen while the deadline lies ahead: it must never lie further
            // ahead than the slowest cadence.
            WorstLead = Math.Max(WorstLead, Pacer.Next - Now);
            Advance(seconds + 0.0002);
        }

        public int Take()
        {
            var n = Pending;
            Pending = 0;
            return n;
        }
    }

    public static TheoryData<string, double, int, int> Storms => new()
    {
        // name, presses a second, how many, every how many presses the picture changes (0: never)
        { "500 clicks on nothing at 54 a second", 54, 500, 0 },
        { "500 clicks on nothing, every third one changes the picture", 54, 500, 3 },
        { "500 clicks that all change the picture", 54, 500, 1 },
        { "100 clicks at 16.5 a second, every other one a change", 16.5, 100, 2 },
    };

    [Theory]
    [MemberData(nameof(Storms))]
    public void Under_a_storm_of_input_every_frame_runs_on_time_and_a_key_after_it_is_answered_at_once(string name, double rate, int count, int changeEvery)
    {
        var clicks = Enumerable.Range(0, count).Select(i => 1.0 + i / rate).ToArray();
        var escapeAt = clicks[^1] + 0.001;
        var loop = new FakeLoop([.. clicks, escapeAt]);
        var lastChange = 0.0;
        var taken = 0;
        var previousStart = double.NaN;
        double? escapeAnswered = null;
        var worstGap = 0.0;
        while (loop.Now < escapeAt + 1.0)
        {
            var start = loop.Now;
            if (!double.IsNaN(previousStart))
                worstGap = Math.Max(worstGap, start - previousStart);
            previousStart = start;
            var got = loop.Take();
            for (var k = 0; k < got; k++)
            {
                taken++;
                if (taken > count)
                    escapeAnswered ??= start;
                else if (changeEvery > 0 && taken % changeEvery == 0)
                    lastChange = start;
            }
            loop.Advance(FrameCost);
            loop.Pacer.WaitForNextFrame(start, idle: loop.Now - lastChange > IdleAfter);
        }

        Assert.True(worstGap <= IdlePeriod + FramePacer.DefaultIdlePollSliceSeconds, $"{name}: a frame came {worstGap * 1000:F1} ms after the last one");
        Assert.True(loop.WorstLead <= IdlePeriod + 1e-9, $"{name}: the deadline ran {loop.WorstLead * 1000:F1} ms ahead of the clock");
        Assert.NotNull(escapeAnswered);
        Assert.True(escapeAnswered - escapeAt <= Period + FramePacer.PollSliceSeconds,
            $"{name}: the key after the storm waited {(escapeAnswered - escapeAt) * 1000:F1} ms for its frame");
    }

    [Fact]
    public void A_late_frame_keeps_the_cadence_and_a_stall_does_not_make_frames_rush_to_catch_up()
    {
        var loop = new FakeLoop([]);
        var starts = new List<double>();
        for (var i = 0; i < 40; i++)
        {
            var start = loop.Now;
            starts.Add(start);
            // One frame a little late, one a long stall.
            loop.Advance(i == 10 ? Period * 1.5 : i == 20 ? 1.0 : FrameCost);
            loop.Pacer.WaitForNextFrame(start, idle: false);
        }
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToArray();
        // The frame after the late one comes at once, the one after it back on the old cadence.
        Assert.InRange(gaps[11], 0, Period * 0.6);
        Assert.InRange(starts[13] - starts[0], 13 * Period - 0.001, 13 * Period + 0.002);
        // After the stall, ordinary periods again, not a burst of frames without a wait.
        Assert.All(gaps[21..], g => Assert.InRange(g, Period - 0.001, Period + 0.002));
    }

    [Fact]
    public void A_press_while_frames_run_at_the_full_rate_is_stepped_at_once_not_at_the_next_deadline()
    {
        // Presses at every phase of the period while something on screen keeps moving (a mark growing in).
        var presses = Enumerable.Range(0, 60).Select(i => 1.0 + i * (Period * 7.3)).ToArray();
        var loop = new FakeLoop(presses);
        var worstWait = 0.0;
        var answered = 0;
        while (loop.Now < presses[^1] + 0.1)
        {
            var start = loop.Now;
            if (loop.Pending > 0)
            {
                worstWait = Math.Max(worstWait, start - loop.OldestPending);
                answered += loop.Take();
            }
            loop.Advance(FrameCost);
            loop.Pacer.WaitForNextFrame(start, idle: false);
        }

        Assert.Equal(presses.Length, answered);
        // A frame already under way finishes first; after it, the press waits one poll slice at most.
        Assert.True(worstWait <= FrameCost + FramePacer.PollSliceSeconds + 0.001, $"a press waited {worstWait * 1000:F1} ms for its frame");
    }
}
