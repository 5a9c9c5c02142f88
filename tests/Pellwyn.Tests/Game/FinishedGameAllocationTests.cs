using System.Numerics;
using Pellwyn.Game;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Pellwyn.Platform.Headless;
using Pellwyn.Records;
using Pellwyn.Scenes;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Game;

/// <summary>
/// Whole games on the real Gameplay scene, tapped field by field, each frame recorded and presented through the
/// desktop host's cached layers, with the desktop's own log (to a file) and preferences store (saving to a
/// file): once the board has settled, a finished game, its end and the next one's start included, costs the
/// main thread under 1 KiB.
/// </summary>
[Collection("GameStatics")]
public sealed class FinishedGameAllocationTests
{
    private const int Games = 10;

    /// <param name="stored">What every statistics counter holds at launch: a new player, or one whose counts
    /// are past the numbers the game keeps ready-made as text.</param>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(false, 123_456)]
    [InlineData(true, 123_456)]
    public void A_finished_game_allocates_under_one_kilobyte_in_steady_state(bool twoPlayers, int stored)
    {
        GameStatics.Reset();
        var dir = Directory.CreateTempSubdirectory("pellwyn-test-alloc-");
        try
        {
            var logFile = Path.Combine(dir.FullName, "pellwyn.log");
            using var console = new StreamWriter(Stream.Null);
            using var log = new DesktopLog(logFile, console);
            var prefs = new JsonPreferencesStore(Path.Combine(dir.FullName, "preferences.json"), log);
            // A returning player: no help dialog, the rate dialog answered; nothing covers the board.
            prefs.WriteInt(StoredValues.DoNotShowHelpDialog.Key, 1);
            prefs.WriteInt(StoredValues.Ocenio.Key, 1);
            foreach (var key in SinglePlayerRecords.Keys.Concat(TwoPlayerRecords.Keys))
                prefs.WriteInt(key, stored);
            var documents = new FileDocumentStore(dir.FullName, log);
            var host = new HeadlessHost(new Vector2(540, 960), q => HeadlessHost.CreateTestServices(q, prefs, new SeededRandom(5)) with
            {
                Log = log,
                Sound = new SilentSoundPlayer(),
                Documents = documents,
            });
            var screen = new PresentedFrames();
            host.Renderer = screen;
            GameScenes.Register(host.World);
            host.LoadScene(GameScenes.Gameplay);
            host.RunFrames(30);
            var table = new Table(host, twoPlayers);

            for (var g = 0; g < 5; g++)
                table.PlayOne();
            Assert.True(prefs.FlushAndWait(TimeSpan.FromSeconds(5)));
            var finished = table.Finished;
            var logged = new FileInfo(logFile).Length;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var g = 0; g < Games; g++)
                table.PlayOne();
            var perGame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Games;
            // The writer threads may still be saving the last games' counts and history into the folder this test removes.
            Assert.True(prefs.FlushAndWait(TimeSpan.FromSeconds(5)));
            Assert.True(documents.FlushAndWait(TimeSpan.FromSeconds(5)));

            // Every round was a real game, played to its end and counted, with its taps logged and its frames shown.
            Assert.True(screen.Presented > Games * 20, $"only {screen.Presented} frames were presented");
            Assert.Equal(finished + Games, table.Finished);
            Assert.Equal(5 + Games, GameHistory.For(host.World.Services).Games.Count);
            Assert.Contains("[info] Hit is happened Polje", File.ReadAllText(logFile)[(int)logged..], StringComparison.Ordinal);
            Assert.True(perGame < 1024, $"a finished game allocated {perGame:F0} B on the main thread");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Each frame recorded and presented through the cached layers as the desktop host does, onto a screen that
    /// takes every call and draws nothing, so only the managed side is measured.
    /// </summary>
    private sealed class PresentedFrames : IRenderer, ILayerSurface
    {
        private readonly FrameRecorder _recorder = new();
        private readonly NoScreen _screen = new();

        public int Presented { get; private set; }

        void IRenderer.BeginFrame(Color clear) => _recorder.BeginFrame(clear);

        void IRenderer.DrawTexture(Texture texture, System.Drawing.RectangleF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint) =>
            _recorder.DrawTexture(texture, source, center, size, rotationDegrees, tint);

        void IRenderer.FillRect(System.Drawing.RectangleF rect, Color color) => _recorder.FillRect(rect, color);

        void IRenderer.DrawText(string text, Vector2 topLeft, float sizePixels, FontStyle style, Color color) =>
            _recorder.DrawText(text, topLeft, sizePixels, style, color);

        void IRenderer.EndFrame()
        {
            _recorder.EndFrame();
            _recorder.Present(_screen, this);
            Presented++;
        }

        public void BeginLayer(CachedLayer layer, Color clear) { }

        public void ResumeLayer(CachedLayer layer) { }

        public void EndLayer(CachedLayer layer) { }

        public void Compose(CachedLayer layer, float top, float bottom) { }

        private sealed class NoScreen : IRenderer
        {
            public void BeginFrame(Color clear) { }

            public void DrawTexture(Texture texture, System.Drawing.RectangleF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint) { }

            public void FillRect(System.Drawing.RectangleF rect, Color color) { }

            public void DrawText(string text, Vector2 topLeft, float sizePixels, FontStyle style, Color color) { }

            public void EndFrame() { }
        }
    }

    /// <summary>The board of the mode being played and a player at it, made once, so playing allocates nothing of the test's own.</summary>
    private sealed class Table
    {
        private readonly HeadlessHost _host;
        private readonly Manager? _single;
        private readonly Manager2P? _multi;
        private readonly Func<bool> _nextGameOpen;

        public Table(HeadlessHost host, bool twoPlayers)
        {
            _host = host;
            SceneObject? toggle = null;
            Manager? single = null;
            Manager2P? multi = null;
            host.World.Visit(o =>
            {
                single ??= o.Get<Manager>();
                multi ??= o.Get<Manager2P>();
                toggle ??= o.Name == "Two Players Toggle" ? o : null;
            });
            if (twoPlayers)
            {
                host.Click(toggle!);
                host.RunFrames(3);
                _multi = multi!;
                Assert.True(_multi.Object.IsActiveInHierarchy);
            }
            else
            {
                _single = single!;
            }
            _nextGameOpen = () => Open && Moves <= 1;
        }

        /// <summary>Games counted by the mode's statistics so far.</summary>
        public int Finished => _multi is { } m
            ? m.brojPobedaX + m.brojPobedaO + m.brojNereseno
            : _single!.brojPobedaX + _single.brojPobedaO + _single.brojNereseno;

        private bool Open => _multi?.mozeDaIgra ?? _single!.mozeDaIgra;

        private int Moves => _multi?.brojPoteza ?? _single!.brojPoteza;

        private int[] Board => _multi?.Stanje ?? _single!.Stanje;

        private SceneObject[] Fields => _multi?.Polja ?? _single!.Polja;

        /// <summary>Taps the first empty field until the game is over, then lets the board clear for the next one.</summary>
        public void PlayOne()
        {
            var cam = _host.World.MainCamera!;
            for (var tries = 0; tries < 9 && Open; tries++)
            {
                var p = Fields[Array.IndexOf(Board, -1)].Transform.WorldPosition;
                _host.Tap(cam.WorldToScreen(new Vector2(p.X, p.Y)));
                _host.RunFrames(3);
            }
            Assert.False(Open);
            // The outcome shows for two seconds, then the board clears (the bot may open the next game).
            Assert.True(_host.RunUntil(_nextGameOpen, 400));
            _host.RunFrames(3);
        }
    }
}
