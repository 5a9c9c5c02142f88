using System.Drawing;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Screens;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Screens;

/// <summary>
/// The screen in windows of every shape: the bars stay clear of the board, every control and panel stays inside the
/// window, and every text fits the box it is laid out in.
/// </summary>
[Collection("GameStatics")]
public class LayoutTests
{
    public static TheoryData<int, int> WindowSizes => new()
    {
        { 540, 960 }, { 1080, 1920 }, { 1920, 1080 }, { 800, 800 }, { 1280, 720 }, { 1080, 2400 }, { 600, 1400 },
    };

    private static string[] Panels => ["Help Dialog", "Statistics Panel", "Theme Panel", "Information Panel", "History Panel", "Rate Dialog", "Settings Panel"];

    /// <summary>
    /// A store with six-digit figures everywhere, so every number is shown at its widest; with <paramref name="text"/>,
    /// texts measured as that measurer says (the shipped fonts' widths).
    /// </summary>
    private static GameplayFixture Fixture(int width, int height, ITextMeasurer? text = null, TextSizeSetting size = TextSizeSetting.Normal)
    {
        var values = new List<KeyValuePair<string, int>> { new(StoredValues.DoNotShowHelpDialog.Key, 1), new(StoredValues.TextSize.Key, (int)size) };
        foreach (var key in SinglePlayerRecords.Keys.Concat(TwoPlayerRecords.Keys))
            values.Add(new(key, 999_998));
        return new GameplayFixture(new MemoryPreferences(values), new ScriptedRandom(99) { Fallback = new SeededRandom(1) }, new Vector2(width, height), text: text);
    }

    /// <summary>Every shipped language (English too) in every window shape, at every text size.</summary>
    public static TheoryData<string, int, int, TextSizeSetting> LanguagesAndSizes()
    {
        var data = new TheoryData<string, int, int, TextSizeSetting>();
        foreach (var size in Enum.GetValues<TextSizeSetting>())
        {
            foreach (var language in ShippedLanguages.All)
            {
                foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (800, 800), (1024, 768), (540, 960), (1080, 1920), (1080, 2400), (600, 1400), (700, 900) })
                    data.Add(language, w, h, size);
            }
        }
        return data;
    }

    /// <summary>
    /// The least share of the window's shorter side the board takes at each text size. Larger text takes room from
    /// the board where the window has none to spare: the player chose the texts over the board, whose marks are no
    /// text. Large keeps the normal target (its smallest board in the table is 0.563, 700 × 900); Larger's figure is
    /// the smallest board the main screen leaves there (0.419, 700 × 900, the closed-up phone column in a window
    /// barely taller than wide).
    /// </summary>
    private static float BoardShare(TextSizeSetting size) => size switch
    {
        TextSizeSetting.Larger => 0.41f,
        _ => 0.55f,
    };

    /// <summary>
    /// Each language's texts, measured with the fonts the game draws them in, meet the same targets as the English
    /// on the main screen in both modes at every text size: no text leaves its box, breaks inside a word or spills
    /// out of the control or card it is in, none is under 14 px in a large window, no control overlaps another or
    /// the board, and the board keeps its share of the window.
    /// </summary>
    [Theory]
    [MemberData(nameof(LanguagesAndSizes))]
    public void The_main_screen_fits_every_window_shape_in_every_language(string language, int width, int height, TextSizeSetting size)
    {
        using var inLanguage = Translation.Using(ShippedLanguages.For(language));
        var f = Fixture(width, height, ShippedLanguages.Text, size);
        Assert.Equal(language, Translation.Language);
        if (size != TextSizeSetting.Normal)
        {
            // Larger text is larger everywhere: no text is drawn smaller than in the same window at normal size,
            // however much it has to shrink to fit its control.
            var normal = DrawnSizes(Fixture(width, height, ShippedLanguages.Text));
            foreach (var (path, px) in DrawnSizes(f))
            {
                if (normal.TryGetValue(path, out var before))
                    Assert.True(px >= before - 0.01f, $"{path} is drawn {px:0.0} px high, {before:0.0} px at normal size");
            }
        }
        MainScreenMeetsTargets(f, width, height, BoardShare(size));
        MainScreenTextsFit(f);
        InPlayFits(f, width, height);
    }

    /// <summary>
    /// A text size chosen while playing lays the main screen out as a launch at that size does, in each kind of
    /// composition and back: nothing keeps the place an earlier composition gave it (the mode switch's own row, the
    /// board fitted between the areas, the game controls beside the levels).
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(700, 900)]
    [InlineData(800, 800)]
    [InlineData(1280, 720)]
    public void A_text_size_chosen_in_play_lays_the_screen_out_as_a_launch_at_that_size(int width, int height)
    {
        var f = Fixture(width, height);
        foreach (var size in new[] { TextSizeSetting.Larger, TextSizeSetting.Large, TextSizeSetting.Normal })
        {
            f.Component<PlayerSettingsScript>().SetTextSize(size);
            f.RunFrames(1);
            var fresh = Fixture(width, height, size: size);
            Assert.Equal(DumpedRects(fresh), DumpedRects(f));
        }
    }

    /// <summary>The rectangle of the board and of every object on the main canvas, as the scene dump gives them.</summary>
    private static Dictionary<string, string> DumpedRects(GameplayFixture f)
    {
        var rects = new Dictionary<string, string>();
        foreach (var line in SceneDump.Write(f.World).Split('\n'))
        {
            var at = line.IndexOf(" rect=", StringComparison.Ordinal);
            if (!line.StartsWith("scene-object ", StringComparison.Ordinal) || at < 0)
                continue;
            var path = line["scene-object ".Length..at];
            if (path.StartsWith("Canvas/", StringComparison.Ordinal) || path.EndsWith("Board Background", StringComparison.Ordinal))
                rects[path] = line[(at + 6)..].Split(' ')[0];
        }
        Assert.True(rects.Count > 50, "the dump holds no main screen");
        return rects;
    }

    /// <summary>The pixel size of every text the main screen shows in either mode, by its object's path.</summary>
    private static Dictionary<string, float> DrawnSizes(GameplayFixture f)
    {
        var sizes = new Dictionary<string, float>();
        foreach (var press in new[] { "Two Players Toggle", "One Player Toggle" })
        {
            f.Click(press);
            f.RunFrames(1);
            f.World.Visit(o =>
            {
                if (o.Path.StartsWith("Canvas/", StringComparison.Ordinal) && o.Get<TextLabel>() is { Enabled: true } label && !string.IsNullOrEmpty(label.Text)
                    && o.Get<UiRect>() is { } rect && f.IsShown(o))
                    sizes[o.Path] = label.EffectiveFontSize * rect.CanvasScale;
            });
        }
        Assert.True(sizes.Count > 20, "the main screen's texts were not found");
        return sizes;
    }

    /// <summary>
    /// What comes up in play keeps to the same targets: the result banner of a won game, whose place holds the
    /// longest words any outcome puts there, and the hint's legend.
    /// </summary>
    private static void InPlayFits(GameplayFixture f, int width, int height)
    {
        var window = new RectangleF(0, 0, width, height);
        var board = DumpedRect(f, f.World.FindWithTag("boardBackground")!);
        f.Single.Stanje[3] = 0;
        f.Single.Stanje[4] = 0;
        f.TapField(5);
        f.RunFrames(1);
        Assert.True(f.IsShown("Win Message"), "the won game shows no banner");
        AssertClearOfTheScreen(f, "Result Banner", window, board);
        AssertTextsFit(f, "a won game");
        AssertTextsInsideTheirParents(f, "Canvas/", "a won game");
        // Every outcome's words in the same place, at their smallest: no word cut, the lines within the banner.
        var words = f.Find("Result Banner/Win Message/Text").Require<TextLabel>();
        var scale = words.Object.Require<UiRect>().CanvasScale;
        var box = f.ScreenRect(words.Object);
        var measure = f.Host.Services.Text;
        foreach (var outcome in new[] { ResultBanner.YouWin, ResultBanner.BotWins, ResultBanner.XWins, ResultBanner.OWins })
        {
            foreach (var word in outcome.Split(' '))
            {
                var least = measure.MeasureWidth(word, words.MinFontSize, words.Style);
                Assert.True(least <= box.Width / scale + 0.5f, $"\"{word}\" of \"{outcome}\" needs {least:0} units at its smallest in a banner text of {box.Width / scale:0}");
            }
            var lines = TextLabel.LinesNeeded(measure, outcome, box.Width / scale, words.MinFontSize, words.Style);
            Assert.True(lines * words.MinFontSize * words.LineSpacing <= box.Height / scale + 0.5f, $"\"{outcome}\" takes {lines} lines in a banner text of {box.Height / scale:0} units");
        }
        f.RunFor(2.1);

        f.TapField(0);
        f.Click("Hint Button");
        f.RunFrames(1);
        Assert.True(f.IsShown("Hint Legend"), "the hint shows no legend");
        AssertClearOfTheScreen(f, "Hint Legend", window, board);
        AssertTextsFit(f, "a hint shown");
        AssertTextsInsideTheirParents(f, "Canvas/", "a hint shown");
    }

    /// <summary>A card that comes up over the main screen stays in the window, off the board and off every control shown.</summary>
    private static void AssertClearOfTheScreen(GameplayFixture f, string name, RectangleF window, RectangleF board)
    {
        var card = DumpedRect(f, f.Find(name));
        Assert.True(Inside(window, card), $"{name} at {card} leaves the window");
        Assert.False(card.IntersectsWith(board), $"{name} at {card} overlaps the board {board}");
        foreach (var c in ShownControls(f, "Canvas/"))
        {
            var overlap = RectangleF.Intersect(card, DumpedRect(f, c.Object));
            Assert.False(overlap.Width > 1 && overlap.Height > 1, $"{name} at {card} overlaps {c.Object.Path}");
        }
    }

    /// <summary>The same for every panel and dialog, each open on its own over the main screen.</summary>
    [Theory]
    [MemberData(nameof(LanguagesAndSizes))]
    public void Every_language_fits_every_window_shape(string language, int width, int height, TextSizeSetting size)
    {
        using var inLanguage = Translation.Using(ShippedLanguages.For(language));
        var f = Fixture(width, height, ShippedLanguages.Text, size);
        Assert.Equal(language, Translation.Language);
        PanelsMeetTargets(f, width, height);
        PanelTextsFit(f);
    }

    private static IEnumerable<Component> Controls(GameplayFixture f, string? under = null)
    {
        var found = new List<Component>();
        f.World.Visit(o =>
        {
            if (under is not null && !o.Path.Contains(under, StringComparison.Ordinal))
                return;
            if (o.Get<Button>() is { } b)
                found.Add(b);
            if (o.Get<Toggle>() is { } t)
                found.Add(t);
        });
        return found;
    }

    private static bool Inside(RectangleF outer, RectangleF inner) =>
        inner.Left >= outer.Left - 1f && inner.Top >= outer.Top - 1f && inner.Right <= outer.Right + 1f && inner.Bottom <= outer.Bottom + 1f;

    public static TheoryData<int, int> PortraitSizes => new() { { 540, 960 }, { 1080, 1920 }, { 1080, 2400 }, { 600, 1400 } };

    [Theory]
    [MemberData(nameof(PortraitSizes))]
    public void In_portrait_the_bars_keep_to_their_quarters_and_no_control_of_the_main_screen_touches_the_board(int width, int height)
    {
        var f = Fixture(width, height);
        var board = f.BoardScreenRect();
        var window = new RectangleF(0, 0, width, height);

        Assert.True(Inside(window, board), $"board {board} leaves the window");
        Assert.True(board.Height <= 0.46f * height + 0.5f, $"board {board.Height} px tall in a {height} px window");
        Assert.Equal(width / 2f, board.X + board.Width / 2f, 0.5f);
        Assert.Equal(height / 2f, board.Y + board.Height / 2f, 0.5f);
        Assert.True(f.ScreenRect(f.Find("Canvas/Top Area")).Bottom <= 0.27f * height + 0.5f);
        Assert.True(f.ScreenRect(f.Find("Canvas/Bottom Area")).Top >= 0.73f * height - 0.5f);

        // Both top bars: the hidden one is shown as soon as the mode changes.
        var mainControls = Controls(f, "Canvas/Top Area").Concat(Controls(f, "Canvas/Bottom Area")).ToList();
        Assert.NotEmpty(mainControls);
        foreach (var c in mainControls)
        {
            var r = f.ScreenRect(c.Object);
            Assert.False(r.IntersectsWith(board), $"{c.Object.Path} at {r} overlaps the board {board}");
        }
        // The result banner sits between the board and the buttons, clear of both.
        var banner = f.ScreenRect(f.Find("Result Banner"));
        Assert.False(banner.IntersectsWith(board));
        foreach (var name in new[] { "Stats Button", "Themes Button", "Info Button" })
            Assert.False(banner.IntersectsWith(f.ScreenRect(f.Find(name))), name);
    }

    public static TheoryData<int, int> TargetSizes => new()
    {
        { 1280, 720 }, { 1920, 1080 }, { 800, 800 }, { 1024, 768 }, { 540, 960 }, { 1080, 1920 }, { 1080, 2400 },
    };

    /// <summary>
    /// The figures every window shape must meet, read from the rectangles the scene dump prints: the board square and
    /// at least 55 % of the shorter side, texts at least 14 px in windows of 1280 × 720 or more, no control over
    /// another or over the board, everything inside the window, and every control at least 32 × 32 px; on the main
    /// screen in both modes and in every panel.
    /// </summary>
    [Theory]
    [MemberData(nameof(TargetSizes))]
    public void Every_window_shape_meets_the_measured_targets(int width, int height)
    {
        var f = Fixture(width, height);
        MainScreenMeetsTargets(f, width, height, BoardShare(TextSizeSetting.Normal));
        PanelsMeetTargets(f, width, height);
    }

    private static void MainScreenMeetsTargets(GameplayFixture f, int width, int height, float boardShare)
    {
        var window = new RectangleF(0, 0, width, height);
        var large = width * height >= 1280 * 720;
        var board = DumpedRect(f, f.World.FindWithTag("boardBackground")!);

        Assert.Equal(board.Width, board.Height, 1f);
        Assert.True(board.Width >= boardShare * Math.Min(width, height) - 1f, $"the board is {board.Width} px in a {width}x{height} window");
        Assert.True(Inside(window, board), $"board {board} leaves the window");
        // The background covers the window at one scale, cropped rather than stretched.
        var background = f.World.FindWithTag("gameBackground")!;
        Assert.Equal(background.Transform.LocalScale.X, background.Transform.LocalScale.Y);
        Assert.True(Inside(DumpedRect(f, background), window), $"the background {DumpedRect(f, background)} leaves part of the window bare");

        // The main screen in both modes, then each panel open on its own.
        foreach (var (press, mode) in new[] { ("Two Players Toggle", "two-player screen"), ("One Player Toggle", "single-player screen") })
        {
            f.Click(press);
            f.RunFrames(1);
            var shown = ShownControls(f, "Canvas/");
            AssertTargets(f, shown, window, mode);
            foreach (var c in shown)
                Assert.False(DumpedRect(f, c.Object).IntersectsWith(board), $"{c.Object.Path} at {DumpedRect(f, c.Object)} overlaps the board {board}");
            foreach (var name in new[] { "Result Banner", "You Score", "X Score", "Stats Button" })
            {
                var o = f.FindAll(name).FirstOrDefault(x => f.IsShown(x));
                if (o is null)
                    continue;
                Assert.True(Inside(window, DumpedRect(f, o)), $"{o.Path} leaves the window");
                Assert.False(DumpedRect(f, o).IntersectsWith(board), $"{o.Path} overlaps the board");
            }
            AssertTextSizes(f, "Canvas/", large, mode);
        }
    }

    private static void PanelsMeetTargets(GameplayFixture f, int width, int height)
    {
        var window = new RectangleF(0, 0, width, height);
        var large = width * height >= 1280 * 720;
        foreach (var panel in Panels)
        {
            var dialog = f.Find(panel).Require<Pellwyn.Screens.GenericDialog>();
            dialog.Open();
            // The rate dialog takes presses only a moment after it opens.
            f.RunFor(OpenGuard.DefaultSeconds + 0.1);
            var shown = ShownControls(f, panel + "/");
            Assert.True(shown.Count > 0, panel + ": no control is shown");
            AssertTargets(f, shown, window, panel);
            Assert.True(Inside(window, DumpedRect(f, f.Find(panel + "/Card"))), panel + " leaves the window");
            AssertTextSizes(f, panel + "/", large, panel);
            dialog.Close();
            f.RunFrames(1);
        }
    }

    public static TheoryData<int, int> BesideSizes => new() { { 800, 800 }, { 900, 1000 }, { 1024, 768 }, { 1280, 720 }, { 1920, 1080 } };

    /// <summary>
    /// Beside the board, as in the phone's column: the banner holds its longest words ("The bot wins") on one
    /// line, the board stands clear of the columns beside it, and the score cards' names are not set smaller
    /// than 16 px.
    /// </summary>
    [Theory]
    [MemberData(nameof(BesideSizes))]
    public void Beside_the_board_the_banner_keeps_to_one_line_the_board_stands_clear_and_the_card_names_read(int width, int height)
    {
        var f = Fixture(width, height);
        var text = f.Find("Result Banner/Win Message/Text").Require<TextLabel>();
        var box = f.ScreenRect(text.Object);
        var size = text.FontSize * text.Object.Require<UiRect>().CanvasScale;
        foreach (var words in new[] { Pellwyn.Screens.ResultBanner.BotWins, Pellwyn.Screens.ResultBanner.YouWin, Pellwyn.Screens.ResultBanner.OWins })
        {
            var needed = f.Host.Services.Text.MeasureWidth(words, size, text.Style);
            Assert.True(needed <= box.Width + 0.5f, $"\"{words}\" needs {needed:0} px in a banner text of {box.Width:0} px at {width}x{height}");
        }

        var board = DumpedRect(f, f.World.FindWithTag("boardBackground")!);
        var stats = f.ScreenRect(f.Find("Stats Button"));
        var card = f.ScreenRect(f.FindAll("Score Row").First(o => f.IsShown(o)));
        Assert.True(stats.Left - board.Right >= 24, $"the board ends at {board.Right}, the buttons begin at {stats.Left}");
        Assert.True(board.Left - card.Right >= 24, $"the cards end at {card.Right}, the board begins at {board.Left}");

        foreach (var caption in f.FindAll("Caption").Where(o => f.IsShown(o) && o.Path.Contains("Score", StringComparison.Ordinal)))
        {
            var label = caption.Require<TextLabel>();
            Assert.True(label.FontSize * caption.Require<UiRect>().CanvasScale >= 16f, $"{caption.Path} is set at {label.FontSize * caption.Require<UiRect>().CanvasScale:0.0} px");
        }
    }

    [Fact]
    public void Resizing_live_from_portrait_to_landscape_and_back_keeps_the_game_and_the_open_panel()
    {
        var f = Fixture(540, 960);
        var portraitBoard = f.BoardScreenRect();
        f.TapField(4);
        var position = f.Single.Stanje.ToArray();
        Assert.Equal(0, position[4]);
        var marks = f.World.FindAllWithTag("iks").Count + f.World.FindAllWithTag("oks").Count;
        Assert.Equal(2, marks);

        f.Host.Resize(new Vector2(1280, 720));
        f.RunFrames(1);
        var wide = f.BoardScreenRect();
        Assert.True(wide.Width >= 396f, $"the board is {wide.Width} px at 1280x720");
        Assert.Equal(position, f.Single.Stanje);
        Assert.Equal(marks, f.World.FindAllWithTag("iks").Count + f.World.FindAllWithTag("oks").Count);
        // The board is hit where it is now drawn: a tap on an empty field's new place enters X there.
        var empty = Array.FindIndex(position, v => v == -1);
        Assert.True(wide.Contains(f.FieldPixel(empty).X, f.FieldPixel(empty).Y));
        f.TapField(empty);
        Assert.Equal(0, f.Single.Stanje[empty]);

        f.Click("Themes Button");
        f.RunFrames(1);
        Assert.Equal(StartScript.GameState.THEME_OPPENED, StartScript.gameState);
        f.Host.Resize(new Vector2(540, 960));
        f.RunFrames(1);
        Assert.True(f.IsShown("Theme Panel/Card"));
        Assert.Equal(StartScript.GameState.THEME_OPPENED, StartScript.gameState);
        Assert.True(Inside(new RectangleF(0, 0, 540, 960), f.ScreenRect(f.Find("Theme Panel/Card"))));
        Assert.Equal(portraitBoard, f.BoardScreenRect());
        var played = f.Single.Stanje.ToArray();

        f.Click("Theme Panel/Card/Close Button");
        f.RunFrames(1);
        Assert.Equal(StartScript.GameState.GAMEPLAY_ACTIVE, StartScript.gameState);
        Assert.Equal(played, f.Single.Stanje);
    }

    /// <summary>
    /// A press that arrives in the very frame the window changes shape is hit-tested against the new arrangement:
    /// the controls must be in their new places before the frame's input is dispatched, or the press lands on
    /// whatever stood there in the old one (and the pointer lights up the wrong control for a frame).
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1280, 720)]
    [InlineData(1280, 720, 540, 960)]
    public void A_press_in_the_frame_the_window_changes_shape_finds_the_control_where_it_now_is(int fromWidth, int fromHeight, int toWidth, int toHeight)
    {
        var f = Fixture(toWidth, toHeight);
        var stats = f.ScreenRect(f.Find("Stats Button"));
        var at = new Vector2(stats.X + stats.Width / 2, stats.Y + stats.Height / 2);
        f.Host.Resize(new Vector2(fromWidth, fromHeight));
        f.RunFrames(1);
        Assert.False(f.ScreenRect(f.Find("Stats Button")).Contains(at.X, at.Y), "the button is in the same place in both shapes");

        f.Host.Resize(new Vector2(toWidth, toHeight));
        f.Host.Press(at);
        f.Host.Release(at);
        f.RunFrames(1);
        Assert.True(f.IsShown("Statistics Panel/Card"), "the press in the resize frame missed the statistics button");
    }

    /// <summary>The rectangle a --dump-scene line gives for the object, parsed back from the dump's text.</summary>
    private static RectangleF DumpedRect(GameplayFixture f, SceneObject o)
    {
        var prefix = "scene-object " + o.Path + " ";
        var line = SceneDump.Write(f.World).Split('\n').Single(l => l.StartsWith(prefix, StringComparison.Ordinal));
        var v = line[(line.IndexOf("rect=", StringComparison.Ordinal) + 5)..].Split(' ')[0].Split(',').Select(int.Parse).ToArray();
        return new RectangleF(v[0], v[1], v[2], v[3]);
    }

    private static List<Component> ShownControls(GameplayFixture f, string under) =>
        Controls(f, under).Where(c => f.IsShown(c.Object) && Pellwyn.Platform.UiSystem.IsInteractable(c)).ToList();

    private static void AssertTargets(GameplayFixture f, List<Component> shown, RectangleF window, string where)
    {
        var rects = shown.Select(c => (c.Object.Path, Rect: DumpedRect(f, c.Object), View: ScrolledIn(c.Object))).ToList();
        foreach (var (path, r, view) in rects)
        {
            if (view is null)
            {
                Assert.True(Inside(window, r), $"{where}: {path} at {r} leaves the window");
            }
            else
            {
                // In a scroll view the control fits when the view does and scrolling can bring it whole into it.
                var (shows, content) = ViewAndContent(f, view);
                Assert.True(Inside(window, shows), $"{where}: the view {view.Object.Path} at {shows} leaves the window");
                // What scrolling can bring into the view: the content below the pinned top, as wide as the view.
                var reach = RectangleF.FromLTRB(shows.Left, content.Top + (shows.Top - f.ScreenRect(view.Object).Top), shows.Right, content.Bottom);
                Assert.True(Inside(reach, r) && r.Height <= shows.Height + 1,
                    $"{where}: {path} at {r} cannot be scrolled into the view {shows} (it reaches {reach})");
            }
            Assert.True(r.Width >= 32 && r.Height >= 32, $"{where}: {path} is {r.Width}x{r.Height} px");
        }
        for (var i = 0; i < rects.Count; i++)
        {
            for (var j = i + 1; j < rects.Count; j++)
            {
                var a = rects[i].Rect;
                var b = rects[j].Rect;
                // Touching edges after rounding to whole pixels is not an overlap.
                var overlap = RectangleF.Intersect(a, b);
                Assert.False(overlap.Width > 1 && overlap.Height > 1, $"{where}: {rects[i].Path} {a} overlaps {rects[j].Path} {b}");
            }
        }
    }

    /// <summary>The scroll view the object scrolls in, or null: none around it, or it is pinned in the view's frame.</summary>
    private static ScrollView? ScrolledIn(SceneObject o)
    {
        for (var child = o; child.Parent is { } parent; child = parent)
        {
            if (parent.Get<ScrollView>() is { } view)
                return child.Has<Pinned>() ? null : view;
        }
        return null;
    }

    /// <summary>
    /// The part of the window the view shows its content in (below its pinned top), and where the whole content lies
    /// now, in window pixels; every control of the content lies inside the latter.
    /// </summary>
    private static (RectangleF Shows, RectangleF Content) ViewAndContent(GameplayFixture f, ScrollView view)
    {
        var area = f.ScreenRect(view.Object);
        var scale = view.Object.Require<UiRect>().CanvasScale;
        var top = MathF.Min(view.ViewTop * scale, area.Height);
        var shows = new RectangleF(area.X, area.Y + top, area.Width, area.Height - top);
        var content = new RectangleF(area.X, area.Y - view.Offset * scale, area.Width, MathF.Max(area.Height, view.ContentHeight * scale));
        return (shows, content);
    }

    private static void AssertTextSizes(GameplayFixture f, string under, bool large, string where)
    {
        if (!large)
            return;
        var seen = 0;
        f.World.Visit(o =>
        {
            if (!o.Path.Contains(under, StringComparison.Ordinal) || o.Get<TextLabel>() is not { Enabled: true } label || o.Get<UiRect>() is not { } rect
                || !f.IsShown(o) || string.IsNullOrEmpty(label.Text))
                return;
            var px = label.EffectiveFontSize * rect.CanvasScale;
            Assert.True(px >= 14f, $"{where}: \"{label.Text}\" of {o.Path} is drawn {px:0.0} px high");
            seen++;
        });
        Assert.True(seen > 3, where + ": no text was checked");
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Every_control_and_every_panel_lies_inside_the_window(int width, int height)
    {
        var f = Fixture(width, height);
        var window = new RectangleF(0, 0, width, height);

        var controls = Controls(f).ToList();
        Assert.True(controls.Count > 30, "the scene's controls were not found");
        foreach (var c in controls)
            Assert.True(Inside(window, f.ScreenRect(c.Object)), $"{c.Object.Path} at {f.ScreenRect(c.Object)} leaves the {width}x{height} window");
        foreach (var panel in Panels)
            Assert.True(Inside(window, f.ScreenRect(f.Find(panel + "/Card"))), panel);
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Every_text_fits_its_box_on_the_main_screen_and_in_every_panel(int width, int height)
    {
        var f = Fixture(width, height);
        MainScreenTextsFit(f);
        PanelTextsFit(f);
    }

    private static void MainScreenTextsFit(GameplayFixture f)
    {
        f.Click("Two Players Toggle");
        AssertTextsFit(f, "two-player screen");
        AssertTextsInsideTheirParents(f, "Canvas/", "two-player screen");
        f.Click("One Player Toggle");
        AssertTextsFit(f, "single-player screen");
        AssertTextsInsideTheirParents(f, "Canvas/", "single-player screen");
    }

    /// <summary>
    /// A text laid out in a box that leaves the control or card around it is drawn over what lies beside it (a
    /// score's figure under its card, a button's name under its face), however well it fits its own box.
    /// </summary>
    private static void AssertTextsInsideTheirParents(GameplayFixture f, string under, string where)
    {
        f.World.Visit(o =>
        {
            if (!o.Path.StartsWith(under, StringComparison.Ordinal) || o.Get<TextLabel>() is not { Enabled: true } label || string.IsNullOrEmpty(label.Text)
                || !f.IsShown(o) || o.Parent?.Get<UiRect>() is null)
                return;
            var box = f.ScreenRect(o);
            var parent = f.ScreenRect(o.Parent);
            Assert.True(Inside(parent, box), $"{where}: \"{label.Text}\" of {o.Path} at {box} leaves {o.Parent.Path} at {parent}");
        });
    }

    private static void PanelTextsFit(GameplayFixture f)
    {
        foreach (var panel in Panels)
        {
            var dialog = f.Find(panel).Require<Pellwyn.Screens.GenericDialog>();
            // The statistics panel fills its figures as it opens.
            if (panel == "Statistics Panel")
                f.Main.OnStatsClick();
            else
                dialog.Open();
            f.RunFrames(1);
            AssertTextsFit(f, panel);
            dialog.Close();
        }
    }

    private static void AssertTextsFit(GameplayFixture f, string where)
    {
        f.RunFrames(1);
        var measure = f.Host.Services.Text;
        var checkedLabels = 0;
        f.World.Visit(o =>
        {
            if (o.Get<TextLabel>() is not { Enabled: true } label || o.Get<UiRect>() is not { } rect || !f.IsShown(o) || label.Lines.Count == 0)
                return;
            var scale = rect.CanvasScale;
            var box = new SizeF(rect.ScreenRect.Width / scale, rect.ScreenRect.Height / scale);
            foreach (var line in label.Lines)
            {
                var w = measure.MeasureWidth(line, label.EffectiveFontSize, label.Style);
                Assert.True(w <= box.Width + 0.5f, $"{where}: \"{line}\" of {o.Path} is {w:0} units wide in a {box.Width:0} unit box");
            }
            // A word too long for its box is cut where it overflows; that is a text clipped, not wrapped.
            var words = label.Text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
            var laid = string.Join(' ', label.Lines).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(words.SequenceEqual(laid), $"{where}: \"{label.Text}\" of {o.Path} is broken inside a word: {string.Join(" | ", label.Lines)}");
            var h = label.Lines.Count * label.EffectiveFontSize * label.LineSpacing;
            Assert.True(h <= box.Height + 0.5f, $"{where}: {o.Path} needs {h:0} units of height in a {box.Height:0} unit box");
            checkedLabels++;
        });
        Assert.True(checkedLabels > 5, where + ": no text was laid out");
    }
}
