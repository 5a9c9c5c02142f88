using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Screens;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Text;

/// <summary>A history row is built of translated pieces: its date, the mode and level, the result.</summary>
public class TranslatedHistoryTests
{
    [Theory]
    [InlineData("en", "4 Jan 12:30 · Bot, Hard · X won · assisted")]
    [InlineData("de", "4. Jan. 12:30 · Bot, Schwer · X hat gewonnen · mit Hilfe")]
    [InlineData("uk", "4 січ. 12:30 · Бот, Важкий · Виграв X · з підказками")]
    [InlineData("el", "4 Ιαν 12:30 · Bot, Δύσκολο · Κέρδισε το X · με βοήθεια")]
    public void A_history_row_reads_in_the_language_in_use(string language, string expected)
    {
        // Noon and a half where the machine is, so that the shown time does not hang on its zone.
        var date = new DateTimeOffset(new DateTime(2027, 1, 4, 12, 30, 0, DateTimeKind.Local));
        using var scope = Translation.Using(ShippedLanguages.For(language));
        Assert.Equal(expected, HistoryPanel.Describe(new PlayedGame(date, GameHistory.AgainstBot, 3, "5193", 3, true)));
    }
}
