using System.Numerics;
using Pellwyn.Launch;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;
using Pellwyn.Records;
using Pellwyn.Themes;
using static Pellwyn.Platform.Translation;

namespace Pellwyn.Scenes;

/// <summary>
/// The launch scene: the splash clip over the whole window, a large pill-shaped "Play" button near the bottom,
/// and the back-end start-up, which runs once per launch here.
/// </summary>
public static class SplashScene
{
    public const string ClipName = "splash";
    public const string ContinueButtonName = "Continue Button";

    private const float ButtonWidth = 560f;
    private const float ButtonHeight = 160f;
    private static readonly PerShape<float> ButtonBottom = new(50f, 16f, 16f);

    // The clip's own paper colour, so the window shows no flash of another colour while the clip decodes, and
    // the deep orange of its nought's shading for the button, which white text reads on at 4.9:1.
    private static readonly Color Backdrop = Color.FromBytes(0xF6, 0xF9, 0xFE);
    private static readonly Color PillColor = Color.FromBytes(0xB8, 0x52, 0x0F);
    private static readonly Color PillText = Color.White;

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The button's pill is drawn in the very first frame: asked for before the preload starts, it decodes here
        // at once instead of waiting on a worker behind the game's large pictures.
        var pill = world.Services.Assets.GetSprite("ui/pill");
        // The game scene's art decodes while the splash is up (from its second frame on), so that pressing the
        // button is answered quickly.
        GameplayScene.Preload(world);

        var camera = world.CreateObject("Main Camera").Add<Camera>();
        camera.Background = Backdrop;

        world.CreateObject("BackendInit").Add<BackendInit>();

        var canvasObject = world.CreateObject("Canvas");
        canvasObject.Add<Canvas>();
        var layout = canvasObject.Add<ShapeLayout>();

        var videoObject = canvasObject.CreateChild("Splash Video");
        videoObject.Add<UiRect>().Fill();
        // The paper goes on around the clip wherever the window is of another shape than the clip.
        var video = videoObject.Add(new VideoPlayer { ClipName = ClipName, Background = Backdrop, FillAround = true });
        videoObject.Add<VideoAspectRatio>();

        // In the high-contrast look the pill deepens until its text reads at 7:1; the clip is left as it is.
        var high = LookSettings.HighContrastOn(StoredValues.HighContrast.Read(world.Services.Preferences), world.Services.DesktopLook.HighContrast);
        var pillColor = high ? ThemePalette.Deepened(PillColor, PillText, ThemePalette.HighContrast) : PillColor;
        var button = CreateContinueButton(world, canvasObject, pill, pillColor);
        var buttonRect = button.Object.Require<UiRect>();
        // Where the clip fills the window's height, the button keeps to the strip below the clip's caption.
        layout.Arrangement = l => buttonRect.Position = new Vector2(0, -ButtonBottom.For(l.Shape));

        var splash = world.CreateObject("SplashManager");
        splash.Add<SplashScreen>();
        var manager = splash.Add<SplashManager>();
        manager.videoPlayer = video;
        manager.continueButton = button;
    }

    private static Button CreateContinueButton(World world, SceneObject canvas, Sprite? pill, Color pillColor)
    {
        var o = canvas.CreateChild(ContinueButtonName);
        // Anchored to the bottom centre so that it stays near the bottom edge in every window shape, below the
        // clip's caption.
        o.Add<UiRect>().At(new Vector2(0.5f, 1f), new Vector2(ButtonWidth, ButtonHeight), new Vector2(0, -ButtonBottom.Portrait));
        var image = o.Add(new UiImage
        {
            Sprite = pill,
            Color = pillColor,
            NineSlice = pill is not null,
            // Borders as tall as half the button make the ends fully round.
            BorderScale = pill is null || pill.Border.Y <= 0f ? 1f : ButtonHeight * 0.5f / pill.Border.Y,
        });
        var button = o.Add(new Button { TargetImage = image });

        var label = o.CreateChild("Text");
        label.Add<UiRect>().Fill();
        label.Add(new TextLabel
        {
            Text = Tr("Play"),
            FontSize = 76f,
            Style = FontStyle.Bold,
            Color = PillText,
            Wrap = false,
        });
        return button;
    }
}
