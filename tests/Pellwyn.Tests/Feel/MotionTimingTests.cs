using System.Drawing;
using System.Globalization;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Screens;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Feel;

/// <summary>
/// Animations change only the picture: a scripted session (games in both modes, a theme switch, every panel)
/// writes the same log lines, stores the same values, plays the same sounds and leaves every canvas group and
/// mark transform in the same state, each in the same frame, with animations on and with reduced motion.
/// </summary>
[Collection("GameStatics")]
public class MotionTimingTests
{
    /// <summary>Called once per frame after all of its steps, as the host draws it: collects what the frame did.</summary>
    private sealed class TraceRenderer(GameplayFixture f) : IRenderer
    {
        private int _logSeen;
        private int _writesSeen;
        private int _soundsSeen;
        private string _lastState = "";

        public List<string> Trace { get; } = [];

        public int AnimatedFrames { get; private set; }

        public void BeginFrame(Platform.Color clear)
        {
            var frame = f.World.Frame.ToString(CultureInfo.InvariantCulture);
            var log = f.Log.Entries;
            for (; _logSeen < log.Count; _logSeen++)
                Trace.Add(frame + " log " + log[_logSeen].Level + " " + log[_logSeen].Message);
            var writes = ((MemoryPreferences)f.Preferences).Writes;
            for (; _writesSeen < writes.Count; _writesSeen++)
                Trace.Add(frame + " store " + writes[_writesSeen].Key + "=" + writes[_writesSeen].Value.ToString(CultureInfo.InvariantCulture));
            var sounds = f.Sound.Played;
            for (; _soundsSeen < sounds.Count; _soundsSeen++)
                Trace.Add(frame + " sound " + sounds[_soundsSeen]);
            var state = State();
            if (state != _lastState)
                Trace.Add(frame + " state " + state);
            _lastState = state;
            if (f.World.Motion.IsAnimating)
                AnimatedFrames++;
        }

        /// <summary>Every canvas group's values and every mark's placement, in hierarchy order.</summary>
        private string State()
        {
            var parts = new List<string>();
            f.World.Visit(o =>
            {
                if (o.Get<CanvasGroup>() is { } g)
                    parts.Add(FormattableString.Invariant($"{o.Name}:{g.Alpha}/{g.Interactable}/{g.BlocksInput}"));
                if (o.Tag is "iks" or "oks")
                    parts.Add(FormattableString.Invariant($"{o.Parent?.Name}:{o.Tag}:{o.Transform.LocalScale}"));
            });
            return string.Join(" ", parts);
        }

        public void DrawTexture(Texture texture, RectangleF source, Vector2 center, Vector2 size, float rotationDegrees, Platform.Color tint) { }

        public void FillRect(RectangleF rect, Platform.Color color) { }

        public void DrawText(string text, Vector2 topLeft, float sizePixels, FontStyle style, Platform.Color color) { }

        public void EndFrame() { }
    }

    private static TraceRenderer Session(bool reduced)
    {
        var f = new GameplayFixture(random: new SeededRandom(11), runFirstFrame: false);
        var trace = new TraceRenderer(f);
        f.Host.Renderer = trace;
        f.World.Motion.ReducedByHost = reduced;
        f.Host.RunFrame();

        f.Click("Help Dialog/Card/Play Button");
        PlayAgainstTheBot(f);
        PlayAgainstTheBot(f);
        // The second finished game of the launch offers the rate dialog.
        Assert.True(f.Rate.isOppened, string.Join("\n", f.Log.Messages.TakeLast(30)));
        f.Back();

        f.Click("Themes Button");
        f.Click("Theme Toggle 6");
        f.RunFrames(3);
        f.Click("Theme Panel/Card/Close Button");
        f.Click("Stats Button");
        f.RunFrames(5);
        f.Back();
        f.Click("Info Button");
        f.RunFrames(5);
        f.Click("Information Panel/Card/Close Button");

        f.Click("Two Players Toggle");
        f.RunFrames(1);
        for (var i = 0; i < 9 && f.Multi.mozeDaIgra; i++)
            f.TapField(Array.IndexOf(f.Multi.Stanje, -1));
        f.RunFor(2.5);
        f.Click("One Player Toggle");
        f.RunFor(1);
        return trace;
    }

    private static void PlayAgainstTheBot(GameplayFixture f)
    {
        for (var i = 0; i < 9 && f.Single.mozeDaIgra; i++)
            f.TapField(Array.IndexOf(f.Single.Stanje, -1));
        Assert.False(f.Single.mozeDaIgra);
        f.RunFor(2.5);
    }

    [Fact]
    public void A_session_logs_stores_and_sounds_the_same_in_the_same_frames_with_animations_on_and_off()
    {
        var animated = Session(reduced: false);
        var still = Session(reduced: true);

        Assert.True(animated.AnimatedFrames > 30, $"only {animated.AnimatedFrames} frames were animated");
        Assert.Equal(0, still.AnimatedFrames);
        Assert.Contains(animated.Trace, l => l.Contains(" store currentTheme=6", StringComparison.Ordinal));
        Assert.Contains(animated.Trace, l => l.Contains(" sound Win", StringComparison.Ordinal) || l.Contains(" sound Loss", StringComparison.Ordinal));
        Assert.Equal(still.Trace.Count, animated.Trace.Count);
        for (var i = 0; i < still.Trace.Count; i++)
            Assert.Equal(still.Trace[i], animated.Trace[i]);
    }
}
