using System.Numerics;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>A control shows hover, press and the disabled state on every image of its subtree.</summary>
public class ControlStateTests
{
    private static readonly Color Face = new(1f, 1f, 1f);
    private static readonly Color IconInk = new(0.2f, 0.4f, 0.8f);

    public static TheoryData<string, float, float> States => new()
    {
        // what the pointer does, then the shade of the colour and the alpha both child images are drawn with
        { "away", 1f, 1f },
        { "over", 0.93f, 1f },
        { "pressed", 0.82f, 1f },
        { "pressed, dragged off", 1f, 1f },
        { "disabled, over", 1f, UiImage.DisabledAlpha },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Images_under_a_button_show_its_state(string pointer, float shade, float alpha)
    {
        var host = TestScenes.Load(w =>
        {
            var canvas = TestScenes.Canvas(w);
            var button = w.CreateObject("Button", canvas);
            button.Add<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
            button.Add<Button>();
            var face = w.CreateObject("Face", button);
            face.Add<UiRect>().Fill();
            face.Add(new UiImage { Color = Face });
            var icon = w.CreateObject("Icon", button);
            icon.Add<UiRect>().Fill(20, 20, 300, 20);
            icon.Add(new UiImage { Color = IconInk, CatchesInput = false });
        });
        var renderer = new RecordingRenderer();
        host.Renderer = renderer;
        var centre = new Vector2(270, 480);
        switch (pointer)
        {
            case "away":
                host.Move(new Vector2(10, 10));
                break;
            case "over":
                host.Move(centre);
                break;
            case "pressed":
                host.Press(centre);
                break;
            case "pressed, dragged off":
                host.Press(centre);
                host.Move(new Vector2(10, 10));
                break;
            case "disabled, over":
                host.World.Find("Canvas/Button")!.Require<Button>().Interactable = false;
                host.Move(centre);
                break;
        }
        renderer.Reset();
        host.RunFrame();

        Assert.Equal(2, renderer.Fills.Count);
        AssertTint(Face, shade, alpha, renderer.Fills[0].Color);
        AssertTint(IconInk, shade, alpha, renderer.Fills[1].Color);
    }

    private static void AssertTint(Color expected, float shade, float alpha, Color actual)
    {
        Assert.Equal(expected.R * shade, actual.R, 3);
        Assert.Equal(expected.G * shade, actual.G, 3);
        Assert.Equal(expected.B * shade, actual.B, 3);
        Assert.Equal(alpha, actual.A, 3);
    }

    [Fact]
    public void A_control_with_a_clear_face_shows_hover_as_a_faint_wash()
    {
        var host = TestScenes.Load(w =>
        {
            var canvas = TestScenes.Canvas(w);
            var segment = w.CreateObject("Segment", canvas);
            segment.Add<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
            segment.Add(new UiImage { Color = Color.Clear });
            segment.Add<Toggle>();
        });
        var renderer = new RecordingRenderer();
        host.Renderer = renderer;
        host.Move(new Vector2(10, 10));
        Assert.Empty(renderer.Fills);

        renderer.Reset();
        host.Move(new Vector2(270, 480));
        var wash = Assert.Single(renderer.Fills).Color;
        Assert.InRange(wash.A, 0.02f, 0.2f);
    }
}
