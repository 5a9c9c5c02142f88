using Pellwyn.Platform;

namespace Pellwyn.Records;

/// <summary>
/// Every value the game keeps between launches, each declared once with its key, type, default and range. Read
/// and write them only through these: <c>StoredValues.SoundMuted.Read(prefs)</c>,
/// <c>StoredValues.CurrentTheme.Write(prefs, 7)</c>. A new value is one more field here, added to <see cref="All"/>.
/// The desktop's own values (the window's place and size) are declared beside the code that keeps them.
/// </summary>
public static class StoredValues
{
    /// <summary>The lowest and highest theme numbers.</summary>
    public const int FirstTheme = 1, LastTheme = 12;

    /// <summary>The theme last applied; a number the catalogue does not hold is kept as it is and shown as theme 1.</summary>
    public static readonly StoredValue<int> CurrentTheme = Stored.Integer("currentTheme", 1, FirstTheme, LastTheme);

    /// <summary>On while the player has not chosen a theme: the theme suits the desktop's scheme.</summary>
    public static readonly StoredValue<bool> ThemeFollowsDesktop = Stored.Flag("theme_follows_desktop");

    /// <summary>On: the help dialog stays hidden at launch.</summary>
    public static readonly StoredValue<bool> DoNotShowHelpDialog = Stored.Flag("do_not_show_help_dialog");

    /// <summary>Set once the player has answered the rate dialog, either way; only its presence counts.</summary>
    public static readonly StoredMark Ocenio = new("ocenio");

    /// <summary>On: the game makes no sound until the player turns it on again.</summary>
    public static readonly StoredValue<bool> SoundMuted = Stored.Flag("sound_muted");

    /// <summary>How loud the sounds play, in per cent; muting keeps it.</summary>
    public static readonly StoredValue<int> SoundVolume = Stored.Integer("sound_volume", 100, 0, 100);

    /// <summary>
    /// Reduced: nothing is animated; every mark, line, panel and banner appears at once. The key kept its name from
    /// the days it was only on or off, and its 0 and 1 mean what they meant; absent, the desktop decides.
    /// </summary>
    public static readonly StoredValue<MotionSetting> Motion = Stored.Choice("reduced_motion", MotionSetting.AsDesktop);

    /// <summary>How large the texts are drawn.</summary>
    public static readonly StoredValue<TextSizeSetting> TextSize = Stored.Choice("text_size", TextSizeSetting.Normal);

    /// <summary>Whether the high-contrast look is over the theme; absent, the desktop decides.</summary>
    public static readonly StoredValue<ContrastSetting> HighContrast = Stored.Choice("high_contrast", ContrastSetting.AsDesktop);

    /// <summary>On: the game speaks through the desktop's speech server (while no screen reader runs).</summary>
    public static readonly StoredValue<bool> Voice = Stored.Flag("voice");

    /// <summary>The language the player picked, or <see cref="Languages.System"/> for the desktop's.</summary>
    public static readonly StoredValue<string> Language =
        Stored.Encoded("language", Languages.System, 0, LanguageCode.MaxPacked, LanguageCode.Unpack, LanguageCode.PackOrThrow);

    /// <summary>The game left on the board, kept on every move for the next launch: none (0), against the bot (1), two players (2).</summary>
    public static readonly StoredValue<int> GameInProgressMode = Stored.Integer("game_in_progress_mode", 0, 0, 2);

    /// <summary>The bot's level in the game kept, 1 to 4.</summary>
    public static readonly StoredValue<int> GameInProgressLevel = Stored.Integer("game_in_progress_level", 1, 1, 4);

    /// <summary>The fields of the kept game's moves in order, a decimal digit each, numbered 1 to 9: 519 is fields 4, 0, 8.</summary>
    public static readonly StoredValue<int> GameInProgressMoves = Stored.Integer("game_in_progress_moves", 0, 0, 98_765_432);

    /// <summary>The mark of the kept game's first move: 0 X, 1 O; the marks alternate from it.</summary>
    public static readonly StoredValue<int> GameInProgressFirst = Stored.Integer("game_in_progress_first", 0, 0, 1);

    /// <summary>The kept game's board, a decimal digit per field in reading order (0 empty, 1 X, 2 O), checked against its moves.</summary>
    public static readonly StoredValue<int> GameInProgressBoard = Stored.Integer("game_in_progress_board", 0, 0, 222_222_222);

    /// <summary>The mark to move in the kept game: 0 X, 1 O, checked against its moves.</summary>
    public static readonly StoredValue<int> GameInProgressTurn = Stored.Integer("game_in_progress_turn", 0, 0, 1);

    /// <summary>1 when the player took moves back or asked for hints in the kept game.</summary>
    public static readonly StoredValue<int> GameInProgressAssisted = Stored.Integer("game_in_progress_assisted", 0, 0, 1);

    /// <summary>
    /// The fifteen counters of games against the bot, in store order: the totals (no limit), then Easy, Medium,
    /// Hard and Expert (each kept under <see cref="Counters.Limit"/>), each as won by X, won by O, drawn.
    /// </summary>
    public static readonly StoredValue<int>[] SinglePlayer =
    [
        Total("brojPobedaX"), Total("brojPobedaO"), Total("brojNereseno"),
        Limited("brojPobedaXEasy"), Limited("brojPobedaOEasy"), Limited("brojNeresenoEasy"),
        Limited("brojPobedaXMedium"), Limited("brojPobedaOMedium"), Limited("brojNeresenoMedium"),
        Limited("brojPobedaXHard"), Limited("brojPobedaOHard"), Limited("brojNeresenoHard"),
        Limited("brojPobedaXExpert"), Limited("brojPobedaOExpert"), Limited("brojNeresenoExpert"),
    ];

    /// <summary>The three counters of two-player games, in store order: won by X, won by O, drawn.</summary>
    public static readonly StoredValue<int>[] TwoPlayer =
        [Limited("brojPobedaXMulti"), Limited("brojPobedaOMulti"), Limited("brojNeresenoMulti")];

    /// <summary>Every value above: the settings, then the two record sets in store order.</summary>
    public static readonly IReadOnlyList<StoredValue> All =
        [
            CurrentTheme, ThemeFollowsDesktop, DoNotShowHelpDialog, Ocenio, SoundMuted, SoundVolume, Motion, TextSize, HighContrast, Voice, Language,
            GameInProgressMode, GameInProgressLevel, GameInProgressMoves, GameInProgressFirst, GameInProgressBoard,
            GameInProgressTurn, GameInProgressAssisted,
            .. SinglePlayer, .. TwoPlayer,
        ];

    private static StoredValue<int> Total(string key) => Stored.Integer(key, 0, 0, int.MaxValue);

    private static StoredValue<int> Limited(string key) => Stored.Integer(key, 0, 0, Counters.Limit - 1);
}
