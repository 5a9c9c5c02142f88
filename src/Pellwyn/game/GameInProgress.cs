using Pellwyn.Platform;
using Pellwyn.Records;
using static Pellwyn.Records.StoredValues;

namespace Pellwyn.Game;

/// <summary>
/// The game on the board, kept in the preferences store on every move so that the next launch picks it up
/// however this one ended. It lives beside the statistics in the same file, written whole off the main thread,
/// so a game's result and the game it came from are never both on disk: the end of a game forgets it in the
/// same save that counts it. What is read back is checked against the rules before it reaches a board; a
/// stored game that no legal game could have left is set aside with one warning.
/// </summary>
public static class GameInProgress
{
    public const int None = 0;
    public const int AgainstBot = 1;
    public const int TwoPlayers = 2;

    /// <summary>A stored game that passed every check.</summary>
    public sealed record Kept(int Mode, int Level, (int Field, int Mark)[] Moves, int ToMove, bool Assisted);

    /// <summary>Keeps the game on the board. Writing a value the store already holds costs nothing, so a move writes what changed.</summary>
    public static void Keep(IPreferencesStore prefs, int mode, int level, MoveList moves, int toMove)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(moves);
        var digits = 0;
        Span<int> board = stackalloc int[Board.Fields];
        board.Clear();
        for (var i = 0; i < moves.Count; i++)
        {
            digits = digits * 10 + moves.FieldAt(i) + 1;
            board[moves.FieldAt(i)] = moves.MarkAt(i) == Board.X ? 1 : 2;
        }
        var boardDigits = 0;
        foreach (var v in board)
            boardDigits = boardDigits * 10 + v;
        GameInProgressLevel.Write(prefs, level);
        GameInProgressMoves.Write(prefs, digits);
        GameInProgressFirst.Write(prefs, moves.Count > 0 ? moves.MarkAt(0) : Board.X);
        GameInProgressBoard.Write(prefs, boardDigits);
        GameInProgressTurn.Write(prefs, toMove);
        GameInProgressAssisted.Write(prefs, moves.Assisted ? 1 : 0);
        GameInProgressMode.Write(prefs, mode);
    }

    /// <summary>No game kept: the one on the board has ended and been counted, or the board is empty.</summary>
    public static void Forget(IPreferencesStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        GameInProgressMode.Write(prefs, None);
    }

    /// <summary>
    /// The game kept from last time, or null when there is none. One that fails a check is forgotten with one
    /// warning that says what was stored, so the next launch starts fresh.
    /// </summary>
    public static Kept? Read(IPreferencesStore prefs, ILog log)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        // Read as stored, not clamped to the ranges: a value out of range is a damaged game, said so below.
        var mode = GameInProgressMode.Read(prefs);
        if (mode == None)
            return null;
        var level = GameInProgressLevel.Read(prefs);
        var moves = GameInProgressMoves.Read(prefs);
        var first = GameInProgressFirst.Read(prefs);
        var board = GameInProgressBoard.Read(prefs);
        var turn = GameInProgressTurn.Read(prefs);
        var assisted = GameInProgressAssisted.Read(prefs);
        var problem = Check(mode, level, moves, first, board, turn, assisted, out var kept);
        if (problem is null)
            return kept;
        log.Warning("The game kept from last time cannot be played on ({0}: mode {1}, level {2}, moves {3}, first {4}, board {5}, turn {6}, assisted {7}); it is set aside and a new game begins.",
            problem, mode, level, moves, first, board, turn, assisted);
        Forget(prefs);
        return null;
    }

    /// <summary>Why the stored values are not a game in progress, or null with the game.</summary>
    internal static string? Check(int mode, int level, int moves, int first, int board, int turn, int assisted, out Kept? kept)
    {
        kept = null;
        if (mode is not (AgainstBot or TwoPlayers))
            return "no such mode";
        if (mode == AgainstBot && level is < 1 or > 4)
            return "no such level";
        if (first is not (Board.X or Board.O) || turn is not (Board.X or Board.O) || assisted is not (0 or 1))
            return "not a mark";
        if (moves <= 0)
            return "no moves";
        if (board is < 0 or > 222_222_222)
            return "a board that its moves do not make";

        // The digits of the moves, last move first.
        Span<int> reversed = stackalloc int[10];
        var count = 0;
        for (var m = moves; m > 0; m /= 10)
        {
            if (count == reversed.Length)
                return "too many moves";
            reversed[count++] = m % 10 - 1;
        }
        // A game of nine moves has always ended.
        if (count >= Board.Fields)
            return "a finished game";

        Span<int> stanje = stackalloc int[Board.Fields];
        stanje.Fill(Board.Empty);
        var list = new (int, int)[count];
        var mark = first;
        for (var i = 0; i < count; i++)
        {
            var field = reversed[count - 1 - i];
            if (field < 0 || stanje[field] != Board.Empty)
                return "a field played twice or a field that does not exist";
            stanje[field] = mark;
            list[i] = (field, mark);
            // A completed line ends the game there and then; no game goes on past one.
            if (Board.HasLine(stanje, mark))
                return "a finished line";
            mark = 1 - mark;
        }
        if (turn != mark)
            return "the wrong side to move";
        // Against the bot the bot answers within the player's move: a game in progress always waits for X.
        if (mode == AgainstBot && turn != Board.X)
            return "the bot to move";

        var b = board;
        for (var i = Board.Fields - 1; i >= 0; i--, b /= 10)
        {
            var digit = b % 10;
            var expected = stanje[i] == Board.X ? 1 : stanje[i] == Board.O ? 2 : 0;
            if (digit != expected)
                return "a board that its moves do not make";
        }
        kept = new Kept(mode, mode == AgainstBot ? level : 1, list, turn, assisted == 1);
        return null;
    }
}
