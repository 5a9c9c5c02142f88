using Pellwyn.Platform;

namespace Pellwyn.Records;

/// <summary>
/// Which theme the screen shows: the one the player chose, or, until the player has chosen one, the theme that
/// suits the desktop's scheme (the dark one on a dark desktop). A player of an earlier version, whose file holds a
/// theme but not whether it was chosen, keeps that theme as chosen.
/// </summary>
public static class ThemeChoice
{
    /// <summary>The dark theme a dark desktop gets.</summary>
    public const int DarkTheme = 6;

    /// <summary>Whether the theme still follows the desktop: the player has not chosen one.</summary>
    public static bool FollowsDesktop(IPreferencesStore prefs) =>
        StoredValues.ThemeFollowsDesktop.IsStored(prefs) ? StoredValues.ThemeFollowsDesktop.Read(prefs) : !StoredValues.CurrentTheme.IsStored(prefs);

    /// <summary>The theme that suits the desktop's scheme.</summary>
    public static int ForDesktop(DesktopLook look) =>
        look.Scheme == DesktopScheme.Dark ? DarkTheme : StoredValues.CurrentTheme.Default;

    /// <summary>The theme to show now; a stored number outside the catalogue is handed on as it is.</summary>
    public static int Current(IPreferencesStore prefs, DesktopLook look) =>
        FollowsDesktop(prefs) ? ForDesktop(look) : StoredValues.CurrentTheme.Read(prefs);
}
