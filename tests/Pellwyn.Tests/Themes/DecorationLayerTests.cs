using System.Drawing;
using System.Numerics;
using Pellwyn.Launch;
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;
using Pellwyn.Themes;

namespace Pellwyn.Tests.Themes;

/// <summary>
/// No decoration of a theme's art is seen half-hidden behind a control: in every arrangement of the screen, each
/// decoration's box, mapped from the background picture into the window by the cover rule, is shown only where no
/// control (shown now or later, in either mode), and not the board, lies over any part of it; and it is left out
/// only where one does. The controls' rectangles are read from the scene dump.
/// </summary>
[Collection("GameStatics")]
public class DecorationLayerTests
{
    /// <summary>The shapes the game is played in, and the edges between its arrangements.</summary>
    private static readonly (int Width, int Height)[] Sizes =
    [
        (540, 960), (1080, 1920), (1080, 2400), (1280, 720), (1920, 1080), (800, 800), (1024, 768),
        (768, 960), (1000, 801), (1250, 1000), (2560, 1080),
    ];

    public static TheoryData<int, int, int> ThemesAndSizes()
    {
        var data = new TheoryData<int, int, int>();
        for (var theme = 1; theme <= 12; theme++)
        {
            foreach (var (w, h) in Sizes)
                data.Add(theme, w, h);
        }
        return data;
    }

    /// <summary>The game at a window size with its theme art at the sizes it is drawn at: the decorations are sized on the background.</summary>
    private static GameplayFixture Launch(int width, int height)
    {
        var prefs = new MemoryPreferences();
        prefs.WriteInt(StoredValues.DoNotShowHelpDialog.Key, 1);
        return new GameplayFixture(prefs, screenSize: new Vector2(width, height), assets: a =>
        {
            for (var n = 1; n <= 12; n++)
            {
                var table = ThemeDecorations.Themes[n - 1];
                a.SetPictureSize($"theme_{n}/gameBackground", ThemeDecorations.ArtWidth, ThemeDecorations.ArtHeight);
                a.SetPictureSize($"theme_{n}/decorations", table.SheetWidth, table.SheetHeight);
                a.SetPictureSize($"themes/theme_{n}/gameBackground", ThemeDecorations.ArtWidth, ThemeDecorations.ArtHeight);
                a.SetPictureSize($"themes/theme_{n}/decorations", table.SheetWidth, table.SheetHeight);
            }
        });
    }

    [Theory]
    [MemberData(nameof(ThemesAndSizes))]
    public void Every_decoration_is_shown_exactly_where_no_control_covers_it(int theme, int width, int height)
    {
        var f = Launch(width, height);
        // A theme chosen in play, over the one the scene opened with.
        f.Themes.ChangeTheme(theme);
        f.RunFrames(2);
        AssertDecorationsClear(f, theme, width, height);
    }

    [Fact]
    public void A_live_resize_places_the_decorations_again_in_the_same_frame()
    {
        var f = Launch(540, 960);
        f.Themes.ChangeTheme(8);
        f.RunFrames(2);
        AssertDecorationsClear(f, 8, 540, 960);
        foreach (var (w, h) in new[] { (1280, 720), (800, 800), (540, 960) })
        {
            f.Host.Resize(new Vector2(w, h));
            f.RunFrames(1);
            AssertDecorationsClear(f, 8, w, h);
        }
    }

    private static void AssertDecorationsClear(GameplayFixture f, int theme, int width, int height)
    {
        var dump = Dump(SceneDump.Write(f.World));
        var window = new RectangleF(0, 0, width, height);
        // Every element the main screen draws, shown now or not (the result banner, the other mode's bar), and the board.
        var controls = new List<(string Path, RectangleF Rect)>();
        f.World.Visit(o =>
        {
            if (o.Path.StartsWith("Canvas/", StringComparison.Ordinal) && o.Get<IUiDrawable>() is not null && dump[o.Path].Rect is { Width: > 0, Height: > 0 } r)
                controls.Add((o.Path, r));
        });
        Assert.True(controls.Count > 40, $"only {controls.Count} controls found");
        var board = f.World.FindWithTag("boardBackground")!;
        controls.Add((board.Path, dump[board.Path].Rect));

        // The cover rule: the picture's centre on the window's centre, one scale for both axes.
        var scale = ResizeSprite.CoverScale(new Vector2(ThemeDecorations.ArtWidth, ThemeDecorations.ArtHeight), new Vector2(width, height));
        RectangleF InWindow(DecorationBox b) => new(
            width / 2f + (b.X - ThemeDecorations.ArtWidth / 2f) * scale, height / 2f + (b.Y - ThemeDecorations.ArtHeight / 2f) * scale,
            b.Width * scale, b.Height * scale);

        var boxes = ThemeDecorations.Themes[theme - 1].Boxes;
        var background = f.World.FindWithTag("gameBackground")!.Path;
        var failures = new List<string>();
        var groupShown = new Dictionary<int, int>();
        var shownCount = 0;
        for (var i = 0; i < boxes.Length; i++)
        {
            var path = $"{background}/Decoration {i + 1}";
            Assert.True(dump.ContainsKey(path), $"theme {theme}: {path} is missing from the dump");
            var (shown, drawn) = dump[path];
            var expected = InWindow(boxes[i]);
            // The decoration is drawn where its box lies on the background as fitted.
            if (Math.Abs(drawn.X - expected.X) > 1.5f || Math.Abs(drawn.Y - expected.Y) > 1.5f
                || Math.Abs(drawn.Width - expected.Width) > 1.5f || Math.Abs(drawn.Height - expected.Height) > 1.5f)
                failures.Add($"decoration {i + 1} drawn at {drawn}, its box maps to {expected}");
            var under = controls.FirstOrDefault(c => c.Rect.IntersectsWith(expected));
            var near = controls.Any(c => RectangleF.Inflate(c.Rect, DecorationLayer.Clearance + 1f, DecorationLayer.Clearance + 1f).IntersectsWith(expected));
            var group = boxes[i].Group;
            if (shown)
            {
                shownCount++;
                if (under.Path is not null)
                    failures.Add($"decoration {i + 1} at {expected} is shown half-hidden under {under.Path} at {under.Rect}");
                if (group > 0 && !groupShown.TryAdd(group, i))
                    failures.Add($"decoration {i + 1} is shown beside decoration {groupShown[group] + 1} of the same group {group}");
                if (group > 0 && !Inside(window, expected))
                    failures.Add($"decoration {i + 1} of group {group} is shown cut by the window's edge at {expected}");
            }
            else if (!near)
            {
                // Left out with nothing over it: only a place of a motif shown elsewhere, or one out of the window.
                var elsewhere = group > 0 && (groupShown.ContainsKey(group) || !Inside(window, expected));
                if (!elsewhere)
                    failures.Add($"decoration {i + 1} at {expected} is left out though no control covers it");
            }
        }
        Assert.True(failures.Count == 0, $"theme {theme} at {width}x{height}:\n" + string.Join("\n", failures));
        if (boxes.Length > 0 && height > width)
            Assert.True(shownCount >= 3, $"theme {theme} at {width}x{height} shows only {shownCount} of its {boxes.Length} decorations");
    }

    private static bool Inside(RectangleF outer, RectangleF inner) =>
        inner.Left >= outer.Left - 0.5f && inner.Top >= outer.Top - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    /// <summary>Each object's shown flag and rectangle, as the --dump-scene lines give them.</summary>
    private static Dictionary<string, (bool Shown, RectangleF Rect)> Dump(string text)
    {
        var objects = new Dictionary<string, (bool, RectangleF)>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (!line.StartsWith("scene-object ", StringComparison.Ordinal))
                continue;
            var active = line.LastIndexOf(" active=", StringComparison.Ordinal);
            var path = line["scene-object ".Length..active];
            var shown = line.Contains(" shown=true ", StringComparison.Ordinal);
            var rect = line[(line.IndexOf(" rect=", StringComparison.Ordinal) + 6)..].Split(' ')[0];
            var v = rect.Length == 0 ? [0, 0, 0, 0] : rect.Split(',').Select(int.Parse).ToArray();
            objects[path] = (shown, new RectangleF(v[0], v[1], v[2], v[3]));
        }
        return objects;
    }
}
