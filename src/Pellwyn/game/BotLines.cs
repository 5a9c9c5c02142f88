namespace Pellwyn.Game;

/// <summary>
/// How the bot reads and fills the board's lines: plain functions of the nine fields, so that the controller keeps
/// only the chain of its level and the draws that decide each step.
/// </summary>
internal static class BotLines
{
    private static readonly int[] EdgeFields = [1, 3, 5, 7];

    /// <summary>
    /// The first line, in the order row 0, column 0, row 1, column 1, row 2, column 2, the two diagonals, that holds
    /// two of <paramref name="kind"/> and an empty field, as the row or column number (10 for a diagonal) and the
    /// direction (1 row, 2 column, 3 the diagonal from the top-left corner, 4 the other one).
    /// </summary>
    public static bool FindTwo(int[] s, int kind, out int red, out int pravac)
    {
        for (var i = 0; i < 3; i++)
        {
            if (Score(s, kind, 3 * i, 3 * i + 1, 3 * i + 2) == 2)
                return Found(i, 1, out red, out pravac);
            if (Score(s, kind, i, i + 3, i + 6) == 2)
                return Found(i, 2, out red, out pravac);
        }
        if (Score(s, kind, 0, 4, 8) == 2)
            return Found(10, 3, out red, out pravac);
        if (Score(s, kind, 2, 4, 6) == 2)
            return Found(10, 4, out red, out pravac);
        red = pravac = 0;
        return false;
    }

    private static bool Found(int line, int direction, out int red, out int pravac)
    {
        red = line;
        pravac = direction;
        return true;
    }

    /// <summary>+1 for each field holding <paramref name="kind"/>, −1 for the other mark, 0 for an empty field.</summary>
    private static int Score(int[] s, int kind, int f0, int f1, int f2) => Weight(kind, s[f0]) + Weight(kind, s[f1]) + Weight(kind, s[f2]);

    private static int Weight(int kind, int v) => v == Board.Empty ? 0 : v == kind ? 1 : -1;

    /// <summary>Puts O in the empty fields of a row or column, or in the first empty field of a diagonal.</summary>
    public static void FillLine(int[] s, int red, int pravac)
    {
        switch (pravac)
        {
            case 1:
                for (var f = 3 * red; f < 3 * red + 3; f++)
                {
                    if (s[f] == Board.Empty)
                        s[f] = Board.O;
                }
                break;
            case 2:
                for (var f = red; f < 9; f += 3)
                {
                    if (s[f] == Board.Empty)
                        s[f] = Board.O;
                }
                break;
            case 3:
                FirstEmpty(s, 0, 4, 8);
                break;
            case 4:
                FirstEmpty(s, 2, 4, 6);
                break;
        }
    }

    private static void FirstEmpty(int[] s, int f0, int f1, int f2)
    {
        if (s[f0] == Board.Empty)
            s[f0] = Board.O;
        else if (s[f1] == Board.Empty)
            s[f1] = Board.O;
        else if (s[f2] == Board.Empty)
            s[f2] = Board.O;
    }

    /// <summary>
    /// The field the diagonal step takes, or −1: against two opposite corners, when <paramref name="answerCorners"/>,
    /// the first empty edge, since a corner of its own loses to a fork there; otherwise the corners 8 (unless X holds
    /// 5), 2, 6, 0, the first one empty.
    /// </summary>
    public static int DiagonalField(int[] s, bool answerCorners)
    {
        var oppositeCorners = (s[0] == Board.X && s[8] == Board.X) || (s[2] == Board.X && s[6] == Board.X);
        if (oppositeCorners && answerCorners)
        {
            foreach (var edge in EdgeFields)
            {
                if (s[edge] == Board.Empty)
                    return edge;
            }
            return -1;
        }
        if (s[8] == Board.Empty && s[5] != Board.X)
            return 8;
        if (s[2] == Board.Empty)
            return 2;
        if (s[6] == Board.Empty)
            return 6;
        if (s[0] == Board.Empty)
            return 0;
        return -1;
    }

    public static bool HasEmptyField(int[] s)
    {
        foreach (var v in s)
        {
            if (v == Board.Empty)
                return true;
        }
        return false;
    }
}
