using System.Diagnostics;
using Pellwyn.Game;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Pellwyn.Platform.Headless;
using Pellwyn.Scenes;
using Pellwyn.Screens;

namespace Pellwyn.Bench;

/// <summary>
/// The bot's move time, per difficulty, over every position a game can hand it: the decision alone (its chain of
/// steps on the board) and the whole move (the decision, the rebuild of the mark objects and the end test, as a
/// tap runs it on the real game scene, with the desktop's own log and preferences store). Both are set against a
/// baseline that only copies the nine-entry board and makes one random draw, the least any move costs.
/// </summary>
internal static class BotRows
{
    private const int Rounds = 7;

    public static IEnumerable<Result> Run(Context c)
    {
        var minRepeats = c.Quick ? 50_000 : 200_000;
        var positions = Positions.BotToMove();
        var dir = Directory.CreateTempSubdirectory("pellwyn-bench-bot-");
        using var console = new StreamWriter(Stream.Null);
        using var log = new DesktopLog(Path.Combine(dir.FullName, "pellwyn.log"), console);
        var prefs = new JsonPreferencesStore(Path.Combine(dir.FullName, "preferences.json"), log);
        var host = new HeadlessHost(services: q => HeadlessHost.CreateTestServices(q, prefs, new SeededRandom(11)) with
        {
            Log = log,
            Sound = new SilentSoundPlayer(),
        });
        GameScenes.Register(host.World);
        host.LoadScene(GameScenes.Gameplay);
        host.RunFrame();
        Manager? m = null;
        host.World.Visit(o => m ??= o.Get<Manager>());
        var manager = m ?? throw new InvalidOperationException("The game scene has no Manager.");
        var random = host.Services.Random;

        var decisionLoops = Math.Max(1, minRepeats / positions.Length);
        var fullLoops = Math.Max(1, decisionLoops / 20);
        var sink = 0L;
        for (var level = 1; level <= 4; level++)
        {
            manager.difficulty = level;
            Baseline(manager, random, positions, decisionLoops, ref sink);
            Decision(manager, positions, decisionLoops, ref sink);
            Whole(host, manager, positions, fullLoops, ref sink);
        }
        double worstDecision = 0, worstWhole = 0, baselineAtWorst = 0;
        for (var level = 1; level <= 4; level++)
        {
            manager.difficulty = level;
            var baseline = Median(() => Baseline(manager, random, positions, decisionLoops, ref sink));
            var decision = Median(() => Decision(manager, positions, decisionLoops, ref sink));
            var whole = Median(() => Whole(host, manager, positions, fullLoops, ref sink));
            c.Log.WriteLine($"  bot {Name(level),-6}: baseline {Context.F(baseline)} ns, decision {Context.F(decision)} ns, whole move {Context.F(whole)} ns");
            if (decision > worstDecision)
                (worstDecision, baselineAtWorst) = (decision, baseline);
            worstWhole = Math.Max(worstWhole, whole);
        }
        GC.KeepAlive(sink);
        prefs.FlushAndWait(TimeSpan.FromSeconds(5));
        dir.Delete(recursive: true);
        yield return new Result("bot decision (slowest level)", worstDecision / 1000, baselineAtWorst / 1000, "µs", "< 1 µs", worstDecision < 1000);
        yield return new Result("bot whole move with its marks (slowest level)", worstWhole / 1000, baselineAtWorst / 1000, "µs", "< 10 µs", worstWhole < 10_000);
    }

    private static string Name(int level) => level switch { 1 => "Easy", 2 => "Medium", 3 => "Hard", _ => "Expert" };

    private static double Median(Func<double> run)
    {
        var times = new double[Rounds];
        for (var i = 0; i < Rounds; i++)
            times[i] = run();
        Array.Sort(times);
        return times[Rounds / 2];
    }

    /// <summary>Copy the board in and make one draw: what any move costs before it thinks.</summary>
    private static double Baseline(Manager m, IRandomSource random, int[][] positions, int loops, ref long sink)
    {
        var sw = Stopwatch.StartNew();
        for (var l = 0; l < loops; l++)
        {
            foreach (var p in positions)
            {
                Array.Copy(p, m.Stanje, 9);
                sink += random.Range(0, 100) + m.Stanje[4];
            }
        }
        sw.Stop();
        return sw.Elapsed.TotalNanoseconds / ((double)loops * positions.Length);
    }

    /// <summary>The bot's chain of steps for the level, as its move runs it, without touching the scene.</summary>
    private static double Decision(Manager m, int[][] positions, int loops, ref long sink)
    {
        var sw = Stopwatch.StartNew();
        for (var l = 0; l < loops; l++)
        {
            foreach (var p in positions)
            {
                Array.Copy(p, m.Stanje, 9);
                // The game's list of moves holds nine at most: each position starts a list of its own.
                m.Moves.Clear();
                var placed = m.PlayAttack() || m.PlayDefence()
                    || (m.difficulty >= 2 && m.PlayCenter())
                    || (m.difficulty >= 3 && m.PlayDiagonal());
                if (!placed)
                    m.PlayRandom();
                sink += m.Stanje[4];
            }
        }
        sw.Stop();
        return sw.Elapsed.TotalNanoseconds / ((double)loops * positions.Length);
    }

    /// <summary>
    /// The whole move on the real scene, from a board that shows the position: decision, the marks of the occupied
    /// fields rebuilt from their templates (the new one placed), the move count and the end test, with a finished
    /// game's first step (outcome shown, counted, saved). Setting the position up and the frames run outside the
    /// timing, the frames often enough that ended waits do not pile up in the engine's list as they never would in
    /// play.
    /// </summary>
    private static double Whole(HeadlessHost host, Manager m, int[][] positions, int loops, ref long sink)
    {
        var sw = new Stopwatch();
        var moves = 0L;
        for (var l = 0; l < loops; l++)
        {
            for (var i = 0; i < positions.Length; i++)
            {
                var p = positions[i];
                Array.Copy(p, m.Stanje, 9);
                m.brojPoteza = 9 - CountEmpty(p);
                // The list of moves as play would have made it: the position's marks, in field order.
                m.Moves.Clear();
                for (var f = 0; f < 9; f++)
                {
                    if (p[f] != -1)
                        m.Moves.Add(f, p[f]);
                }
                // The board shows the position as play would have left it: its marks, none on empty fields, no
                // line, no outcome dialog.
                m.PromeniPolja();
                for (var f = 0; f < 9; f++)
                {
                    if (p[f] == -1)
                        m.marks!.TakeOff(m.Polja[f]);
                }
                foreach (var line in m.Linije)
                    line.Deactivate();
                m.gameOverDialog?.Get<GenericDialog>()?.Close();
                sw.Start();
                m.BotIgra();
                sw.Stop();
                moves++;
                sink += m.brojPoteza;
                // A finished game starts its wait; end it here, so no waits pile up between frames.
                m.StopSequences();
                m.mozeDaIgra = true;
                if ((i & 15) == 15)
                    host.RunFrame();
            }
        }
        host.RunFrame();
        return sw.Elapsed.TotalNanoseconds / moves;
    }

    private static int CountEmpty(int[] p)
    {
        var n = 0;
        foreach (var v in p)
        {
            if (v == -1)
                n++;
        }
        return n;
    }
}

/// <summary>Every position a game can hand the bot: reachable, no line complete, at least one field empty, O to move.</summary>
internal static class Positions
{
    public static int[][] BotToMove()
    {
        var seen = new HashSet<string>();
        var found = new List<int[]>();
        var board = new int[9];
        Array.Fill(board, -1);
        // Either side may open a game against the bot.
        Walk(board, 0, seen, found);
        Walk(board, 1, seen, found);
        return [.. found];
    }

    private static void Walk(int[] board, int toMove, HashSet<string> seen, List<int[]> found)
    {
        if (!seen.Add(string.Concat(board.Select(v => (char)('1' + v))) + toMove))
            return;
        if (HasLine(board) || Array.IndexOf(board, -1) < 0)
            return;
        if (toMove == 1)
            found.Add((int[])board.Clone());
        for (var i = 0; i < 9; i++)
        {
            if (board[i] != -1)
                continue;
            board[i] = toMove;
            Walk(board, 1 - toMove, seen, found);
            board[i] = -1;
        }
    }

    private static readonly int[] Lines = [0, 1, 2, 3, 4, 5, 6, 7, 8, 0, 3, 6, 1, 4, 7, 2, 5, 8, 0, 4, 8, 2, 4, 6];

    private static bool HasLine(int[] b)
    {
        for (var k = 0; k < 24; k += 3)
        {
            if (b[Lines[k]] != -1 && b[Lines[k]] == b[Lines[k + 1]] && b[Lines[k]] == b[Lines[k + 2]])
                return true;
        }
        return false;
    }
}
