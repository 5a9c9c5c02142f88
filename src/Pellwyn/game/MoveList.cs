namespace Pellwyn.Game;

/// <summary>
/// The moves of the game in progress, in the order they were made, each a field and the mark put there. Moves
/// taken back stay after the played ones until a new move replaces them, so they can be put back in the same
/// order. Undo, redo, the stored game in progress and the games played all read this one list.
/// </summary>
public sealed class MoveList
{
    private readonly int[] _fields = new int[Board.Fields];
    private readonly int[] _marks = new int[Board.Fields];
    private int _end;

    /// <summary>Moves played and on the board.</summary>
    public int Count { get; private set; }

    /// <summary>Moves taken back that can be put back.</summary>
    public int RedoCount => _end - Count;

    /// <summary>The player took a move back or asked for a hint in this game.</summary>
    public bool Assisted { get; set; }

    public int FieldAt(int i) => (uint)i < (uint)Count ? _fields[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public int MarkAt(int i) => (uint)i < (uint)Count ? _marks[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>The mark of the move that would be put back next; only while <see cref="RedoCount"/> is above 0.</summary>
    public int NextRedoMark => RedoCount > 0 ? _marks[Count] : throw new InvalidOperationException("Nothing to put back.");

    /// <summary>A new game: no moves, nothing to put back, not assisted.</summary>
    public void Clear()
    {
        Count = 0;
        _end = 0;
        Assisted = false;
    }

    /// <summary>A new move; whatever was taken back can no longer be put back.</summary>
    public void Add(int field, int mark)
    {
        if ((uint)field >= Board.Fields || (mark != Board.X && mark != Board.O))
            throw new ArgumentOutOfRangeException(nameof(field), $"not a move: field {field}, mark {mark}");
        if (Count == Board.Fields)
            throw new InvalidOperationException("A board holds nine moves at most.");
        _fields[Count] = field;
        _marks[Count] = mark;
        Count++;
        _end = Count;
    }

    /// <summary>Takes the last move back and returns its field; it becomes the first to put back.</summary>
    public int TakeBack()
    {
        if (Count == 0)
            throw new InvalidOperationException("Nothing to take back.");
        Count--;
        return _fields[Count];
    }

    /// <summary>Puts the next move taken back on the board again and returns its field and mark.</summary>
    public (int Field, int Mark) PutBack()
    {
        if (RedoCount == 0)
            throw new InvalidOperationException("Nothing to put back.");
        var move = (_fields[Count], _marks[Count]);
        Count++;
        return move;
    }

    /// <summary>
    /// The played moves as one line, fields numbered 1 to 9 in reading order: "X5 O1 X9". The same form the games
    /// played are kept and copied in.
    /// </summary>
    public string Text() => Count == 0 ? "" : string.Create(Count * 3 - 1, this, static (text, moves) =>
    {
        // Written straight into the one string a finished game keeps: no builder, no copy.
        for (var i = 0; i < moves.Count; i++)
        {
            text[3 * i] = moves._marks[i] == Board.X ? 'X' : 'O';
            text[3 * i + 1] = (char)('1' + moves._fields[i]);
            if (3 * i + 2 < text.Length)
                text[3 * i + 2] = ' ';
        }
    });

    /// <summary>
    /// Reads a line in the form <see cref="Text"/> writes into fields and marks; false for anything else, a field
    /// given twice or more than nine moves included. Whose turn each move was is not checked here.
    /// </summary>
    public static bool TryParse(string? text, out (int Field, int Mark)[] moves)
    {
        moves = [];
        if (text is null)
            return false;
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > Board.Fields)
            return false;
        var result = new (int, int)[parts.Length];
        var seen = 0;
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Length != 2 || (p[0] != 'X' && p[0] != 'O') || p[1] is < '1' or > '9')
                return false;
            var field = p[1] - '1';
            if ((seen & (1 << field)) != 0)
                return false;
            seen |= 1 << field;
            result[i] = (field, p[0] == 'X' ? Board.X : Board.O);
        }
        moves = result;
        return true;
    }
}
