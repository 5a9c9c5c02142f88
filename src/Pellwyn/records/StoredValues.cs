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

    /// <summary>On: the help dialog stays hidden at launch.</summary>
    public static readonly StoredValue<bool> DoNotShowHelpDialog = Stored.Flag("do_not_show_help_dialog");

    /// <summary>Set once the player has answered the rate dialog, either way; only its presence counts.</summary>
    public static readonly StoredMark Ocenio = new("ocenio");

    /// <summary>On: the game makes no sound until the player turns it on again.</summary>
    public static readonly StoredValue<bool> SoundMuted = Stored.Flag("sound_muted");

    /// <summary>On: nothing is animated; every mark, line, panel and banner appears at once.</summary>
    public static readonly StoredValue<bool> ReducedMotion = Stored.Flag("reduced_motion");

    /// <summary>The language the player picked, or <see cref="Languages.System"/> for the desktop's.</summary>
    public static readonly StoredValue<string> Language =
        Stored.Encoded("language", Languages.System, 0, LanguageCode.MaxPacked, LanguageCode.Unpack, LanguageCode.PackOrThrow);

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
        [CurrentTheme, DoNotShowHelpDialog, Ocenio, SoundMuted, ReducedMotion, Language, .. SinglePlayer, .. TwoPlayer];

    private static StoredValue<int> Total(string key) => Stored.Integer(key, 0, 0, int.MaxValue);

    private static StoredValue<int> Limited(string key) => Stored.Integer(key, 0, 0, Counters.Limit - 1);
}
