namespace Pellwyn.Records;

/// <summary>
/// Every key the game keeps in the preferences store. Each counter is stored under its own name; two-player
/// counters add "Multi". Nothing else of the game's own is stored.
/// </summary>
public static class PreferenceKeys
{
    public const string CurrentTheme = "currentTheme";
    public const string DoNotShowHelpDialog = "do_not_show_help_dialog";
    public const string Ocenio = "ocenio";

    public const string BrojPobedaX = "brojPobedaX";
    public const string BrojPobedaO = "brojPobedaO";
    public const string BrojNereseno = "brojNereseno";

    public const string BrojPobedaXMulti = "brojPobedaXMulti";
    public const string BrojPobedaOMulti = "brojPobedaOMulti";
    public const string BrojNeresenoMulti = "brojNeresenoMulti";

    /// <summary>The level names that single-player counters end in, index = difficulty − 1.</summary>
    public static readonly string[] LevelNames = ["Easy", "Medium", "Hard", "Expert"];

    /// <summary>The fifteen single-player keys in store order: totals, then Easy to Expert, each as X wins, O wins, draws.</summary>
    public static readonly string[] SinglePlayer =
    [
        "brojPobedaX", "brojPobedaO", "brojNereseno",
        "brojPobedaXEasy", "brojPobedaOEasy", "brojNeresenoEasy",
        "brojPobedaXMedium", "brojPobedaOMedium", "brojNeresenoMedium",
        "brojPobedaXHard", "brojPobedaOHard", "brojNeresenoHard",
        "brojPobedaXExpert", "brojPobedaOExpert", "brojNeresenoExpert",
    ];

    /// <summary>The three two-player keys in store order.</summary>
    public static readonly string[] TwoPlayer = ["brojPobedaXMulti", "brojPobedaOMulti", "brojNeresenoMulti"];

    /// <summary>A counter at or above this is never saved: its whole set goes back to 0.</summary>
    public const int CounterLimit = 999_999;
}
