namespace Pellwyn.Records;

/// <summary>
/// The game's settings and marks in the preferences store. The statistics keys belong to their record sets,
/// <see cref="SinglePlayerRecords"/> and <see cref="TwoPlayerRecords"/>.
/// </summary>
public static class PreferenceKeys
{
    public const string CurrentTheme = "currentTheme";
    public const string DoNotShowHelpDialog = "do_not_show_help_dialog";
    public const string Ocenio = "ocenio";
}
