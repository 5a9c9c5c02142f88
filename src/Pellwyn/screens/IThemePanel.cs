namespace Pellwyn.Screens;

/// <summary>
/// The theme panel as the main screen sees it: a dialog that, besides opening and closing, applies a theme by its
/// number. The themes implement it; the main screen knows nothing of how a theme restyles the scene.
/// </summary>
public interface IThemePanel
{
    /// <summary>Shows the panel with the stored theme's toggle on.</summary>
    void Open();

    void ChangeTheme(int themeNo);

    /// <summary>Puts the high-contrast look over whatever theme is shown, or takes it away, at once.</summary>
    void SetHighContrast(bool on);
}
