using System.Drawing;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Desktop.Tests;

/// <summary>Which window a launch opens, from what the last one kept, the command line and this launch's screens.</summary>
public class WindowGeometryTests
{
    private static readonly Size Default = new(540, 960);
    private static readonly Rectangle Laptop = new(0, 0, 1366, 768);
    private static readonly Rectangle Big = new(0, 0, 1920, 1080);
    private static readonly Rectangle RightOfBig = new(1920, 0, 2560, 1440);

    public static TheoryData<string, WindowGeometry?, Size?, Rectangle[], WindowGeometry> Cases => new()
    {
        { "nothing kept, a tall screen: the default, centred", null, null, [RightOfBig], new(2930, 240, 540, 960, false) },
        // 85 % of 768 is 652 px, of 1080 918 px; the width keeps the default's shape.
        { "nothing kept, a small screen: the default scaled down", null, null, [Laptop], new(499, 58, 367, 652, false) },
        { "nothing kept, a 1080 px screen leaves room for panels", null, null, [Big], new(702, 81, 516, 918, false) },
        { "the kept window comes back", new(100, 50, 1280, 720, true), null, [Big], new(100, 50, 1280, 720, true) },
        { "kept on the second screen", new(2000, 100, 1600, 1000, false), null, [Big, RightOfBig], new(2000, 100, 1600, 1000, false) },
        { "kept larger than the screen", new(0, 0, 1920, 1080, false), null, [Laptop], new(499, 58, 367, 652, false) },
        { "kept on a screen that is gone", new(2000, 100, 800, 800, false), null, [Big], new(702, 81, 516, 918, false) },
        { "kept above every screen", new(100, -900, 800, 800, false), null, [Big], new(702, 81, 516, 918, false) },
        { "kept smaller than the smallest window", new(100, 100, 100, 100, false), null, [Big], new(702, 81, 516, 918, false) },
        { "--size wins over the kept window", new(100, 50, 1280, 720, true), new Size(800, 800), [Big], new(560, 140, 800, 800, false) },
        { "--size wins even over a small screen", null, new Size(1080, 1920), [Laptop], new(143, 0, 1080, 1920, false) },
        { "no screen reported: the default as it is", null, null, [], new(0, 0, 540, 960, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_launch_opens_the_kept_window_while_it_fits_a_screen_and_else_a_default_that_fits(
        string why, WindowGeometry? kept, Size? commandLine, Rectangle[] screens, WindowGeometry expected)
    {
        Assert.True(expected == WindowGeometry.Choose(kept, commandLine, Default, screens), why + ": " + WindowGeometry.Choose(kept, commandLine, Default, screens));
    }

    [Fact]
    public void The_kept_window_comes_back_as_it_was_saved_and_only_when_it_was_kept_whole()
    {
        var store = new MemoryPreferences();
        Assert.Null(WindowGeometry.Load(store));

        new WindowGeometry(-20, 40, 1024, 768, true).Save(store);

        Assert.Equal(new WindowGeometry(-20, 40, 1024, 768, true), WindowGeometry.Load(store));

        var partial = new MemoryPreferences([new(WindowGeometry.WidthKey, 800), new(WindowGeometry.HeightKey, 800)]);
        Assert.Null(WindowGeometry.Load(partial));
    }
}
