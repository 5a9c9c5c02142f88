/*
 * Exercises single toggles and groups through a Fixture that builds a canvas, a row with a group
 * and a numbered set of toggles, each with a check image. Every toggle writes its changes to the
 * shared Events list as "T0:True", so a test can compare both the final states and the order of
 * events. Tests usually set a starting state, clear Events, act by click or by property, and then
 * compare. Several attach listeners that change toggles while a group is still in the middle of a
 * change, where the order matters most.
 */
using System.Numerics;
using Pellwyn.Platform.Headless;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>Toggles and toggle groups, driven by taps through the real UI hit test where a person would.</summary>
public class ToggleTests
{
    [Fact]
    public void Turning_one_on_turns_the_others_off_first_each_with_its_own_event_then_raises_the_new_ones()
    {
        var f = new Fixture(allowSwitchOff: false, count: 3);
        f.Toggles[0].IsOn = true;
        f.Events.Clear();

        f.Host.Click(f.Objects[2]);

        // The old toggle reports going off before the new one reports going on; the one that was
        // already off reports nothing.
        Assert.Equal(["T0:False", "T2:True"], f.Events);
        Assert.Same(f.Toggles[2], f.Group.FirstOn());
        Assert.Equal([false, false, true], f.Toggles.Select(t => t.IsOn));
    }

    [Fact]
    public void Set_without_notify_raises_nothing_but_still_turns_the_others_off()
    {
        var f = new Fixture(allowSwitchOff: false, count: 3);
        f.Toggles[1].IsOn = true;
        f.Events.Clear();

        f.Toggles[0].SetIsOnWithoutNotify(true);

        Assert.Empty(f.Events);
        Assert.Equal([true, false, false], f.Toggles.Select(t => t.IsOn));
        // The check images follow the state even when no event is raised.
        Assert.True(f.Checks[0].Enabled);
        Assert.False(f.Checks[1].Enabled);
    }

    /// <summary>
    /// In each row the clicked toggle is already on. Without switch-off the click changes nothing
    /// and raises no event; with it the toggle goes off, one event is raised and the group has no
    /// toggle on.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 1)]
    public void Clicking_the_toggle_that_is_on_turns_it_off_only_when_the_group_allows_it(bool allowSwitchOff, bool staysOn, int events)
    {
        var f = new Fixture(allowSwitchOff, count: 2);
        f.Toggles[1].IsOn = true;
        f.Events.Clear();

        f.Host.Click(f.Objects[1]);

        Assert.Equal(staysOn, f.Toggles[1].IsOn);
        Assert.Equal(events, f.Events.Count);
        Assert.Equal(staysOn ? f.Toggles[1] : null, f.Group.FirstOn());
    }

    [Fact]
    public void A_toggle_outside_a_group_flips_on_each_click_and_shows_its_graphics()
    {
        var f = new Fixture(allowSwitchOff: false, count: 1, grouped: false);

        f.Host.Click(f.Objects[0]);
        Assert.True(f.Toggles[0].IsOn);
        Assert.True(f.Checks[0].Enabled);
        f.Host.Click(f.Objects[0]);

        Assert.False(f.Toggles[0].IsOn);
        Assert.False(f.Checks[0].Enabled);
        Assert.Equal(["T0:True", "T0:False"], f.Events);
    }

    [Fact]
    public void First_on_is_the_first_in_the_order_they_joined_and_null_when_none()
    {
        var f = new Fixture(allowSwitchOff: true, count: 3);
        Assert.Null(f.Group.FirstOn());
        Assert.False(f.Group.AnyOn());

        f.Toggles[2].IsOn = true;
        Assert.Same(f.Toggles[2], f.Group.FirstOn());

        // Destroying the object takes its toggle out of the group, even though the toggle was on.
        f.Toggles[2].Object.Destroy();
        Assert.Null(f.Group.FirstOn());
        Assert.DoesNotContain(f.Toggles[2], f.Group.Toggles);
    }

    [Theory]
    [InlineData(0, 1, 2)] // the listener turns on a toggle the group has not reached yet
    [InlineData(1, 0, 2)] // ... or one it has already passed
    public void A_listener_that_turns_another_toggle_on_cannot_beat_the_toggle_being_turned_on(int wasOn, int meddled, int requested)
    {
        var f = new Fixture(allowSwitchOff: false, count: 3);
        f.Toggles[wasOn].IsOn = true;
        f.Toggles[wasOn].ValueChanged += on =>
        {
            if (!on)
                f.Toggles[meddled].IsOn = true;
        };
        f.Events.Clear();

        f.Toggles[requested].IsOn = true;

        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == requested), f.Toggles.Select(t => t.IsOn));
        // With the values 0, 1, 2: requesting T2 turns T0 off, its listener turns T1 on, the group
        // turns T1 off again, and only then does T2 report going on.
        Assert.Equal([$"T{wasOn}:False", $"T{meddled}:True", $"T{meddled}:False", $"T{requested}:True"], f.Events);
    }

    [Fact]
    public void Listeners_that_keep_turning_others_on_end_with_one_toggle_on()
    {
        var f = new Fixture(allowSwitchOff: false, count: 3);
        // T0 and T1 turn each other on whenever they go off: a fight the requested toggle cannot win.
        f.Toggles[0].ValueChanged += on =>
        {
            if (!on)
                f.Toggles[1].IsOn = true;
        };
        f.Toggles[1].ValueChanged += on =>
        {
            if (!on)
                f.Toggles[0].IsOn = true;
        };
        f.Toggles[0].IsOn = true;

        f.Toggles[2].IsOn = true;

        // Only the count is checked, not which toggle wins. Getting this far also shows that the
        // chain of listeners comes to an end.
        Assert.Equal(1, f.Toggles.Count(t => t.IsOn));
    }

    [Fact]
    public void A_listener_that_turns_the_same_toggle_on_raises_its_on_event_once()
    {
        var f = new Fixture(allowSwitchOff: false, count: 2);
        f.Toggles[0].IsOn = true;
        f.Toggles[0].ValueChanged += on =>
        {
            if (!on)
                f.Toggles[1].IsOn = true;
        };
        f.Events.Clear();

        f.Toggles[1].IsOn = true;

        // T1 is turned on by the listener, inside the request that was already turning it on. The
        // outer request must notice this and not raise a second "T1:True".
        Assert.Equal(["T0:False", "T1:True"], f.Events);
        Assert.Equal([false, true], f.Toggles.Select(t => t.IsOn));
    }

    [Fact]
    public void A_listener_that_takes_a_toggle_out_of_the_group_is_respected()
    {
        var f = new Fixture(allowSwitchOff: false, count: 3);
        f.Toggles[0].IsOn = true;
        f.Toggles[1].SetIsOnWithoutNotify(false);
        // T0's off event takes T1 out of the group and turns it on by itself.
        f.Toggles[0].ValueChanged += on =>
        {
            if (!on)
            {
                // Leaving the group comes first, so that turning T1 on is no longer subject to the
                // rule of one toggle on.
                f.Toggles[1].Group = null;
                f.Toggles[1].IsOn = true;
            }
        };

        f.Toggles[2].IsOn = true;

        Assert.Equal([false, true, true], f.Toggles.Select(t => t.IsOn));
        Assert.Same(f.Toggles[2], f.Group.FirstOn());
        // T0 and T2 remain members. T1 stays on beside T2 because the group no longer governs it.
        Assert.Equal(2, f.Group.Toggles.Count);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_the_other_listeners_run_and_the_group_stays_valid()
    {
        var f = new Fixture(allowSwitchOff: false, count: 2);
        f.Toggles[0].IsOn = true;
        var later = new List<bool>();
        f.Toggles[0].ValueChanged += _ => throw new InvalidOperationException("listener broke");
        // Subscribed after the throwing listener. A plain multicast call would stop at the
        // exception, so an entry here shows that later listeners are still called.
        f.Toggles[0].ValueChanged += later.Add;

        f.Host.Click(f.Objects[1]);

        Assert.Equal([false, true], f.Toggles.Select(t => t.IsOn));
        Assert.Equal([false], later);
        var error = Assert.Single(f.Host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("listener broke", error.Message, StringComparison.Ordinal);
        Assert.Contains("value-changed listener", error.Message, StringComparison.Ordinal);
        // The host must still be able to run a frame after the logged failure.
        f.Host.RunFrame();
    }

    [Fact]
    public void A_toggle_that_is_not_interactable_or_under_a_closed_group_ignores_taps()
    {
        var f = new Fixture(allowSwitchOff: true, count: 2);
        f.Toggles[0].Interactable = false;
        f.Host.Click(f.Objects[0]);
        Assert.False(f.Toggles[0].IsOn);

        // T1 is itself still interactable; the canvas group on the row above it is what blocks the
        // tap.
        f.Root.Require<CanvasGroup>().Interactable = false;
        f.Host.Click(f.Objects[1]);
        Assert.False(f.Toggles[1].IsOn);
        Assert.Empty(f.Events);
    }

    /// <summary>A row of toggles (with a check-mark child each) in a group, under a canvas.</summary>
    private sealed class Fixture
    {
        public Fixture(bool allowSwitchOff, int count, bool grouped = true)
        {
            var objects = new List<SceneObject>();
            Host = TestScenes.Load(w =>
            {
                var canvas = TestScenes.Canvas(w);
                var row = w.CreateObject("Row", canvas);
                row.Add<UiRect>().TopBand(200, 100);
                row.Add<CanvasGroup>();
                var group = row.Add<ToggleGroup>();
                group.AllowSwitchOff = allowSwitchOff;
                for (var i = 0; i < count; i++)
                {
                    var o = w.CreateObject("T" + i, row);
                    // Centres the toggles at even fractions of the row: 1/6, 1/2 and 5/6 for
                    // three, 1/4 and 3/4 for two.
                    o.Add<UiRect>().At(new Vector2((i + 0.5f) / count, 0.5f), new Vector2(150, 150));
                    var bg = o.Add<UiImage>();
                    var check = w.CreateObject("Check", o);
                    check.Add<UiRect>().Fill(10, 10, 10, 10);
                    var checkImage = check.Add<UiImage>();
                    var t = o.Add<Toggle>();
                    t.TargetImage = bg;
                    t.OnGraphic = checkImage;
                    // Toggles join in index order, which is the order FirstOn searches. Ungrouped
                    // ones leave the group empty.
                    if (grouped)
                        t.Group = group;
                    // The loop variable is shared by all the lambdas, so capturing i directly
                    // would make every event carry its final value, such as T3 for three toggles.
                    var name = "T" + i;
                    t.ValueChanged += on => Events.Add($"{name}:{on}");
                    objects.Add(o);
                }
            });
            Host.RunFrame();
            Objects = objects;
            Root = Host.World.Find("Canvas/Row")!;
            Group = Root.Require<ToggleGroup>();
            // Toggles and Checks keep the order of Objects, so one index means the same toggle in
            // all three.
            Toggles = [.. objects.Select(o => o.Require<Toggle>())];
            Checks = [.. objects.Select(o => o.Children[0].Require<UiImage>())];
        }

        public HeadlessHost Host { get; }

        public List<string> Events { get; } = [];

        public IReadOnlyList<SceneObject> Objects { get; }

        public SceneObject Root { get; }

        public ToggleGroup Group { get; }

        public Toggle[] Toggles { get; }

        public UiImage[] Checks { get; }
    }
}
