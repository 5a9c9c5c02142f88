using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Desktop.Tests;

/// <summary>
/// The pad below the window library: a scripted pad is read the way the window's input reads raylib's after each
/// poll, and what comes out must be the keys the game already answers, once per press, with a stick that does not
/// chatter at its edge and pads that come and go.
/// </summary>
public sealed class GamepadTests
{
    private sealed class ScriptedPads : IGamepadDevices
    {
        public readonly bool[] Plugged = new bool[4];
        public readonly HashSet<(int, PadButton)> Held = [];
        public readonly Dictionary<(int, PadAxis), float> Axes = [];

        public int Slots => 4;

        public bool IsAvailable(int pad) => Plugged[pad];

        public string Name(int pad) => "Test Pad " + pad;

        public bool IsDown(int pad, PadButton button) => Plugged[pad] && Held.Contains((pad, button));

        public float Axis(int pad, PadAxis axis) => Axes.GetValueOrDefault((pad, axis));
    }

    private sealed class Rig
    {
        public readonly ScriptedPads Pads = new();
        public readonly List<int> Keys = [];
        public readonly List<string> Notices = [];
        public readonly GamepadKeys Reader;

        public Rig()
        {
            Reader = new GamepadKeys(Pads, Notices.Add);
            Pads.Plugged[0] = true;
            Sample();
            Notices.Clear();
        }

        public List<int> Sample()
        {
            Keys.Clear();
            Reader.Sample(Keys.Add);
            return [.. Keys];
        }
    }

    public static TheoryData<PadButton, int> Buttons => new()
    {
        { PadButton.DpadUp, KeyCodes.Up },
        { PadButton.DpadDown, KeyCodes.Down },
        { PadButton.DpadLeft, KeyCodes.Left },
        { PadButton.DpadRight, KeyCodes.Right },
        { PadButton.A, KeyCodes.Enter },
        { PadButton.B, KeyCodes.Escape },
        { PadButton.Start, ',' | KeyCodes.Control },
        { PadButton.LeftShoulder, KeyCodes.Tab | KeyCodes.Shift },
        { PadButton.RightShoulder, KeyCodes.Tab },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_button_gives_its_key_once_per_press(PadButton button, int key)
    {
        var rig = new Rig();
        rig.Pads.Held.Add((0, button));
        Assert.Equal([key], rig.Sample());
        // Held through many polls: no repeat.
        Assert.Empty(rig.Sample());
        Assert.Empty(rig.Sample());
        rig.Pads.Held.Remove((0, button));
        Assert.Empty(rig.Sample());
        rig.Pads.Held.Add((0, button));
        Assert.Equal([key], rig.Sample());
    }

    [Theory]
    // (x, y) positions of the left stick, poll by poll, and the keys expected after each.
    [InlineData("0.7,0 0.9,0 0.5,0 0.7,0", "R - - -")] // pushed once: wobbling between the thresholds is not a new push
    [InlineData("0.7,0 0.2,0 0.7,0", "R - R")] // back under the release threshold, then pushed again
    [InlineData("0.7,0 -0.7,0", "R L")] // flicked straight across
    [InlineData("0,-0.8 0,0 0,0.8", "U - D")] // up is negative
    [InlineData("0.59,0 -0.59,0.59", "- -")] // never past the push threshold
    [InlineData("0.8,0.8", "RD")] // a diagonal gives both
    public void The_stick_moves_like_the_arrows_without_chatter(string positions, string expected)
    {
        var rig = new Rig();
        var got = new List<string>();
        foreach (var p in positions.Split(' '))
        {
            var xy = p.Split(',');
            rig.Pads.Axes[(0, PadAxis.LeftX)] = float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture);
            rig.Pads.Axes[(0, PadAxis.LeftY)] = float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture);
            var keys = rig.Sample();
            got.Add(keys.Count == 0 ? "-" : string.Concat(keys.Select(k => k switch
            {
                KeyCodes.Left => "L",
                KeyCodes.Right => "R",
                KeyCodes.Up => "U",
                KeyCodes.Down => "D",
                _ => "?",
            })));
        }
        Assert.Equal(expected, string.Join(' ', got));
    }

    [Fact]
    public void Pads_plugged_in_and_out_are_noticed_and_read_each_on_its_own()
    {
        var rig = new Rig();
        // A second pad arrives with A already held: that press is not taken as a new one.
        rig.Pads.Held.Add((1, PadButton.A));
        rig.Pads.Plugged[1] = true;
        Assert.Empty(rig.Sample());
        Assert.Equal(["gamepad 1 connected: Test Pad 1"], rig.Notices);
        rig.Pads.Held.Add((1, PadButton.B));
        rig.Pads.Held.Add((0, PadButton.DpadDown));
        Assert.Equal([KeyCodes.Down, KeyCodes.Escape], rig.Sample());

        // Unplugged while B is held, plugged back after B was let go and pressed: the press counts.
        rig.Pads.Plugged[1] = false;
        Assert.Empty(rig.Sample());
        Assert.Equal("gamepad 1 disconnected", rig.Notices[^1]);
        rig.Pads.Held.Remove((1, PadButton.B));
        rig.Pads.Plugged[1] = true;
        rig.Sample();
        rig.Pads.Held.Add((1, PadButton.B));
        Assert.Equal([KeyCodes.Escape], rig.Sample());
        Assert.Equal(3, rig.Notices.Count);
    }

    [Fact]
    public void Only_this_systems_mappings_are_given_to_the_window_library()
    {
        string[] lines =
        [
            "# Game Controller DB",
            "",
            "03000000,Pad W,a:b0,b:b1,platform:Windows,",
            "05000000,Pad L,a:b0,b:b1,platform:Linux,",
            "05000001,Pad L2,a:b0,b:b1,platform:Linux,",
            "06000000,Pad M,a:b0,platform:Mac OS X,",
        ];
        var (mappings, count) = RaylibGamepads.ForThisSystem(lines, "Linux");
        Assert.Equal(2, count);
        Assert.Equal("05000000,Pad L,a:b0,b:b1,platform:Linux,\n05000001,Pad L2,a:b0,b:b1,platform:Linux,\n", mappings);
    }

    [Fact]
    public void The_shipped_database_has_a_mapping_for_every_desktop_system()
    {
        var path = Path.Combine(RepoRoot(), "assets", RaylibGamepads.MappingsFile);
        var lines = File.ReadAllLines(path);
        foreach (var system in new[] { "Linux", "Windows", "Mac OS X" })
        {
            var (mappings, count) = RaylibGamepads.ForThisSystem(lines, system);
            Assert.True(count > 100, $"{count} mappings for {system}");
            // Each kept line is a mapping the library can take: a 32-digit GUID (or the XInput stand-in), a name, then bindings.
            foreach (var line in mappings.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var fields = line.Split(',');
                Assert.Matches("^([0-9a-f]{32}|xinput)$", fields[0]);
                Assert.Contains(fields, f => f.Contains(':', StringComparison.Ordinal) && !f.StartsWith("platform:", StringComparison.Ordinal));
            }
        }
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pellwyn.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no Pellwyn.slnx above " + AppContext.BaseDirectory);
    }
}
