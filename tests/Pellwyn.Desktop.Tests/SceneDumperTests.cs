/*
 * Runs a headless host frame by frame, hands its world to a SceneDumper after each frame and reads
 * the text that the dumper writes. Start builds the host, the output and the dumper, and Frame
 * advances them together. The tests count the header lines to learn which frames were dumped, and
 * look at object lines for the state that was written.
 */
using Pellwyn.Platform;
using Pellwyn.Platform.Headless;

namespace Pellwyn.Desktop.Tests;

public class SceneDumperTests
{
    /// <summary>
    /// Both scenes are built by this method, so a dump that follows a change from One to Two cannot
    /// come from different objects.
    /// </summary>
    private static void Small(World w)
    {
        w.CreateObject("Main Camera").Add<Camera>();
        var canvas = w.CreateObject("Canvas");
        canvas.Add<Canvas>();
        w.CreateObject("Panel", canvas).Add<UiRect>().Fill();
    }

    private static (HeadlessHost Host, StringWriter Out, SceneDumper Dumper) Start()
    {
        var host = new HeadlessHost();
        host.World.RegisterScene("One", Small);
        host.World.RegisterScene("Two", Small);
        host.LoadScene("One");
        var output = new StringWriter();
        return (host, output, new SceneDumper(output));
    }

    /// <summary>
    /// The dumper looks at the world only after the frame has run, so a change made between two
    /// calls is seen in the second one's dump.
    /// </summary>
    private static void Frame((HeadlessHost Host, StringWriter Out, SceneDumper Dumper) s)
    {
        s.Host.RunFrame();
        s.Dumper.AfterFrame(s.Host.World);
    }

    /// <summary>
    /// The trailing space in the prefix and the ordinal comparison keep only header lines;
    /// scene-object lines drop out.
    /// </summary>
    private static string[] Headers(StringWriter output) =>
        output.ToString().Split('\n').Where(l => l.StartsWith("scene-dump ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Dumps_the_first_frame_then_only_frames_that_changed_the_scene()
    {
        var s = Start();
        Frame(s);
        Frame(s);
        Frame(s);
        Assert.Equal(["scene-dump One frame=1"], Headers(s.Out));
        Assert.Contains("scene-object Canvas/Panel active=true shown=true rect=0,0,540,960\n", s.Out.ToString(), StringComparison.Ordinal);

        // Three frames have run by now, two of them without a dump, so the change appears under
        // frame=4: the number counts frames, not dumps.
        s.Host.World.Find("Canvas/Panel")!.Deactivate();
        Frame(s);
        Frame(s);
        Assert.Equal(["scene-dump One frame=1", "scene-dump One frame=4"], Headers(s.Out));
        Assert.Contains("scene-object Canvas/Panel active=false shown=false rect=", s.Out.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_frame_in_which_the_window_changed_size_is_dumped_with_the_new_rectangles()
    {
        var s = Start();
        Frame(s);
        // No object is touched here; the filled panel's rectangle alone goes from 540 by 960 to
        // 1280 by 720.
        s.Host.Resize(new System.Numerics.Vector2(1280, 720));
        Frame(s);
        Frame(s);

        Assert.Equal(["scene-dump One frame=1", "scene-dump One frame=2"], Headers(s.Out));
        Assert.EndsWith("scene-object Canvas/Panel active=true shown=true rect=0,0,1280,720\n", s.Out.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_loaded_in_a_frame_is_dumped_then_and_after_its_own_first_frame()
    {
        var s = Start();
        Frame(s);
        // The load is asked for between frames 1 and 2. Frame 2 is dumped under the new name,
        // frame 3 once more, and frame 4 adds nothing.
        s.Host.World.LoadScene("Two");
        Frame(s);
        Frame(s);
        Frame(s);
        Assert.Equal(["scene-dump One frame=1", "scene-dump Two frame=2", "scene-dump Two frame=3"], Headers(s.Out));
    }
}
