namespace Pellwyn.WindowTests;

/// <summary>
/// The game as a blind player meets it: a session of its own with the accessibility bus switched on, the game in
/// its window, and a real AT-SPI client reading it from outside and acting through it alone.
/// </summary>
public class ScreenReaderWindowTests
{
    private static string[] Split(string line) => line.Split('|');

    /// <summary>The objects of a tree answer with that role: their names.</summary>
    private static List<string> Named(List<string> tree, string role) =>
        tree.Select(Split).Where(p => p.Length > 2 && p[1] == role).Select(p => p[2]).ToList();

    private static string? Line(List<string> tree, string role, string name) =>
        tree.FirstOrDefault(l => Split(l) is var p && p.Length > 3 && p[1] == role && p[2] == name);

    [AccessibilityFact]
    public void A_screen_reader_finds_the_game_reads_every_screen_follows_the_focus_and_wins_a_game_through_the_cells_alone()
    {
        using var display = new XDisplay();
        using var bus = new AccessibilityBus();
        bus.Switch("IsEnabled", true);
        using var game = GameProcess.Start(display.Name, ["--scene", "Gameplay", "--seed", "3", "--size", "540x960"], environment: bus.Variables);
        game.WaitForLine(l => l.StartsWith("[info] accessibility: on the accessibility bus as :", StringComparison.Ordinal));
        using var reader = bus.Reader();

        // The first launch: the application by name, its window, the main screen and the help dialog in front.
        var tree = reader.Ask("tree");
        Assert.StartsWith("0|application|Pellwyn|", tree[0], StringComparison.Ordinal);
        Assert.StartsWith("1|frame|Pellwyn|", tree[1], StringComparison.Ordinal);
        foreach (var button in new[] { "How to play", "Statistics", "Themes", "Info", "Let's play", "Close" })
            Assert.Contains("|click|", Line(tree, "push button", button) ?? $"no push button '{button}' in\n{string.Join('\n', tree)}", StringComparison.Ordinal);
        Assert.Equal(["1 Player", "2 Players", "Easy", "Medium", "Hard", "Expert"], Named(tree, "radio button"));
        Assert.Contains("checked", Line(tree, "radio button", "Easy"), StringComparison.Ordinal);
        Assert.Contains("Don't show this again", Named(tree, "check box"));
        Assert.Contains("modal", Line(tree, "dialog", "How to play"), StringComparison.Ordinal);
        Assert.Contains("focused", Line(tree, "push button", "Let's play"), StringComparison.Ordinal);
        var cells = Named(tree, "table cell");
        Assert.Equal(9, cells.Count);
        Assert.Equal(["row 1, column 1", "row 1, column 2", "row 1, column 3", "row 2, column 1", "centre", "row 2, column 3", "row 3, column 1", "row 3, column 2", "row 3, column 3"],
            cells.Select(c => c[..c.LastIndexOf(',')]));

        // Tab moves the focus within the dialog, and the screen reader hears each move.
        var from = reader.Lines.Count;
        game.Key("Tab");
        var first = reader.WaitForEvent(l => l.StartsWith("event|object:state-changed:focused|", StringComparison.Ordinal), from);
        game.Key("Tab");
        reader.WaitForEvent(l => l.StartsWith("event|object:state-changed:focused|", StringComparison.Ordinal), first + 1);
        var focusedNames = reader.Lines.Snapshot().Skip(from).Where(l => l.StartsWith("event|object:state-changed:focused|", StringComparison.Ordinal)).Select(l => Split(l)[3]).ToList();
        Assert.True(focusedNames.Distinct().Count() >= 2, string.Join(", ", focusedNames));

        // The dialog's main action closes it: the window loses the dialog and the board takes the focus.
        from = reader.Lines.Count;
        Assert.Equal(["done"], reader.Ask("click push button|Let's play"));
        reader.WaitForEvent(l => l.StartsWith("event|object:children-changed:remove|frame|", StringComparison.Ordinal), from);
        reader.WaitForEvent(l => l.StartsWith("event|object:state-changed:focused|table cell|", StringComparison.Ordinal), from);

        // Every panel opens through its button's action as a dialog with its own controls and closes with Escape.
        foreach (var (button, dialog, control) in new[]
        {
            ("Statistics", "Statistics", "Reset vs Bot"),
            ("Themes", "Themes", "Close"),
            ("Info", "Information", "Privacy policy"),
        })
        {
            from = reader.Lines.Count;
            Assert.Equal(["done"], reader.Ask("click push button|" + button));
            reader.WaitForEvent(l => l.StartsWith("event|object:children-changed:add|frame|", StringComparison.Ordinal), from);
            reader.WaitForEvent(l => l.StartsWith("event|object:state-changed:focused|", StringComparison.Ordinal), from);
            tree = reader.Ask("tree");
            var opened = tree.Select(Split).Where(p => p.Length > 3 && p[1] == "dialog").ToList() is [var one] ? one : throw new InvalidOperationException("not one dialog in\n" + string.Join('\n', tree));
            Assert.StartsWith(dialog, opened[2], StringComparison.Ordinal);
            Assert.Contains("modal", opened[3], StringComparison.Ordinal);
            Assert.NotNull(Line(tree, "push button", control));
            Assert.NotNull(Line(tree, "push button", "Close"));
            from = reader.Lines.Count;
            game.Key("Escape");
            reader.WaitForEvent(l => l.StartsWith("event|object:children-changed:remove|frame|", StringComparison.Ordinal), from);
        }

        // Two players through the mode switch's action, then a whole game through the cells' actions alone: the
        // first mark takes the top row while the second takes two of the middle row.
        from = reader.Lines.Count;
        Assert.Equal(["done"], reader.Ask("click radio button|2 Players"));
        reader.WaitForEvent(l => l.StartsWith("event|object:state-changed:checked|radio button|2 Players", StringComparison.Ordinal)
            || l.StartsWith("event|object:children-changed:add|frame|", StringComparison.Ordinal), from);
        var said = new List<string>();
        string? firstMark = null;
        foreach (var field in new[] { 0, 3, 1, 4, 2 })
        {
            from = reader.Lines.Count;
            Assert.Equal(["done"], reader.Ask("cell " + field));
            var at = reader.WaitForEvent(l => l.StartsWith("event|object:announcement|", StringComparison.Ordinal) && l.Contains(" played ", StringComparison.Ordinal), from);
            var told = Split(reader.Lines.Snapshot()[at])[4];
            said.Add(told);
            firstMark ??= told[..1];
            Assert.StartsWith("name|", reader.Ask("cellname " + field).Single(), StringComparison.Ordinal);
            Assert.Matches("^name\\|.*, [XO]$", reader.Ask("cellname " + field).Single());
        }
        Assert.Equal(
            [$"{firstMark} played the top left corner", $"{Other(firstMark!)} played the left edge", $"{firstMark} played the top edge", $"{Other(firstMark!)} played the centre", $"{firstMark} played the top right corner"],
            said);
        reader.WaitForEvent(l => l == $"event|object:announcement|frame|Pellwyn|{firstMark} wins", from);
        // A reader that takes no announcements yet (Orca 43) hears the same through a notification that shows.
        reader.WaitForEvent(l => l.StartsWith("event|object:state-changed:showing|notification|", StringComparison.Ordinal) && l.Contains($"{firstMark} wins", StringComparison.Ordinal), from);
        Assert.Equal([$"name|row 1, column 1, {firstMark}"], reader.Ask("cellname 0"));
        Assert.Contains(game.Errors.Snapshot(), l => l == "[info] Hit is happened Polje2");
    }

    private static string Other(string mark) => mark == "X" ? "O" : "X";

    [AccessibilityFact]
    public void The_game_follows_the_session_s_switch_off_and_on_again()
    {
        using var display = new XDisplay();
        using var bus = new AccessibilityBus();
        bus.Switch("IsEnabled", false);
        using var game = GameProcess.Start(display.Name, ["--scene", "Gameplay", "--seed", "3"], environment: bus.Variables);
        // Off at the start: the game waits on the session and stays off the accessibility bus.
        game.WaitForLine(l => l.StartsWith("frame-marker still ", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Errors.Snapshot(), l => l.Contains("accessibility", StringComparison.Ordinal));
        bus.Switch("IsEnabled", true);
        var on = game.WaitForLine(l => l.StartsWith("[info] accessibility: on the accessibility bus as :", StringComparison.Ordinal));
        bus.Switch("IsEnabled", false);
        var off = game.WaitForLine("[info] accessibility: off the accessibility bus: assistive technology was switched off", on);
        // A screen reader starting says so through its own switch.
        bus.Switch("ScreenReaderEnabled", true);
        game.WaitForLine(l => l.StartsWith("[info] accessibility: on the accessibility bus as :", StringComparison.Ordinal), off);
        Assert.DoesNotContain(game.Errors.Snapshot(), l => l.StartsWith("[warning] accessibility", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal));
    }

    [AccessibilityFact]
    public void Screen_coordinates_follow_the_window_when_it_is_moved_at_rest()
    {
        using var display = new XDisplay();
        using var bus = new AccessibilityBus();
        bus.Switch("IsEnabled", true);
        using var game = GameProcess.Start(display.Name, ["--scene", "Gameplay", "--size", "540x960"], environment: bus.Variables);
        game.WaitForLine(l => l.StartsWith("[info] accessibility: on the accessibility bus as :", StringComparison.Ordinal));
        using var reader = bus.Reader();
        foreach (var (x, y) in new[] { (40, 30), (300, 120) })
        {
            game.Move(x, y);
            var window = game.WindowBounds;
            var deadline = DateTime.UtcNow + GameProcess.Patience;
            string extents;
            // The game rests at two frames a second; the place is current from its next frame on.
            while ((extents = reader.Ask("extents frame").Single()) != $"extents|{window.X}|{window.Y}|{window.Width}|{window.Height}" && DateTime.UtcNow < deadline)
                Thread.Sleep(50);
            Assert.Equal($"extents|{window.X}|{window.Y}|{window.Width}|{window.Height}", extents);
        }
    }

    [WindowFact]
    public void Without_a_session_bus_the_game_says_so_once_and_plays_on()
    {
        using var display = new XDisplay();
        var home = Directory.CreateTempSubdirectory("pellwyn-nobus-").FullName;
        try
        {
            using var game = GameProcess.Start(display.Name, ["--scene", "Gameplay", "--dump-scene"], environment: new Dictionary<string, string>
            {
                ["DBUS_SESSION_BUS_ADDRESS"] = "",
                ["XDG_RUNTIME_DIR"] = home,
            });
            game.WaitForLine(l => l.StartsWith("[info] accessibility: no session bus (", StringComparison.Ordinal));
            game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
            game.Key("Escape", "KP_5");
            game.WaitForLine("[info] Hit is happened Polje4");
            Assert.Single(game.Errors.Snapshot(), l => l.Contains("accessibility", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
