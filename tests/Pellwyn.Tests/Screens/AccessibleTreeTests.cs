/*
 * Drives the real game screen through a GameplayFixture and checks the accessibility tree and
 * events it hands to an output. Start registers a Reader as that output and runs two frames, so a
 * test begins with a published tree. A test then acts by click, key press or RequestClick, runs
 * frames so the change is published, and looks at the reader's latest root and its collected
 * events. Events pile up from the start, so tests that judge a single step clear them first.
 */
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Screens;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Screens;

/// <summary>
/// The screen as a screen reader reads it: the roles, names and states of the real scene's tree on each screen
/// and in each window shape, the events a player's keys and presses give, and the actions that press through
/// the same path as a click.
/// </summary>
[Collection("GameStatics")]
public class AccessibleTreeTests
{
    /// <summary>An output that always wants the tree and keeps what it was handed.</summary>
    private sealed class Reader : IAccessibilityOutput
    {
        /// <summary>
        /// Settable so that a test can stop and resume listening in the middle of a run.
        /// </summary>
        public bool Wanted { get; set; } = true;

        public List<AccessibleEvent> Events { get; } = [];

        /// <summary>
        /// Null until the first publish, then replaced by the newest root, so a node fetched
        /// earlier may belong to an older tree; compare such nodes by Id.
        /// </summary>
        public AccessibleNode? Root { get; private set; }

        public int Publishes { get; private set; }

        public int Releases { get; private set; }

        public void Released() => Releases++;

        public void Publish(AccessibleNode root, IReadOnlyList<AccessibleEvent> events)
        {
            Root = root;
            Events.AddRange(events);
            Publishes++;
        }

        /// <summary>
        /// Evaluated afresh over Events at every use, so clearing Events empties it too; take a
        /// list before indexing into it.
        /// </summary>
        public IEnumerable<string> Announcements => Events.Where(e => e.Kind == AccessibleEventKind.Announcement).Select(e => e.Text);

        public IEnumerable<string> Focused => Events.Where(e => e.Kind == AccessibleEventKind.Focus && e.Node is not null).Select(e => e.Node!.Name);
    }

    /// <summary>
    /// With helpSeen, a 1 is stored under the help dialog's key beforehand so the dialog stays
    /// closed; otherwise the preferences start empty, as on a first launch.
    /// </summary>
    private static (GameplayFixture F, Reader R) Start(Vector2? size = null, bool helpSeen = true)
    {
        var prefs = helpSeen ? new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]) : new MemoryPreferences();
        var f = new GameplayFixture(prefs, screenSize: size);
        var r = new Reader();
        f.World.Ui.Accessibility.AddOutput(r);
        f.RunFrames(2);
        return (f, r);
    }

    /// <summary>
    /// Formats a node as role, quoted name and states, such as "RadioButton 'Easy' [checked]".
    /// States come in the fixed order of the array, joined by commas without spaces, and expected
    /// strings must match that exactly.
    /// </summary>
    private static string Line(AccessibleNode n)
    {
        var states = new List<string>();
        foreach (var s in new[] { AccessibleStates.Focused, AccessibleStates.Checked, AccessibleStates.Modal })
        {
            if (n.Has(s))
                states.Add(s.ToString().ToLowerInvariant());
        }
        // Only a node that has a click action can read as disabled; a label or a taken cell
        // without one is not marked.
        if (n.Click is not null && !n.Has(AccessibleStates.Enabled))
            states.Add("disabled");
        return $"{n.Role} '{n.Name}'" + (states.Count > 0 ? " [" + string.Join(",", states) + "]" : "");
    }

    private static List<string> Outline(AccessibleNode root) => root.Descendants().Skip(1).Select(Line).ToList();

    /// <summary>
    /// Single throws when no node or more than one matches, so the role and name together must be
    /// unique in the tree.
    /// </summary>
    private static AccessibleNode Node(Reader r, AccessibleRole role, string name) =>
        r.Root!.Descendants().Single(n => n.Role == role && n.Name == name);

    /// <summary>
    /// Relies on the table's children being in field order, row by row from 0, so field 4 is the
    /// centre.
    /// </summary>
    private static AccessibleNode Cell(Reader r, int field) =>
        r.Root!.Descendants().Single(n => n.Role == AccessibleRole.Table).Children[field];

    public static TheoryData<string, int, int> Shapes => new()
    {
        { "tall", 540, 960 },
        { "large tall", 1080, 1920 },
        { "wide", 1280, 720 },
        { "square", 800, 800 },
        { "narrow", 700, 900 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_main_screen_reads_the_same_in_every_window_shape_with_every_node_on_screen(string shape, int width, int height)
    {
        var (_, r) = Start(new Vector2(width, height));
        var outline = Outline(r.Root!);

        string[] expected =
        [
            "PushButton 'How to play'", "CheckBox 'Sound' [checked]",
            "Panel 'Players'", "RadioButton '1 Player' [checked]", "RadioButton '2 Players'",
            "Panel 'Level'", "RadioButton 'Easy' [checked]", "RadioButton 'Medium'",
            "Label 'You 0'", "Label 'Draws 0'", "Label 'Bot 0'", "RadioButton 'Hard'", "RadioButton 'Expert'",
            "Table 'Board'",
            "TableCell 'row 1, column 1, empty'",
            "TableCell 'centre, empty' [focused]",
            "TableCell 'row 3, column 3, empty'",
            "PushButton 'Statistics'", "PushButton 'Themes'", "PushButton 'Info'",
        ];
        // Checks presence, not order, and tolerates extra lines, but each line must match whole: a
        // state gained or lost, such as the focus leaving the centre cell, fails here.
        foreach (var line in expected)
            Assert.Contains(line, outline);
        Assert.Equal(AccessibleRole.Window, r.Root!.Role);
        var screen = new System.Drawing.RectangleF(0, 0, width, height);
        foreach (var n in r.Root.Descendants())
        {
            Assert.False(string.IsNullOrWhiteSpace(n.Name), $"{shape}: a {n.Role} without a name");
            Assert.True(screen.Contains(n.Bounds) && n.Bounds.Width > 0 && n.Bounds.Height > 0, $"{shape}: {Line(n)} at {n.Bounds} is off the {width}x{height} window");
        }
        // The cells lie row by row, left to right, without overlapping.
        var table = r.Root.Descendants().Single(n => n.Role == AccessibleRole.Table);
        Assert.Equal(9, table.Children.Count);
        for (var i = 0; i < 9; i++)
        {
            var c = table.Children[i];
            // Field 5, for example, must report row 1 and column 2, both counted from zero,
            // although the spoken names count from one.
            Assert.Equal((i / 3, i % 3), (c.Row, c.Column));
            Assert.True(table.Bounds.Contains(new PointFCentre(c.Bounds).Point));
            // Compares with the left neighbour, and below with the cell three places back, which
            // is the one directly above; an overlap of up to one unit is tolerated.
            if (i % 3 > 0)
                Assert.True(c.Bounds.Left >= table.Children[i - 1].Bounds.Right - 1);
            if (i >= 3)
                Assert.True(c.Bounds.Top >= table.Children[i - 3].Bounds.Bottom - 1);
        }
    }

    private readonly record struct PointFCentre(System.Drawing.RectangleF R)
    {
        public System.Drawing.PointF Point => new(R.X + R.Width / 2, R.Y + R.Height / 2);
    }

    /// <summary>
    /// Opener object, start of the dialog's name, and starts of lines the dialog must contain; an
    /// empty array leaves just the checks common to all panels.
    /// </summary>
    public static TheoryData<string, string, string[]> Panels => new()
    {
        { "Stats Button", "Statistics", ["PushButton 'Reset vs Bot'", "PushButton 'Reset 2 Players'"] },
        { "Themes Button", "Themes", [] },
        { "Info Button", "Information", [] },
        { "Settings Button", "Settings", ["Panel 'Sound'", "Panel 'Volume'", "Panel 'Motion'", "Panel 'Voice'", "RadioButton 'Off' [checked]"] },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_panel_opens_as_a_modal_dialog_added_to_the_window_with_its_main_action_focused(string opener, string title, string[] contains)
    {
        var (f, r) = Start();
        // Drops the start-up events, so the focus and child events found below come from opening
        // the panel.
        r.Events.Clear();

        f.Click(opener);
        f.RunFrames(2);

        // Looks among the window's direct children, so a dialog nested deeper, or a second one
        // beside it, fails.
        var dialog = r.Root!.Children.Single(n => n.Role == AccessibleRole.Dialog);
        Assert.StartsWith(title, dialog.Name, StringComparison.Ordinal);
        Assert.True(dialog.Has(AccessibleStates.Modal));
        Assert.Contains(r.Events, e => e.Kind == AccessibleEventKind.ChildAdded && e.Other?.Id == dialog.Id && e.Node == r.Root);
        // Takes the last focus event, since the focus may pass through other nodes before it
        // settles.
        var focus = r.Events.Last(e => e.Kind == AccessibleEventKind.Focus).Node!;
        Assert.True(dialog.Descendants().Any(n => n.Id == focus.Id), $"the focus went to {Line(focus)}, outside the {dialog.Name} dialog");
        var outline = Outline(dialog);
        Assert.Contains(outline, l => l.StartsWith("PushButton 'Close'", StringComparison.Ordinal));
        foreach (var line in contains)
            Assert.Contains(outline, l => l.StartsWith(line, StringComparison.Ordinal));

        r.Events.Clear();
        f.Back();
        f.RunFrames(2);
        Assert.DoesNotContain(r.Root!.Children, n => n.Role == AccessibleRole.Dialog);
        // The Id was taken while the dialog was open, so the removal must name the same node that
        // was added.
        Assert.Contains(r.Events, e => e.Kind == AccessibleEventKind.ChildRemoved && e.Other?.Id == dialog.Id);
    }

    [Fact]
    public void The_help_dialog_of_a_first_launch_reads_its_check_box_and_gives_the_focus_to_its_main_action()
    {
        var (_, r) = Start(helpSeen: false);

        var dialog = r.Root!.Children.Single(n => n.Role == AccessibleRole.Dialog);
        Assert.Equal("How to play", dialog.Name);
        var outline = Outline(dialog);
        // A whole-line match, so the box must also be unchecked and without the focus.
        Assert.Contains("CheckBox 'Don't show this again'", outline);
        Assert.Contains("PushButton 'Let's play' [focused]", outline);
        Assert.Equal("Let's play", r.Focused.Last());
    }

    [Fact]
    public void Tab_and_the_arrows_move_the_focus_and_each_move_is_an_event()
    {
        var (f, r) = Start();
        r.Events.Clear();

        // The focus starts on the centre cell, so Right and Down lead to row 2, column 3 and then
        // row 3, column 3, and Tab leaves the board. All three keys come before a single frame,
        // yet each move must give its own event instead of being merged into the last.
        f.Host.PressKey(KeyCodes.Right);
        f.Host.PressKey(KeyCodes.Down);
        f.Host.PressKey(KeyCodes.Tab);
        f.RunFrames(1);

        Assert.Equal(["row 2, column 3, empty", "row 3, column 3, empty"], r.Focused.Take(2));
        Assert.Equal(3, r.Focused.Count());
        Assert.NotEqual(AccessibleRole.TableCell, r.Events.Last(e => e.Kind == AccessibleEventKind.Focus).Node!.Role);
    }

    [Fact]
    public void A_level_chosen_turns_its_radio_button_on_and_the_one_before_off()
    {
        var (f, r) = Start();
        r.Events.Clear();

        f.Click("Medium Toggle");
        f.RunFrames(1);

        var changed = r.Events.Where(e => e.Kind == AccessibleEventKind.StateChanged && e.State == AccessibleStates.Checked)
            .Select(e => (e.Node!.Name, e.On)).ToList();
        // Both changes must be reported: a reader told only of the new choice would still hold the
        // old one as checked.
        Assert.Contains(("Medium", true), changed);
        Assert.Contains(("Easy", false), changed);
    }

    [Fact]
    public void A_whole_game_played_through_the_cells_actions_alone_marks_the_board_and_is_told_move_by_move()
    {
        var (f, r) = Start();
        var played = new List<int>();
        // The limit of nine, one per field, keeps the loop finite should the game never close.
        for (var move = 0; move < 9 && f.Single.mozeDaIgra; move++)
        {
            // The first empty cell that offers its action, as a screen reader's user would pick one.
            var cell = r.Root!.Descendants().Single(n => n.Role == AccessibleRole.Table).Children.First(c => c.Click is not null);
            // Kept before the click because the tree is published anew afterwards; the checks
            // below fetch the cell again by this field.
            var field = cell.IndexInParent;
            f.World.Ui.Accessibility.RequestClick(cell.Id);
            f.RunFrames(1);
            played.Add(field);
            Assert.Equal(Pellwyn.Game.Board.X, f.Single.Stanje[field]);
            Assert.Contains("Hit is happened Polje" + field, f.Log.Messages);
            Assert.EndsWith(", X", Cell(r, field).Name, StringComparison.Ordinal);
            // A taken cell loses its action, which is what lets the search above skip it on the
            // next turn.
            Assert.Null(Cell(r, field).Click);
        }
        var said = r.Announcements.ToList();
        // The first empty cell of a new board is field 0, hence the top left corner.
        Assert.Equal("You played the top left corner", said[0]);
        Assert.Contains(said, s => s.StartsWith("Bot played the ", StringComparison.Ordinal));
        Assert.Contains(said[^1], new[] { "You win", "The bot wins", "Draw" });
        // One announcement for each move made: neither a lost nor a repeated one passes.
        Assert.Equal(played.Count, said.Count(s => s.StartsWith("You played", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_key_on_a_taken_field_is_told_and_changes_nothing()
    {
        var (f, r) = Start();
        f.Host.PressKey(KeyCodes.KeypadDigit(5));
        f.RunFrames(1);
        // Cloned so that the later comparison is against a snapshot; were Stanje the live array,
        // it would otherwise be compared with itself.
        var board = (int[])f.Single.Stanje.Clone();

        f.Host.PressKey(KeyCodes.KeypadDigit(5));
        f.RunFrames(1);

        Assert.Equal("The centre is taken", r.Announcements.Last());
        Assert.Equal(board, f.Single.Stanje);
    }

    [Fact]
    public void A_button_s_action_is_a_click_and_the_rate_dialog_s_first_moment_refuses_it_as_it_refuses_a_click()
    {
        var (f, r) = Start();
        var stats = Node(r, AccessibleRole.PushButton, "Statistics");

        f.World.Ui.Accessibility.RequestClick(stats.Id);
        f.RunFrames(2);
        Assert.True(f.IsShown("Statistics Panel"));
        f.Back();
        f.RunFrames(2);

        f.Main.ShowRateDialog();
        f.RunFrames(1);
        // Found by the name of the scene object behind the node, so the button's label can change
        // without breaking the test.
        var rate = r.Root!.Descendants().First(n => n.Role == AccessibleRole.PushButton && n.Key is Component c && c.Object.Name == "Decline Button");
        f.World.Ui.Accessibility.RequestClick(rate.Id);
        f.RunFrames(1);
        Assert.True(f.IsShown("Rate Dialog"));
        // The default of -1 shows that nothing was stored: the early click neither closed the
        // dialog nor recorded an answer.
        Assert.Equal(-1, f.Preferences.ReadInt(StoredValues.Ocenio.Key, -1));

        // Waits just past the guard's time, with 0.05 seconds to spare, after which the same
        // request on the same Id must go through.
        f.RunFor(OpenGuard.DefaultSeconds + 0.05);
        f.World.Ui.Accessibility.RequestClick(rate.Id);
        f.RunFrames(2);
        Assert.False(f.IsShown("Rate Dialog"));
        Assert.Equal(1, f.Preferences.ReadInt(StoredValues.Ocenio.Key, -1));
    }

    [Fact]
    public void Nothing_is_read_or_kept_while_no_output_wants_the_tree()
    {
        var (f, r) = Start();
        r.Wanted = false;
        var publishes = r.Publishes;

        // The move is still played while nobody listens; cell 4 shows its X once the tree returns.
        f.Host.PressKey(KeyCodes.KeypadDigit(5));
        f.RunFrames(3);

        Assert.Null(f.World.Ui.Accessibility.Current);
        Assert.Equal(publishes, r.Publishes);
        // Told once that it was let go, so a voice can stop talking.
        Assert.Equal(1, r.Releases);

        // Wanted again: the tree comes whole with the focus, and nothing said while no one listened.
        r.Events.Clear();
        r.Wanted = true;
        f.RunFrames(1);
        Assert.Single(r.Events, e => e.Kind == AccessibleEventKind.Focus);
        Assert.Empty(r.Announcements);
        Assert.Contains(", X", Cell(r, 4).Name, StringComparison.Ordinal);
    }
}
