using System.Numerics;
using Pellwyn.Game;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Pellwyn.Platform.Headless;
using Pellwyn.Records;
using Pellwyn.Scenes;

namespace Pellwyn.Bench;

/// <summary>
/// Managed allocation of the real Gameplay scene played headless, against the bot and between two players: games
/// tapped out field by field, each frame drawn into the desktop host's frame recorder, with the desktop's own log
/// (to a file), preferences store and document store (saving to files: the game in progress after every move,
/// the history after every game), so what a finished game costs is what the game costs, not what test doubles
/// that keep every line cost. The figure is the whole process's (the writers' threads too, which the garbage
/// collector pays for as well); the main thread's share is printed beside it.
/// </summary>
internal static class AllocationRows
{
    public static IEnumerable<Result> Run(Context c)
    {
        var games = c.Quick ? 10 : 30;
        var worst = 0.0;
        // A new player, and one whose counts are past the numbers the game keeps ready-made as text.
        foreach (var stored in new[] { 0, 123_456 })
        {
            foreach (var twoPlayers in new[] { false, true })
            {
                // The median of three runs: the whole process's figure also catches the runtime's own odd
                // allocation (a new pool thread), which has nothing to do with a game.
                var runs = new[] { PerGame(games, twoPlayers, stored), PerGame(games, twoPlayers, stored), PerGame(games, twoPlayers, stored) };
                Array.Sort(runs, static (a, b) => a.Process.CompareTo(b.Process));
                var (mainThread, process) = runs[1];
                c.Log.WriteLine($"  allocation {(twoPlayers ? "two players " : "against bot")}, counters from {stored,7}: {Context.F(process, "F0")} B per finished game in the whole process, {Context.F(mainThread, "F0")} B of it on the main thread, over {games} games (median of 3 runs)");
                worst = Math.Max(worst, process);
            }
        }
        yield return new Result("managed allocation per finished game (bot, 2 players)", worst, null, "B/game", "< 1 KiB", worst < 1024);
    }

    private static (double MainThread, double Process) PerGame(int games, bool twoPlayers, int stored)
    {
        var dir = Directory.CreateTempSubdirectory("pellwyn-bench-alloc-");
        try
        {
            using var console = new StreamWriter(Stream.Null);
            using var log = new DesktopLog(Path.Combine(dir.FullName, "pellwyn.log"), console);
            var prefs = new JsonPreferencesStore(Path.Combine(dir.FullName, "preferences.json"), log);
            // A returning player who answered the rate dialog and turned the help off: nothing covers the board.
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
            host.Renderer = new FrameRecorder();
            GameScenes.Register(host.World);
            host.LoadScene(GameScenes.Gameplay);
            host.RunFrames(30);
            var table = new Table(host, twoPlayers);

            for (var g = 0; g < 5; g++)
                table.PlayOne();
            prefs.FlushAndWait(TimeSpan.FromSeconds(5));
            documents.FlushAndWait(TimeSpan.FromSeconds(5));
            var before = GC.GetAllocatedBytesForCurrentThread();
            var beforeAll = GC.GetTotalAllocatedBytes(precise: true);
            for (var g = 0; g < games; g++)
                table.PlayOne();
            var mainThread = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)games;
            prefs.FlushAndWait(TimeSpan.FromSeconds(5));
            documents.FlushAndWait(TimeSpan.FromSeconds(5));
            var process = (GC.GetTotalAllocatedBytes(precise: true) - beforeAll) / (double)games;
            return (mainThread, process);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The board of the mode being played, and a player at it; made once, so playing allocates nothing of its own.</summary>
    private sealed class Table
    {
        private readonly HeadlessHost _host;
        private readonly Manager? _single;
        private readonly Manager2P? _multi;
        private readonly Func<bool> _nextGameOpen;

        public Table(HeadlessHost host, bool twoPlayers)
        {
            _host = host;
            if (twoPlayers)
            {
                host.Click(Named(host.World, "Two Players Toggle"));
                host.RunFrames(3);
                _multi = Find<Manager2P>(host.World);
            }
            else
            {
                _single = Find<Manager>(host.World);
            }
            _nextGameOpen = () => Open && Moves <= 1;
        }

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
                var field = Array.IndexOf(Board, -1);
                if (field < 0)
                    break;
                var p = Fields[field].Transform.WorldPosition;
                _host.Tap(cam.WorldToScreen(new Vector2(p.X, p.Y)));
                _host.RunFrames(3);
            }
            // The outcome shows for two seconds, then the board clears (the bot may open the next game).
            _host.RunUntil(_nextGameOpen, 400);
            _host.RunFrames(3);
        }
    }

    private static T Find<T>(World world) where T : Component
    {
        T? found = null;
        world.Visit(o => found ??= o.Get<T>());
        return found ?? throw new InvalidOperationException($"the Gameplay scene has no {typeof(T).Name}");
    }

    private static SceneObject Named(World world, string name)
    {
        SceneObject? found = null;
        world.Visit(o => found ??= o.Name == name ? o : null);
        return found ?? throw new InvalidOperationException($"the Gameplay scene has no '{name}'");
    }
}
