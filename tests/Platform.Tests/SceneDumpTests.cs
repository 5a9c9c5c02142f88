/*
 * Builds one scene holding sprites, a collider, nested UI and inactive objects, runs a frame, and
 * compares the whole dump as a single string. Rectangles are window pixels in a 540×960 window. An
 * orthographic size of 5 puts 10 world units in 960 pixels, so a unit is 96 pixels; a canvas unit
 * is half a pixel.
 */
using System.Numerics;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>The scene dump that window tests read.</summary>
public class SceneDumpTests
{
    [Fact]
    public void Every_object_gets_a_line_with_its_path_activity_visibility_and_window_rectangle()
    {
        var host = TestScenes.Load(w =>
        {
            w.CreateObject("Main Camera").Add<Camera>().OrthographicSize = 5f;
            var board = w.CreateObject("Board");
            board.CreateChild("Polje0").Add<SpriteRenderer>().Sprite = TestScenes.MakeSprite("field");
            var collider = board.CreateChild("Polje1");
            // Two units right of the centre is 270 + 2 × 96 = 462 pixels; less half of the
            // 96-pixel box, the left edge is 414.
            collider.Transform.LocalPosition = new Vector3(2, 0, 0);
            collider.Add<BoxCollider>();
            var canvas = TestScenes.Canvas(w);
            var dialog = w.CreateObject("Dialog", canvas);
            dialog.Add<UiRect>().Fill(20, 20, 20, 20);
            // Zero alpha leaves the active flag alone but makes the dialog, and Ok inside it, read
            // shown=false.
            dialog.Add<CanvasGroup>().Alpha = 0f;
            var ok = w.CreateObject("Ok", dialog);
            ok.Add<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
            ok.Add<TextLabel>().Text = "Say \"ok\"\nC:\\";
            w.CreateObject("Holder", canvas);
            var edge = w.CreateObject("Edge", canvas);
            // The -0.6 unit offset is -0.3 pixels, which must be written as 0, not as -0.
            edge.Add<UiRect>().At(Vector2.Zero, new Vector2(100, 100), new Vector2(-0.6f, 0));
            var sleeping = w.CreateObject("Sleeping");
            sleeping.CreateChild("Child");
            // The child keeps its own active=true; only shown takes the inactive parent into
            // account.
            sleeping.Deactivate();
        });
        host.RunFrame();

        var dump = SceneDump.Write(host.World);

        // A raw string takes the line endings of the source file, so they are made \n before
        // comparing. The blank last line stands for the dump's final newline.
        Assert.Equal(
            """
            scene-dump Test frame=1
            scene-object Main Camera active=true shown=true rect=
            scene-object Board active=true shown=true rect=
            scene-object Board/Polje0 active=true shown=true rect=222,432,96,96
            scene-object Board/Polje1 active=true shown=true rect=414,432,96,96
            scene-object Canvas active=true shown=true rect=0,0,540,960
            scene-object Canvas/Dialog active=true shown=false rect=10,10,520,940
            scene-object Canvas/Dialog/Ok active=true shown=false rect=220,455,100,50 text="Say \"ok\"\nC:\\"
            scene-object Canvas/Holder active=true shown=true rect=
            scene-object Canvas/Edge active=true shown=true rect=0,0,50,50
            scene-object Sleeping active=false shown=false rect=
            scene-object Sleeping/Child active=true shown=false rect=

            """.Replace("\r\n", "\n", StringComparison.Ordinal),
            dump);
    }
}
