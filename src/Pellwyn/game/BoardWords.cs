using System.Globalization;
using Pellwyn.Platform;
using static Pellwyn.Platform.Translation;

namespace Pellwyn.Game;

/// <summary>
/// The board in words, for a screen reader and the game's voice: what each field is called and holds, and what
/// is said when a mark goes down, a game ends or a key marks a field that is taken. Nothing is built while no
/// one listens.
/// </summary>
internal static class BoardWords
{
    /// <summary>A field by its place, as a move is told: "the top left corner".</summary>
    public static string Place(int field) => field switch
    {
        0 => Tr("the top left corner"),
        1 => Tr("the top edge"),
        2 => Tr("the top right corner"),
        3 => Tr("the left edge"),
        4 => Tr("the centre"),
        5 => Tr("the right edge"),
        6 => Tr("the bottom left corner"),
        7 => Tr("the bottom edge"),
        _ => Tr("the bottom right corner"),
    };

    /// <summary>A board cell's name: its row and column (the centre by that name) and what it holds.</summary>
    public static string Cell(int field, int content)
    {
        var what = content switch
        {
            Board.X => Tr("X"),
            Board.O => Tr("O"),
            _ => Tr("empty"),
        };
        var place = field == 4
            ? Tr("centre")
            : Fill(Tr("row {0}, column {1}"), field / 3 + 1, field % 3 + 1);
        return place + ", " + what;
    }

    /// <summary>A translated pattern with its numbered places filled in.</summary>
    private static string Fill(string pattern, object a, object? b = null)
    {
        var s = pattern.Replace("{0}", Convert.ToString(a, CultureInfo.CurrentCulture), StringComparison.Ordinal);
        return b is null ? s : s.Replace("{1}", Convert.ToString(b, CultureInfo.CurrentCulture), StringComparison.Ordinal);
    }

    private static UiAccessibility? Listening(World world) => world.Ui.Accessibility is { Wanted: true } a ? a : null;

    /// <summary>The player's mark against the bot.</summary>
    public static void YouPlayed(World world, int field) =>
        Listening(world)?.Announce(Fill(Tr("You played {0}"), Place(field)));

    public static void BotPlayed(World world, int field) =>
        Listening(world)?.Announce(Fill(Tr("Bot played {0}"), Place(field)));

    /// <summary>A mark of two players sharing the machine.</summary>
    public static void MarkPlayed(World world, int mark, int field) =>
        Listening(world)?.Announce(Fill(mark == Board.X ? Tr("X played {0}") : Tr("O played {0}"), Place(field)));

    /// <summary>
    /// A key or a click on a field that already holds a mark. Told by its place, not its number: the keypad and
    /// the number row count the fields differently.
    /// </summary>
    public static void Taken(World world, int field)
    {
        if (Listening(world) is not { } a)
            return;
        var text = Fill(Tr("{0} is taken"), Place(field));
        a.Announce(char.ToUpper(text[0], CultureInfo.CurrentCulture) + text[1..]);
    }

    /// <summary>The end of a game against the bot.</summary>
    public static void BotGameOver(World world, int outcome) => Listening(world)?.Announce(outcome switch
    {
        Board.XWon => Tr("You win"),
        Board.OWon => Tr("The bot wins"),
        _ => Tr("Draw"),
    });

    /// <summary>The end of a game between two players.</summary>
    public static void TwoPlayerGameOver(World world, int outcome) => Listening(world)?.Announce(outcome switch
    {
        Board.XWon => Tr("X wins"),
        Board.OWon => Tr("O wins"),
        _ => Tr("Draw"),
    });
}
