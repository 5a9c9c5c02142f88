/*
 * Checks three steps in placing the desktop window: WindowGeometry.Choose picks position and size,
 * X11WorkArea.Pick reads the usable area out of a flat list of numbers, and Save and Load carry a
 * geometry through a preferences store. The first two are tested as tables in which each row
 * starts with its reason, and that text leads the failure message. Rectangles are x, y, width and
 * height in desktop coordinates, so a second screen starts where the first one ends.
 */
using System.Drawing;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Desktop.Tests;

/// <summary>Which window a launch opens, from what the last one kept, the command line and this launch's screens.</summary>
public class WindowGeometryTests
{
    /// <summary>
    /// The shape is 9 to 16, which a scaled default keeps: a height of 652 gives a width of 366.75,
    /// rounded to 367.
    /// </summary>
    private static readonly Size Default = new(540, 960);
    private static readonly Rectangle Laptop = new(0, 0, 1366, 768);
    private static readonly Rectangle Big = new(0, 0, 1920, 1080);
    private static readonly Rectangle RightOfBig = new(1920, 0, 2560, 1440);
    /// <summary>
    /// Ends at x = 3286 (1366 + 1920), the width of the work area that spans both screens in the
    /// cases below.
    /// </summary>
    private static readonly Rectangle RightOfLaptop = new(1366, 0, 1920, 1080);

    /// <summary>
    /// Narrower than the default's 540 px, so here the width sets the limit: 400 px wide gives 400
    /// * 960 / 540 = 711 px high, centred at y = 244.
    /// </summary>
    private static readonly Rectangle PortraitMonitor = new(0, 0, 400, 1200);

    // Work areas as window managers publish them: over the whole desktop, less their panels.
    private static readonly Rectangle LaptopLessBottomPanel = new(0, 0, 1366, 728);
    /// <summary>
    /// Starts at y = 32, so centring has to add that origin: a window 890 px high lands at 32 +
    /// (1048 - 890) / 2 = 111.
    /// </summary>
    private static readonly Rectangle BigLessTopPanel = new(0, 32, 1920, 1048);

    /// <summary>
    /// Each row holds the reason, the kept window, the --size value, the screens, the work area and
    /// the expected window. Centring adds the screen's origin and drops half pixels: on RightOfBig
    /// x is 1920 + (2560 - 540) / 2 = 2930, and a 367 px window on 1366 px starts at 499, not
    /// 499.5. A size from the command line is not scaled down, but its top stays on the screen:
    /// 1920 px on a 768 px screen would centre at y = -576 and is put at 0.
    /// </summary>
    public static TheoryData<string, WindowGeometry?, Size?, Rectangle[], Rectangle?, WindowGeometry> Cases => new()
    {
        { "nothing kept, a tall screen: the default, centred", null, null, [RightOfBig], null, new(2930, 240, 540, 960, false) },
        // 85 % of 768 is 652 px, of 1080 918 px; the width keeps the default's shape.
        { "nothing kept, a small screen: the default scaled down", null, null, [Laptop], null, new(499, 58, 367, 652, false) },
        { "nothing kept, a 1080 px screen leaves room for panels", null, null, [Big], null, new(702, 81, 516, 918, false) },
        { "the kept window comes back", new(100, 50, 1280, 720, true), null, [Big], null, new(100, 50, 1280, 720, true) },
        { "kept on the second screen", new(2000, 100, 1600, 1000, false), null, [Big, RightOfBig], null, new(2000, 100, 1600, 1000, false) },
        { "kept larger than the screen", new(0, 0, 1920, 1080, false), null, [Laptop], null, new(499, 58, 367, 652, false) },
        { "kept on a screen that is gone", new(2000, 100, 800, 800, false), null, [Big], null, new(702, 81, 516, 918, false) },
        { "kept above every screen", new(100, -900, 800, 800, false), null, [Big], null, new(702, 81, 516, 918, false) },
        { "kept smaller than the smallest window", new(100, 100, 100, 100, false), null, [Big], null, new(702, 81, 516, 918, false) },
        { "--size wins over the kept window", new(100, 50, 1280, 720, true), new Size(800, 800), [Big], null, new(560, 140, 800, 800, false) },
        { "--size wins even over a small screen", null, new Size(1080, 1920), [Laptop], null, new(143, 0, 1080, 1920, false) },
        { "no screen reported: the default as it is", null, null, [], null, new(0, 0, 540, 960, false) },
        { "a narrow screen: never wider than the screen", null, null, [PortraitMonitor], null, new(0, 244, 400, 711, false) },
        // 85 % of the 728 px a bottom panel leaves is 618 px; of the 1048 px below a top panel 890 px.
        { "a work area less a panel: the default fits what the panel leaves", null, null, [Laptop], LaptopLessBottomPanel, new(509, 55, 348, 618, false) },
        { "a top panel: the window is centred below it", null, null, [Big], BigLessTopPanel, new(709, 111, 501, 890, false) },
        { "--size is centred in the work area", null, new Size(800, 800), [Big], BigLessTopPanel, new(560, 156, 800, 800, false) },
        { "a kept window is judged by its screen, panels or not", new(0, 0, 1366, 768, false), null, [Laptop], LaptopLessBottomPanel, new(0, 0, 1366, 768, false) },
        { "a work area over two screens: the window's screen's share of it", null, null, [Laptop, RightOfLaptop], new(0, 0, 3286, 728), new(509, 55, 348, 618, false) },
        // Its corner on the screen, one pixel of it showing: it came back there at every launch and was kept again.
        { "kept with only its corner on the screen", new(1279, 2199, 540, 960, false), null, [new(0, 0, 1280, 2200)], null, new(370, 620, 540, 960, false) },
        { "kept mostly above the panel's edge of the work area", new(100, -800, 540, 960, false), null, [Big], BigLessTopPanel, new(709, 111, 501, 890, false) },
        { "kept partly below the screen, most of it on it", new(100, 300, 540, 960, false), null, [Big], BigLessTopPanel, new(100, 300, 540, 960, false) },
        { "kept across two screens, most of it on the second", new(1800, 100, 540, 960, false), null, [Big, RightOfBig], null, new(1800, 100, 540, 960, false) },
        { "a work area that misses the window's screen: the whole screen", null, null, [RightOfBig], BigLessTopPanel, new(2930, 240, 540, 960, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_launch_opens_the_kept_window_while_it_fits_a_screen_and_else_a_default_that_fits(
        string why, WindowGeometry? kept, Size? commandLine, Rectangle[] screens, Rectangle? workArea, WindowGeometry expected)
    {
        // A null work area stands for none reported, and the cases then measure against the whole
        // screen.
        var chosen = WindowGeometry.Choose(kept, commandLine, Default, screens, workArea);
        Assert.True(expected == chosen, why + ": " + chosen);
    }

    /// <summary>
    /// Four numbers make one desktop's rectangle, so desktop 1 starts at index 4. Coordinates are
    /// signed 32-bit values that may arrive unsigned: 0xFFFFFFF6 has to be read as -10. Too few
    /// numbers for a rectangle, or a width of zero, give null.
    /// </summary>
    public static TheoryData<string, long[], long, Rectangle?> WorkAreas => new()
    {
        { "one desktop", [0, 27, 1920, 1053], 0, new Rectangle(0, 27, 1920, 1053) },
        { "the current of two desktops", [0, 0, 1920, 1080, 0, 40, 1920, 1040], 1, new Rectangle(0, 40, 1920, 1040) },
        { "a current desktop past the list: the first", [0, 0, 1920, 1080], 3, new Rectangle(0, 0, 1920, 1080) },
        { "a negative origin as the server sends it", [0xFFFFFFF6, 0, 1940, 1080], 0, new Rectangle(-10, 0, 1940, 1080) },
        { "no values", [], 0, null },
        { "an unfinished rectangle", [0, 0, 1920], 0, null },
        { "an empty area", [0, 0, 0, 1080], 0, null },
    };

    [Theory]
    [MemberData(nameof(WorkAreas))]
    public void The_work_area_is_the_current_desktops_rectangle_of_those_the_window_manager_publishes(
        string why, long[] values, long desktop, Rectangle? expected)
    {
        // Two nulls compare equal here, so the rows that expect no area pass through the same
        // assertion.
        Assert.True(expected == X11WorkArea.Pick(values, desktop), why + ": " + X11WorkArea.Pick(values, desktop));
    }

    [Fact]
    public void The_kept_window_comes_back_as_it_was_saved_and_only_when_it_was_kept_whole()
    {
        // An empty store has to load as null, which Choose takes as nothing kept.
        var store = new MemoryPreferences();
        Assert.Null(WindowGeometry.Load(store));

        // The negative x and the true flag differ from what a default would give, so the round
        // trip shows that they are really stored.
        new WindowGeometry(-20, 40, 1024, 768, true).Save(store);

        Assert.Equal(new WindowGeometry(-20, 40, 1024, 768, true), WindowGeometry.Load(store));

        // Width and height alone lack a position; the load gives null and does not fill in the
        // rest.
        var partial = new MemoryPreferences([new(WindowGeometry.StoredWidth.Key, 800), new(WindowGeometry.StoredHeight.Key, 800)]);
        Assert.Null(WindowGeometry.Load(partial));
    }
}
