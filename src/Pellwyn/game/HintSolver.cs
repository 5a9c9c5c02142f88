namespace Pellwyn.Game;

/// <summary>What an empty field leads to for the side that plays it, when both sides play perfectly from there.</summary>
public enum HintValue
{
    /// <summary>The field is taken, or the game is over.</summary>
    None,
    Loss,
    Draw,
    Win,
}

/// <summary>
/// The exact value of every move. The whole game of noughts and crosses has fewer than 3^9 positions, so each
/// is worked out once, on first use, and kept in a table indexed by the board's number: a hint then costs nine
/// look-ups and is always right.
/// </summary>
public static class HintSolver
{
    private const int Positions = 19683; // 3^9

    // The value of a position for the side to move: +1 a win, 0 a draw, −1 a loss; sbyte.MinValue not yet known.
    // Which side is to move is part of the position, so the table has one half for X to move and one for O.
    private static readonly Lazy<sbyte[]> Table = new(() =>
    {
        var t = new sbyte[2 * Positions];
        Array.Fill(t, sbyte.MinValue);
        return t;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly int[] Powers = [1, 3, 9, 27, 81, 243, 729, 2187, 6561];

    /// <summary>
    /// The value of playing each field for <paramref name="toMove"/> (Board X or O) on <paramref name="stanje"/>,
    /// index = field; <see cref="HintValue.None"/> for a taken field, and for every field of a finished game.
    /// </summary>
    public static HintValue[] Solve(ReadOnlySpan<int> stanje, int toMove)
    {
        var hints = new HintValue[Board.Fields];
        Solve(stanje, toMove, hints);
        return hints;
    }

    /// <summary>As <see cref="Solve(ReadOnlySpan{int}, int)"/>, into a span the caller keeps.</summary>
    public static void Solve(ReadOnlySpan<int> stanje, int toMove, Span<HintValue> into)
    {
        if (stanje.Length != Board.Fields || into.Length < Board.Fields)
            throw new ArgumentException("A board has nine fields.");
        if (toMove is not (Board.X or Board.O))
            throw new ArgumentOutOfRangeException(nameof(toMove));
        into[..Board.Fields].Clear();
        if (Board.HasLine(stanje, Board.X) || Board.HasLine(stanje, Board.O))
            return;
        var code = Board.Encode(stanje);
        var t = Table.Value;
        lock (t)
        {
            for (var i = 0; i < Board.Fields; i++)
            {
                if (stanje[i] != Board.Empty)
                    continue;
                var after = code + Powers[i] * (toMove == Board.X ? 1 : 2);
                // The move's value for the mover is the opposite of the position's value for the other side.
                var value = -Value(t, after, 1 - toMove);
                into[i] = value switch { > 0 => HintValue.Win, < 0 => HintValue.Loss, _ => HintValue.Draw };
            }
        }
    }

    /// <summary>The value of a position for <paramref name="toMove"/>, by full search with the table as memory.</summary>
    private static int Value(sbyte[] t, int code, int toMove)
    {
        var slot = toMove * Positions + code;
        if (t[slot] != sbyte.MinValue)
            return t[slot];
        Span<int> s = stackalloc int[Board.Fields];
        var c = code;
        var empty = 0;
        for (var i = 0; i < Board.Fields; i++, c /= 3)
        {
            s[i] = (c % 3) switch { 1 => Board.X, 2 => Board.O, _ => Board.Empty };
            if (s[i] == Board.Empty)
                empty++;
        }
        int best;
        if (Board.HasLine(s, 1 - toMove))
            best = -1; // the side that just moved completed a line
        else if (empty == 0)
            best = 0;
        else
        {
            best = -1;
            for (var i = 0; i < Board.Fields && best < 1; i++)
            {
                if (s[i] != Board.Empty)
                    continue;
                var v = -Value(t, code + Powers[i] * (toMove == Board.X ? 1 : 2), 1 - toMove);
                if (v > best)
                    best = v;
            }
        }
        t[slot] = (sbyte)best;
        return best;
    }
}
