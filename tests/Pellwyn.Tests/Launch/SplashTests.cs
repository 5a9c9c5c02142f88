/*
 * Checks the splash from its first frame to the game scene: when the button shows, what starts the
 * game, what the clip draws, and which sprites are made ready. Many cases use NewHost, which pairs
 * the splash with a bare game scene that only counts its builds; others register the real scenes
 * through GameScenes. The flow depends on frame order: the start step hides the button, the
 * dispatcher's drain then shows it and starts the clip, and a press loads the game scene. Probe,
 * PictureRecorder and RecordingCatalogue note what happens on the way, and log lines mark the
 * steps.
 */
using System.Drawing;
using System.Numerics;
using Pellwyn.Launch;
using Pellwyn.Platform;
using Pellwyn.Platform.Headless;
using Pellwyn.Records;
using Pellwyn.Scenes;
using Color = Pellwyn.Platform.Color;

namespace Pellwyn.Tests.Launch;

[Collection("GameStatics")]
public sealed class SplashTests : LaunchStatics
{
    /// <summary>
    /// The log lines are matched by their whole text, double and triple spaces included, so a
    /// change of wording in the splash has to be repeated here.
    /// </summary>
    private const string Enabling = "appdebug->  Process complete. Enabling Continue Button.";
    private const string NoButton = "appdebug->  Continue Button not assigned! Starting game automatically.";
    private const string Loaded = "appdebug->   Gameplay Scene loaded";

    /// <summary>
    /// One entry for each frame the probe steps in, with frame numbers that start at 1.
    /// </summary>
    private readonly List<(long Frame, bool ButtonActive, bool PlayRequested)> _probe = [];
    /// <summary>
    /// Counts the runs of the game scene's builder, which is how a double load shows itself.
    /// </summary>
    private int _gameplayBuilds;

    /// <summary>
    /// Loads the splash but runs no frame, so a case can still act before the start step. A loader
    /// given through clips replaces the memory loader, and then no frames are added for the clip.
    /// </summary>
    private HeadlessHost NewHost(Func<MainThreadQueue, IClipLoader>? clips = null, bool withButton = true, ContrastSetting contrast = ContrastSetting.AsDesktop)
    {
        var host = new HeadlessHost(new Vector2(1080, 1920), mt =>
        {
            var s = HeadlessHost.CreateTestServices(mt);
            // Stored before any scene is built, because the button's colours are already read by a
            // case that runs no frame.
            StoredValues.HighContrast.Write(s.Preferences, contrast);
            if (clips is not null)
                return With(s, clips(mt));
            ((MemoryClipLoader)s.Clips).AddFrames(SplashScene.ClipName, 0.1f, 0.1f, 0.1f);
            return s;
        });
        host.World.RegisterScene(GameScenes.Splash, w =>
        {
            if (withButton)
            {
                SplashScene.Build(w);
            }
            else
            {
                // The same canvas and video names as the lookups below use, but the manager is
                // given only its player and no continue button.
                var canvas = w.CreateObject("Canvas");
                canvas.Add<Canvas>();
                var video = canvas.CreateChild("Splash Video");
                video.Add<UiRect>().Fill();
                w.CreateObject("SplashManager").Add<SplashManager>().videoPlayer =
                    video.Add(new VideoPlayer { ClipName = SplashScene.ClipName });
            }
            // Root objects made now step before the dispatcher, which the splash creates in its start step.
            w.CreateObject("Probe").Add(new Probe(this));
        });
        host.World.RegisterScene(GameScenes.Gameplay, w =>
        {
            _gameplayBuilds++;
            w.CreateObject("Main Camera").Add<Camera>();
        });
        host.LoadScene(GameScenes.Splash);
        return host;
    }

    private static Services With(Services s, IClipLoader clips) => s with { Clips = clips };

    /// <summary>
    /// Fails with a clear message when the scene has no button, instead of a null reference later
    /// in the case.
    /// </summary>
    private static SceneObject ButtonObject(HeadlessHost host) =>
        host.World.Find("Canvas/" + SplashScene.ContinueButtonName) ?? throw new InvalidOperationException("no continue button");

    private static VideoPlayer Video(HeadlessHost host) => host.World.Find("Canvas/Splash Video")!.Require<VideoPlayer>();

    [Fact]
    public void The_button_is_hidden_until_the_first_drain_which_shows_it_and_starts_the_clip()
    {
        var host = NewHost();

        host.RunFrame();
        // The probe steps before the dispatcher's drain: the start step already hid the button.
        Assert.Equal((1L, false, false), _probe[0]);
        Assert.True(ButtonObject(host).IsActive);
        Assert.True(Video(host).PlayRequested);
        Assert.Equal(1, host.Log.Count(Enabling));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Information && e.Message == Enabling);

        host.RunFrame();
        // In the second frame the probe sees what the first drain did, and the single log line
        // shows that the drain's work is not repeated.
        Assert.Equal((2L, true, true), _probe[1]);
        Assert.Equal(1, host.Log.Count(Enabling));
        Assert.True(Video(host).IsPlaying);
    }

    [Fact]
    public void Pressing_the_button_loads_the_game_scene_and_the_queue_survives_the_load()
    {
        var host = NewHost();
        host.RunFrames(2);
        Assert.Equal(GameScenes.Splash, host.World.SceneName);

        // Click runs the frames it needs by itself: the scene has already changed when it returns.
        host.Click(ButtonObject(host));

        Assert.Equal(GameScenes.Gameplay, host.World.SceneName);
        Assert.Equal(1, _gameplayBuilds);
        Assert.Equal(1, host.Log.Count(Loaded));
        // The dispatcher's object has to outlive the scene that created it, while the splash's own
        // manager goes with its scene.
        Assert.NotNull(host.World.Find(AppMainThreadDispatcher.ObjectName));
        Assert.Null(host.World.Find("SplashManager"));
        Assert.False(host.Application.QuitRequested);
    }

    [Theory]
    [InlineData(KeyCodes.Enter)]
    [InlineData(KeyCodes.Space)]
    public void A_key_while_the_button_is_hidden_does_nothing_and_Enter_or_Space_then_press_Play(int key)
    {
        var host = NewHost();
        // Keys of the first frame, while the clip starts and the button is still hidden.
        host.Input.PressKey(key);
        // Tab is sent along with the other key, so keyboard navigation is also tried while there
        // is no button to reach.
        host.Input.PressKey(KeyCodes.Tab);
        host.RunFrame();
        // Further frames give an early key that was only stored the chance to act late. The scene
        // must still be the splash after them.
        host.RunFrames(3);
        Assert.Equal(GameScenes.Splash, host.World.SceneName);
        Assert.Equal(0, host.Log.Count(Loaded));

        host.PressKey(key);
        host.RunFrames(2);
        Assert.Equal(GameScenes.Gameplay, host.World.SceneName);
        Assert.Equal(1, _gameplayBuilds);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Two_quick_presses_load_the_game_scene_once()
    {
        var host = NewHost();
        host.RunFrame();
        var button = ButtonObject(host).Require<Button>();

        // No frame runs between the two presses, so the guard cannot rely on the scene having
        // changed. The button itself must have stopped being interactable.
        button.PerformClick();
        button.PerformClick();
        Assert.False(button.Interactable);
        host.RunFrames(3);

        Assert.Equal(1, _gameplayBuilds);
        Assert.Equal(1, host.Log.Count(Loaded));
    }

    [Fact]
    public void Without_a_button_the_warning_comes_with_playback_and_the_game_loads_one_drain_later()
    {
        // Without a button the first drain starts the clip and logs the warning, and the load
        // waits for the second. Each frame has one drain, so the frames are run and checked one at
        // a time.
        var host = NewHost(withButton: false);

        host.RunFrame();
        Assert.True(host.World.Find("Canvas/Splash Video")!.Require<VideoPlayer>().PlayRequested);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == NoButton);
        Assert.Equal(0, host.Log.Count(Loaded));
        Assert.Equal(GameScenes.Splash, host.World.SceneName);

        host.RunFrame();
        Assert.Equal(1, host.Log.Count(Loaded));
        Assert.Equal(GameScenes.Gameplay, host.World.SceneName);
        Assert.Equal(1, _gameplayBuilds);
    }

    public enum SplashMoment
    {
        FirstFrame,
        ButtonShown,
        ButtonPressed,
    }

    [Theory]
    [InlineData(SplashMoment.FirstFrame)]
    [InlineData(SplashMoment.ButtonShown)]
    [InlineData(SplashMoment.ButtonPressed)]
    public void Escape_quits_in_every_state_of_the_splash(SplashMoment moment)
    {
        var host = NewHost();
        // FirstFrame sends Escape before any frame has run, and the other two moments let the
        // button appear first.
        if (moment != SplashMoment.FirstFrame)
            host.RunFrames(3);
        // Pressed without a frame afterwards, so Escape arrives while the load is still to come.
        if (moment == SplashMoment.ButtonPressed)
            ButtonObject(host).Require<Button>().PerformClick();
        Assert.False(host.Application.QuitRequested);

        host.PressKey(KeyCodes.Escape);

        // The count, and not just the flag, shows that one key press asks to quit once.
        Assert.Equal(1, host.Application.QuitRequests);
    }

    /// <summary>
    /// Two ways to fail: a loader that knows no such clip, and one that throws out of the call
    /// itself. Both must end in the same kind of log line. The text names the case in a failure
    /// message.
    /// </summary>
    public static TheoryData<string, Func<MainThreadQueue, IClipLoader>> BrokenClips => new()
    {
        { "no clip of that name", mt => new MemoryClipLoader(mt) },
        { "the loader throws at once", _ => new ThrowingClipLoader() },
    };

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void A_clip_that_cannot_be_had_is_logged_and_the_button_still_takes_the_player_on(string why, Func<MainThreadQueue, IClipLoader> loader)
    {
        var host = NewHost(loader);

        host.RunFrames(2);

        // Exactly one error for either failure, and the button must still appear, since it is the
        // player's way on.
        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("appdebug->  Splash clip could not be", error.Message, StringComparison.Ordinal);
        Assert.Contains(SplashScene.ClipName, error.Message, StringComparison.Ordinal);
        Assert.False(Video(host).IsPlaying, why);
        Assert.True(ButtonObject(host).IsActive);
        host.Click(ButtonObject(host));
        Assert.Equal(GameScenes.Gameplay, host.World.SceneName);
    }

    /// <summary>
    /// The deciding value is height / width against 16 / 9 = 1.7778. 1920 / 1080 equals it and fits
    /// horizontally, 1921 / 1080 = 1.7787 is above it and fits vertically, and 2048 / 1536 = 1.3333
    /// is below it and fits inside.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, VideoFit.FitHorizontally)] // exactly 16:9
    [InlineData(1080, 1921, VideoFit.FitVertically)]
    [InlineData(1080, 2400, VideoFit.FitVertically)]
    [InlineData(1536, 2048, VideoFit.FitInside)] // 3:4 tablet: fitted by its width it would lose its top and bottom
    [InlineData(700, 900, VideoFit.FitInside)]
    [InlineData(360, 540, VideoFit.FitInside)]
    [InlineData(1920, 1080, VideoFit.FitInside)] // landscape: shown whole
    [InlineData(800, 800, VideoFit.FitInside)]
    public void The_clip_fills_the_height_of_screens_taller_than_16_to_9_and_is_shown_whole_in_every_other(int width, int height, VideoFit expected)
    {
        var host = new HeadlessHost(new Vector2(width, height));
        VideoPlayer? player = null;
        host.World.RegisterScene("Clip", w =>
        {
            var o = w.CreateObject("Canvas");
            o.Add<Canvas>();
            var v = o.CreateChild("Video");
            // Start from the other mode so that a component that did nothing cannot pass.
            player = v.Add(new VideoPlayer { Fit = expected == VideoFit.FitHorizontally ? VideoFit.FitVertically : VideoFit.FitHorizontally });
            v.Add<VideoAspectRatio>();
        });

        host.LoadScene("Clip");

        // Read before any frame, so the fit must already be set while the scene loads.
        Assert.Equal(expected, player!.Fit);
        Assert.Equal((float)height / width, player.Object.Require<VideoAspectRatio>().screenRatio);

        // The fit follows the window when it is resized to the other kind of shape.
        var (other, otherFit) = expected == VideoFit.FitInside ? (new Vector2(540, 960), VideoFit.FitHorizontally) : (new Vector2(1280, 720), VideoFit.FitInside);
        host.Resize(other);
        host.RunFrame();
        Assert.Equal(otherFit, player.Fit);
    }

    /// <summary>Keeps what the last frame drew with textures, by texture name, and how far the paper's tiles reach.</summary>
    private sealed class PictureRecorder : IRenderer
    {
        /// <summary>
        /// A later draw with the same texture replaces the earlier one. The paper is drawn as many
        /// tiles, so its reach and area are kept separately.
        /// </summary>
        public Dictionary<string, RectangleF> Drawn { get; } = [];

        public RectangleF PaperBounds { get; private set; }

        /// <summary>The pixels the paper's tiles cover, added up: more than their bounds means some were drawn twice.</summary>
        public double PaperArea { get; private set; }

        public void BeginFrame(Color clear)
        {
            // Cleared at the start of each frame, so the values read after RunFrame belong to the
            // last frame alone.
            Drawn.Clear();
            PaperBounds = RectangleF.Empty;
            PaperArea = 0;
        }

        public void DrawTexture(Texture texture, RectangleF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint)
        {
            var r = new RectangleF(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
            Drawn[texture.Name] = r;
            if (texture.Name == "paper")
            {
                // The first tile is taken as it is: a union with the empty rectangle at the origin
                // would pull the bounds to 0, 0 and hide a gap at the left or top edge.
                PaperBounds = PaperBounds.IsEmpty ? r : RectangleF.Union(PaperBounds, r);
                PaperArea += (double)r.Width * r.Height;
            }
        }

        public void FillRect(RectangleF rect, Color color) { }

        public void DrawText(string text, Vector2 topLeft, float sizePixels, FontStyle style, Color color) { }

        public void EndFrame() { }
    }

    /// <summary>The shipped clip's script, with every piece in as a made-up texture named after the piece.</summary>
    private static VideoClip ShippedClip(bool allPieces)
    {
        var painter = PieceClip.Parse(File.ReadAllText(Path.Combine(Pellwyn.Tests.Themes.RepoRoot.Assets, "splash", "splash.json")));
        // With allPieces false only the pieces of the first frame arrive, so the clip can start
        // but cannot run to its end.
        var pieces = allPieces ? Enumerable.Range(0, painter.Pieces.Count) : painter.PiecesOfFirstFrame();
        // The list is fixed before the first piece arrives, so an arrival cannot change what this
        // loop walks over.
        foreach (var i in pieces.ToArray())
        {
            var p = painter.Pieces[i];
            // The texture is made just large enough to reach the right and bottom edge of the
            // piece's last cell.
            var last = p.CellSource(p.Cells - 1);
            painter.Arrived(i, new Texture(p.Name, (int)last.Right, (int)last.Bottom));
        }
        return new VideoClip((int)painter.Width, (int)painter.Height, painter.Delays, painter);
    }

    /// <summary>
    /// The clip is 9:16, shown whole and centred. In 1280 × 720 it takes the full height and 720 ·
    /// 9 / 16 = 405 of the width, which leaves (1280 − 405) / 2 = 437.5 on the left.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1280, 720, 437.5f, 0, 405, 720)]
    [InlineData(800, 800, 175, 0, 450, 800)]
    [InlineData(700, 900, 96.875f, 0, 506.25f, 900)]
    [InlineData(600, 800, 75, 0, 450, 800)]
    [InlineData(360, 540, 28.125f, 0, 303.75f, 540)]
    public void The_splash_draws_the_whole_clip_inside_the_window_from_its_very_first_frame(int width, int height, float x, float y, float w, float h)
    {
        var host = new HeadlessHost(new Vector2(width, height), mt =>
        {
            var s = HeadlessHost.CreateTestServices(mt);
            ((MemoryClipLoader)s.Clips).Add(SplashScene.ClipName, ShippedClip(allPieces: false));
            return s;
        });
        var recorder = new PictureRecorder();
        host.Renderer = recorder;
        GameScenes.Register(host.World);
        host.LoadScene(GameScenes.Splash);
        var picture = new RectangleF(x, y, w, h);

        // The first frame is the clip's own: the paper and the logo's tile, nothing the clip has not got yet.
        host.RunFrame();
        Assert.True(Video(host).IsPlaying);
        // The button's pill is left out, since it is not part of the clip.
        Assert.Equal(["motif", "paper"], recorder.Drawn.Keys.Where(k => k != "ui/pill").Order());
        AssertInside(picture, recorder.Drawn.Where(d => d.Key is not ("ui/pill" or "paper")).Select(d => d.Value));
        // The paper covers the whole window, the clip's picture and the bands around it: its tiles reach every edge,
        // once each, so the paper is as light beside the clip as on it.
        var paper = recorder.PaperBounds;
        Assert.True(Math.Abs(paper.Left) < 0.01 && Math.Abs(paper.Top) < 0.01 && Math.Abs(paper.Right - width) < 0.01 && Math.Abs(paper.Bottom - height) < 0.01,
            $"the paper reaches {paper} in a {width}x{height} window");
        // The bounds alone would also match with overlapping tiles. The summed area has to equal
        // the window's as well, within one square pixel.
        Assert.Equal((double)width * height, recorder.PaperArea, 1.0);

        // The scene dump tells what is on screen: the clip's own rectangle, inside the window.
        var line = SceneDump.Write(host.World).Split('\n').Single(l => l.StartsWith("scene-object Canvas/Splash Video ", StringComparison.Ordinal));
        // The dump rounds to whole pixels, so x and width are rounded here too: 437.5 becomes 438
        // and 506.25 becomes 506. The y and height of the rows are whole already.
        Assert.EndsWith($"rect={MathF.Round(x)},{y},{MathF.Round(w)},{h}", line);
    }

    [Theory]
    [InlineData(ContrastSetting.Off, 4.5f)]
    [InlineData(ContrastSetting.On, 7f)]
    public void The_Play_label_reads_on_its_pill(ContrastSetting contrast, float needed)
    {
        var host = NewHost(contrast: contrast);
        var button = ButtonObject(host);
        var pill = button.Require<UiImage>().Color;
        // The button must have a single child, its label: Single throws on none or on several.
        var label = button.Children.Single().Require<TextLabel>().Color;

        var ratio = Color.ContrastRatio(pill, label);
        Assert.True(ratio >= needed, $"Play is drawn at {ratio:0.00}:1 on its pill");
    }

    [Fact]
    public void A_clip_whose_pieces_are_late_waits_at_its_last_whole_frame_and_then_plays_every_frame()
    {
        var clip = ShippedClip(allPieces: false);
        var host = new HeadlessHost(new Vector2(540, 960), mt =>
        {
            var s = HeadlessHost.CreateTestServices(mt);
            ((MemoryClipLoader)s.Clips).Add(SplashScene.ClipName, clip);
            return s;
        });
        GameScenes.Register(host.World);
        host.LoadScene(GameScenes.Splash);
        var painter = (PieceClip)clip.Painter!;
        // ReadyFrames is a count, so the last frame that can be drawn has the index one below it.
        var waitingAt = clip.ReadyFrames - 1;
        // At least one frame must still lack a piece, or the clip would have nothing to wait for
        // and the case would prove nothing.
        Assert.InRange(waitingAt, 0, clip.FrameCount - 2);

        // Far longer than the whole clip: it must still wait where its next piece is needed.
        host.RunFrames(300);
        Assert.Equal(waitingAt, Video(host).FrameIndex);

        // Starts with the frame it waited at, because the expected range below begins there.
        var seen = new List<int> { Video(host).FrameIndex };
        for (var i = 0; i < painter.Pieces.Count; i++)
        {
            // Only the pieces still missing are handed over, so those of the first frame do not
            // arrive twice.
            if (painter.TextureOf(i) is null)
                painter.Arrived(i, new Texture(painter.Pieces[i].Name, 4096, 4096));
        }
        // Ends when the clip stops by itself. The limit of 300 keeps a clip that never stops from
        // looping for ever, and the last check then fails.
        for (var f = 0; f < 300 && Video(host).IsPlaying; f++)
        {
            host.RunFrame();
            seen.Add(Video(host).FrameIndex);
        }
        // It goes on from where it waited, through every later frame in turn, and holds the last.
        Assert.Equal(Enumerable.Range(waitingAt, clip.FrameCount - waitingAt), seen.Distinct());
        // Distinct hides a step back: 3, 4, 3 would still read as 3, 4. Comparing the list with
        // its sorted form catches that.
        Assert.Equal(seen.Order(), seen);
        Assert.False(Video(host).IsPlaying);
    }

    /// <summary>
    /// Passes for an empty sequence, so the caller first checks which textures were drawn. The
    /// margin of 0.01 pixel allows for rounding.
    /// </summary>
    private static void AssertInside(RectangleF outer, IEnumerable<RectangleF> drawn)
    {
        foreach (var r in drawn)
        {
            Assert.True(r.Left >= outer.Left - 0.01f && r.Top >= outer.Top - 0.01f && r.Right <= outer.Right + 0.01f && r.Bottom <= outer.Bottom + 0.01f,
                $"{r} is drawn outside the clip's picture {outer}");
        }
    }

    [Fact]
    public void A_launch_opens_the_splash_and_its_button_leads_into_the_real_game_scene()
    {
        var host = new HeadlessHost(new Vector2(1080, 1920), mt =>
        {
            var s = HeadlessHost.CreateTestServices(mt);
            ((MemoryClipLoader)s.Clips).AddFrames(SplashScene.ClipName, 0.1f);
            return s;
        });
        // The real scenes are registered here in place of the counting one, so the press has to
        // build the whole game scene without logging an error.
        GameScenes.Register(host.World);
        host.LoadScene(GameScenes.First);
        Assert.Equal(GameScenes.Splash, host.World.SceneName);

        // The button is there at load and hidden by the first start step, so wait for the line that shows it.
        Assert.True(host.RunUntil(() => host.Log.Contains(Enabling), 10));
        host.Click(ButtonObject(host));

        Assert.Equal(GameScenes.Gameplay, host.World.SceneName);
        Assert.Equal(1, host.Log.Count(Loaded));
        Assert.NotNull(host.World.MainCamera);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12)]
    public void The_splash_gets_ready_every_sprite_that_the_game_scene_then_asks_for_with_the_stored_theme(int theme)
    {
        RecordingCatalogue? assets = null;
        var host = new HeadlessHost(new Vector2(1080, 1920), mt =>
        {
            var s = HeadlessHost.CreateTestServices(mt);
            ((MemoryClipLoader)s.Clips).AddFrames(SplashScene.ClipName, 0.1f);
            s.Preferences.WriteInt(Pellwyn.Records.StoredValues.CurrentTheme.Key, theme);
            // The wrapper goes around the memory catalogue the test services already hold, so
            // sprites are still served from there.
            assets = new RecordingCatalogue((MemoryAssetCatalogue)s.Assets);
            return s with { Assets = assets };
        });
        GameScenes.Register(host.World);
        host.LoadScene(GameScenes.First);
        // Nothing of the game's is decoded while the splash's own first picture is made and shown.
        Assert.Empty(assets!.Inner.Preloads);
        host.RunFrame();
        Assert.Empty(assets.Inner.Preloads);
        host.RunFrame();
        // A copy of what was asked for by the end of the second frame. Folders requested after
        // that do not count for the first game frame.
        var preloaded = assets.Preloaded.ToArray();
        // The theme's large pictures are asked for first, so they are ready first.
        Assert.Equal($"themes/theme_{theme}", preloaded[0]);

        Assert.True(host.RunUntil(() => host.Log.Contains(Enabling), 10));
        host.Click(ButtonObject(host));
        Assert.Equal(GameScenes.Gameplay, host.World.SceneName);
        // Copied before another frame runs, so the panels' pictures stay out of it. The list is
        // never cleared and also holds what the splash asked for.
        var forFirstFrame = assets.Asked.ToArray();
        // The pictures of the panels hidden at first are asked for just after the first frame.
        host.RunFrame();

        // The All checks below pass for an empty list, so there must be something to check.
        Assert.NotEmpty(forFirstFrame);
        Assert.Contains(forFirstFrame, p => p.StartsWith($"themes/theme_{theme}/", StringComparison.Ordinal));
        Assert.Contains(assets.Asked, p => p.StartsWith("ui/theme_previews/", StringComparison.Ordinal));
        // Each sprite is a preloaded path itself or lies directly inside a preloaded folder; those the first frame
        // shows among the ones asked for first, not behind the panels' art.
        Assert.All(forFirstFrame, path => Assert.Contains(preloaded, p => Covers(p, path)));
        Assert.All(forFirstFrame, path => Assert.DoesNotContain(assets.Later, p => Covers(p, path)));
        Assert.All(assets.Asked, path => Assert.Contains(preloaded.Concat(assets.Later), p => Covers(p, path)));
    }

    /// <summary>
    /// A folder covers only the files directly in it: "ui" covers "ui/logo" but not
    /// "ui/theme_previews/theme_1". The added slash keeps "themes/theme_1" from covering
    /// "themes/theme_12/board".
    /// </summary>
    private static bool Covers(string preloaded, string path) =>
        preloaded == path || (path.StartsWith(preloaded + "/", StringComparison.Ordinal) && !path[(preloaded.Length + 1)..].Contains('/'));

    /// <summary>Hands everything to a memory catalogue and remembers which single sprites were asked for.</summary>
    private sealed class RecordingCatalogue(MemoryAssetCatalogue inner) : IAssetCatalogue
    {
        public MemoryAssetCatalogue Inner => inner;

        public List<string> Asked { get; } = [];

        public void LoadSprites(string key, Action<AssetLoadStatus, IReadOnlyList<Sprite>> completion) => inner.LoadSprites(key, completion);

        public Sprite? GetSprite(string path)
        {
            // Noted before the lookup, so a path counts as asked for even when there is no sprite
            // for it.
            Asked.Add(path);
            return inner.GetSprite(path);
        }

        public List<string> Preloaded { get; } = [];

        public List<string> Later { get; } = [];

        public void Preload(string path)
        {
            Preloaded.Add(path);
            inner.Preload(path);
        }

        public void PreloadLater(string path)
        {
            // Passed on as an ordinary preload, so the inner catalogue receives both kinds. Only
            // these two lists tell the early requests from the late ones.
            Later.Add(path);
            inner.Preload(path);
        }
    }

    private sealed class ThrowingClipLoader : IClipLoader
    {
        /// <summary>
        /// Throws out of the call itself and never reaches the completion, so the caller gets no
        /// result to react to.
        /// </summary>
        public void Load(string name, Action<VideoClip?, string?> completion) =>
            throw new IOException($"cannot read clip \"{name}\"");
    }

    private sealed class Probe(SplashTests owner) : Component
    {
        protected override void OnFrame()
        {
            var button = World.Find("Canvas/" + SplashScene.ContinueButtonName);
            var video = World.Find("Canvas/Splash Video")?.Get<VideoPlayer>();
            // An object that is not in the scene is recorded as false, so the probe also works in
            // the scene without a button.
            owner._probe.Add((World.Frame, button?.IsActive ?? false, video?.PlayRequested ?? false));
        }
    }
}
