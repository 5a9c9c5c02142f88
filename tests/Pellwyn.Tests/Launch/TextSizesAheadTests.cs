using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Headless;
using Pellwyn.Scenes;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Launch;

/// <summary>
/// The text sizes the game screen announces while the splash plays (so the desktop builds their glyph atlases in
/// the background) cover every label its first frame draws, in windows of every shape.
/// </summary>
[Collection("GameStatics")]
public sealed class TextSizesAheadTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(800, 800)]
    [InlineData(1920, 1080)]
    public void Every_label_of_the_first_frame_is_drawn_at_a_size_announced_ahead(int width, int height)
    {
        GameStatics.Reset();
        var text = new RecordingText();
        var host = new HeadlessHost(new Vector2(width, height), q => HeadlessHost.CreateTestServices(q) with { Text = text })
        {
            Renderer = new NullRenderer(),
        };
        GameScenes.Register(host.World);

        // As the splash does: the announcement comes from the preload, two drains after it is asked for.
        GameplayScene.Preload(host.World);
        host.RunFrame();
        Assert.Empty(text.Announced);
        host.RunFrame();
        Assert.NotEmpty(text.Announced);

        host.LoadScene(GameScenes.Gameplay);
        host.RunFrame();

        var drawn = new List<string>();
        foreach (var root in host.World.Roots)
            Check(root);
        Assert.True(drawn.Count >= 10, $"only {drawn.Count} labels drawn");
        // The first launch shows the help dialog over the screen: its labels are among those checked.
        Assert.Contains(drawn, path => path.Contains("Help Dialog", StringComparison.Ordinal));

        void Check(SceneObject o)
        {
            if (!o.IsActiveInHierarchy)
                return;
            if (o.Get<TextLabel>() is { } label && !string.IsNullOrEmpty(label.Text) && label.EffectiveFontSize > 0f)
            {
                var pixels = label.EffectiveFontSize * o.GetInParents<Canvas>()!.ScaleFactor;
                Assert.True(
                    text.Announced.Exists(a => a.Style == label.Style && a.Min <= pixels + 0.01f && pixels <= a.Max + 0.01f),
                    $"{o.Path}: {label.Style} at {pixels} px was not announced ({string.Join(", ", text.Announced)})");
                drawn.Add(o.Path);
            }
            foreach (var child in o.Children)
                Check(child);
        }
    }

    private sealed class RecordingText : ITextMeasurer
    {
        private readonly ApproximateTextMeasurer _widths = new();

        public List<(float Min, float Max, FontStyle Style)> Announced { get; } = [];

        public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style) => _widths.MeasureWidth(text, size, style);

        public void PrepareSizes(float minPixels, float maxPixels, FontStyle style) => Announced.Add((minPixels, maxPixels, style));
    }
}
