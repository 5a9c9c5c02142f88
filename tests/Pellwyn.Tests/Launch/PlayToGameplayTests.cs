using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Pellwyn.Platform.Headless;
using Pellwyn.Records;
using Pellwyn.Scenes;
using Pellwyn.Tests.TestSupport;
using Pellwyn.Tests.Themes;
using Color = Pellwyn.Platform.Color;
using RectangleF = System.Drawing.RectangleF;

namespace Pellwyn.Tests.Launch;

/// <summary>
/// The launch as a player has it, from the shipped art through the real file catalogue (textures made in memory):
/// the splash gets the game scene's pictures ready in the background, and the first game frame after Play shows
/// them all, however early Play was pressed.
/// </summary>
[Collection("GameStatics")]
public sealed class PlayToGameplayTests : LaunchStatics
{
    private const string Enabling = "appdebug->  Process complete. Enabling Continue Button.";

    [Theory]
    [InlineData(1, false)]
    [InlineData(9, true)]
    public void Play_pressed_as_soon_as_it_shows_gives_the_same_whole_first_game_frame_as_Play_pressed_once_all_is_ready(int theme, bool returning)
    {
        var late = Launch(theme, returning, pressEarly: false).Recorder.Frame;
        var early = Launch(theme, returning, pressEarly: true).Recorder.Frame;

        // What the frame must show for this to mean anything: the theme's art and the interface's.
        var names = early.Select(d => d.Texture).ToHashSet();
        Assert.Contains($"themes/theme_{theme}/gameBackground", names);
        Assert.Contains($"themes/theme_{theme}/board", names);
        Assert.Contains("ui/logo", names);
        Assert.Contains(names, n => n.StartsWith("ui/icon_", StringComparison.Ordinal));
        Assert.Equal(late, early);
    }

    [Theory]
    [InlineData("Themes Button", "Theme Panel", "Preview", "ui/theme_previews/theme_", 12)]
    [InlineData("Stats Button", "Statistics Panel", "Table", "themes/theme_4/stats_table_background", 1)]
    public void A_panel_opened_the_moment_the_game_shows_has_all_its_pictures_from_its_first_frame(string button, string panelName, string imageName, string picture, int count)
    {
        var (host, recorder) = Launch(4, returning: true, pressEarly: true);
        var panel = host.World.Find("Dialogs/" + panelName)!;
        var images = new List<UiImage>();
        Collect(panel, imageName, images);
        Assert.Equal(count, images.Count);

        // A click the frame after the first one: the earliest a player can open a panel.
        host.World.Ui.Layout();
        var rect = host.World.Ui.ScreenRectOf(host.World.Find("Canvas/Bottom Area/" + button)!)!.Value;
        var at = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        host.Input.Press(at);
        host.Input.Release(at);
        var shownFrames = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            host.RunFrame();
            if (panel.Require<CanvasGroup>().Alpha <= 0f)
                continue;
            shownFrames++;
            Assert.All(images, image => Assert.NotNull(image.Sprite));
        }

        Assert.True(shownFrames > 0, "the panel never opened");
        Assert.Equal(count, recorder.Frame.Select(d => d.Texture).Distinct().Count(n => n.StartsWith(picture, StringComparison.Ordinal)));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Information);
    }

    private static void Collect(SceneObject o, string name, List<UiImage> into)
    {
        if (o.Name == name && o.Get<UiImage>() is { } image)
            into.Add(image);
        foreach (var child in o.Children)
            Collect(child, name, into);
    }

    /// <summary>
    /// A launch up to the first game frame, with Play pressed as soon as the splash shows it or only once every
    /// picture the splash asked for is made; the recorder holds that first game frame.
    /// </summary>
    private static (HeadlessHost Host, Recorder Recorder) Launch(int theme, bool returning, bool pressEarly)
    {
        GameStatics.Reset();
        var factory = new MemoryTextures();
        var host = new HeadlessHost(new Vector2(540, 960), mt =>
        {
            var s = HeadlessHost.CreateTestServices(mt);
            ((MemoryClipLoader)s.Clips).AddFrames(SplashScene.ClipName, 0.1f, 0.1f);
            s.Preferences.WriteInt(StoredValues.CurrentTheme.Key, theme);
            if (returning)
                s.Preferences.WriteInt(StoredValues.DoNotShowHelpDialog.Key, 1);
            return s with { Assets = new FileAssetCatalogue(RepoRoot.Assets, factory, mt, s.Log) };
        });
        var recorder = new Recorder();
        host.Renderer = recorder;
        GameScenes.Register(host.World);
        host.LoadScene(GameScenes.First);
        Assert.Equal(GameScenes.Splash, host.World.SceneName);
        Assert.True(host.RunUntil(() => host.Log.Contains(Enabling), 10));
        if (!pressEarly)
        {
            var wanted = PicturesOf(theme);
            Assert.True(SpinWait.SpinUntil(() =>
            {
                host.RunFrame();
                return wanted.IsSubsetOf(factory.Names);
            }, TimeSpan.FromSeconds(60)), "the splash never got these of the game's pictures ready: " + string.Join(", ", wanted.Except(factory.Names)));
        }
        host.Click(host.World.Find("Canvas/" + SplashScene.ContinueButtonName)!);
        Assert.True(host.RunUntil(() => host.World.SceneName == GameScenes.Gameplay, 10));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Information);
        return (host, recorder);
    }

    /// <summary>
    /// Every picture under the folders the game scene takes its art from, but for the panels' own (the previews, the
    /// statistics table's art), which are made only as the scene gives them to its panels.
    /// </summary>
    private static HashSet<string> PicturesOf(int theme)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in new[] { $"themes/theme_{theme}", "ui" })
        {
            foreach (var file in Directory.GetFiles(Path.Combine(RepoRoot.Assets, folder), "*.png"))
                names.Add(folder + "/" + Path.GetFileNameWithoutExtension(file));
        }
        names.Remove($"themes/theme_{theme}/stats_table_background");
        return names;
    }

    private readonly record struct Drawn(string Texture, RectangleF Target, Color Tint);

    /// <summary>The pictures of the last frame drawn, in order.</summary>
    private sealed class Recorder : IRenderer
    {
        public List<Drawn> Frame { get; private set; } = [];

        public void BeginFrame(Color clear) => Frame = [];

        public void DrawTexture(Texture texture, RectangleF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint) =>
            Frame.Add(new Drawn(texture.Name, new RectangleF(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y), tint));

        public void FillRect(RectangleF rect, Color color) { }

        public void DrawText(string text, Vector2 topLeft, float sizePixels, FontStyle style, Color color) { }

        public void EndFrame() { }
    }

    /// <summary>Textures without a GPU; made on the main thread only, as the real factory's are.</summary>
    private sealed class MemoryTextures : ITextureFactory
    {
        private readonly int _mainThread = Environment.CurrentManagedThreadId;

        public HashSet<string> Names { get; } = new(StringComparer.Ordinal);

        public Texture Create(string name, int width, int height, byte[] rgba)
        {
            Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
            Assert.True(Names.Add(name), name + " was made twice");
            return new Texture(name, width, height);
        }
    }
}
