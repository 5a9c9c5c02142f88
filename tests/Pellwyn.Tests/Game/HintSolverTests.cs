using Pellwyn.Game;

namespace Pellwyn.Tests.Game;

/// <summary>The hint's value of every move against a plain search of the whole game tree, written without a table.</summary>
public class HintSolverTests
{
    private static readonly int[][] Lines =
    [
        [0, 1, 2], [3, 4, 5], [6, 7, 8], [0, 3, 6], [1, 4, 7], [2, 5, 8], [0, 4, 8], [2, 4, 6],
    ];

    private static bool Won(char[] b, char who) => Lines.Any(l => l.All(i => b[i] == who));

    /// <summary>The result for <paramref name="who"/>, to move on <paramref name="b"/>: +1, 0 or −1, searching every line of play.</summary>
    private static int Search(char[] b, char who)
    {
        var other = who == 'X' ? 'O' : 'X';
        if (Won(b, other))
            return -1;
        if (!b.Contains('.'))
            return 0;
        var best = -2;
        for (var i = 0; i < 9; i++)
        {
            if (b[i] != '.')
                continue;
            b[i] = who;
            best = Math.Max(best, -Search(b, other));
            b[i] = '.';
        }
        return best;
    }

    /// <summary>Every position a game can reach that is still in progress, with the side to move, from either opener.</summary>
    private static HashSet<(string Board, char ToMove)> Reachable()
    {
        var seen = new HashSet<(string, char)>();
        var queue = new Queue<(char[], char)>();
        queue.Enqueue((".........".ToCharArray(), 'X'));
        queue.Enqueue((".........".ToCharArray(), 'O'));
        while (queue.Count > 0)
        {
            var (b, who) = queue.Dequeue();
            if (Won(b, 'X') || Won(b, 'O') || !b.Contains('.') || !seen.Add((new string(b), who)))
                continue;
            for (var i = 0; i < 9; i++)
            {
                if (b[i] != '.')
                    continue;
                var next = (char[])b.Clone();
                next[i] = who;
                queue.Enqueue((next, who == 'X' ? 'O' : 'X'));
            }
        }
        return seen;
    }

    [Fact]
    public void Every_move_of_every_reachable_position_has_the_value_a_full_search_gives()
    {
        var positions = Reachable();
        // Both openers: a position with as many X as O can be either side's to move.
        Assert.Contains((".........", 'O'), positions);
        Assert.Contains(("X...O....", 'O'), positions);
        var wrong = new List<string>();
        foreach (var (board, toMove) in positions)
        {
            var b = board.ToCharArray();
            var stanje = GameDriver.Parse(board);
            var hints = HintSolver.Solve(stanje, toMove == 'X' ? Board.X : Board.O);
            for (var i = 0; i < 9; i++)
            {
                HintValue expected;
                if (b[i] != '.')
                {
                    expected = HintValue.None;
                }
                else
                {
                    b[i] = toMove;
                    var v = -Search(b, toMove == 'X' ? 'O' : 'X');
                    b[i] = '.';
                    expected = v > 0 ? HintValue.Win : v < 0 ? HintValue.Loss : HintValue.Draw;
                }
                if (hints[i] != expected)
                    wrong.Add($"{board} {toMove} to move, field {i}: {hints[i]}, not {expected}");
            }
        }
        Assert.Empty(wrong);
    }

    [Theory]
    [InlineData(".........", Board.X, "DDDDDDDDD")]
    // X in a corner: only the centre holds for O.
    [InlineData("X........", Board.O, "-LLLDLLLL")]
    // O wins at once in field 5; field 2 blocks the top row and leaves two threats; fields 6 and 7 let X win.
    [InlineData("XX.OO...X", Board.O, "--W--WLL-")]
    public void Known_positions_read_as_a_player_would_work_them_out(string board, int toMove, string expected)
    {
        var hints = HintSolver.Solve(GameDriver.Parse(board), toMove);
        Assert.Equal(expected, new string(hints.Select(h => h switch { HintValue.Win => 'W', HintValue.Draw => 'D', HintValue.Loss => 'L', _ => '-' }).ToArray()));
    }

    [Fact]
    public void A_finished_game_has_no_hints()
    {
        Assert.All(HintSolver.Solve(GameDriver.Parse("XXXOO...."), Board.O), h => Assert.Equal(HintValue.None, h));
        Assert.All(HintSolver.Solve(GameDriver.Parse("XOXXOOOXX"), Board.X), h => Assert.Equal(HintValue.None, h));
    }
}
