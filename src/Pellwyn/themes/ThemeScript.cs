using Pellwyn.Platform;
using Pellwyn.Screens;

namespace Pellwyn.Themes;

/// <summary>
/// The theme panel and the theme application in one component: the panel's twelve toggles choose a theme, and
/// <see cref="ChangeTheme"/> applies one to the scene and stores its number.
/// </summary>
public sealed class ThemeScript : GenericDialog
{
    public Transform[] Linije = [];
    public Transform? AllLines;
    public Transform? AllFields;
    private float DuzinaLinije;
    private float SirinaLinije;
    public SceneObject[] toggleButtons = [];
    public ToggleGroup? toggleGroup;
    public SceneObject? iksPrefab;
    public SceneObject? oksPrefab;
    public SceneObject? Manager2PGO;
    public Material? TextThemeColor;

    /// <summary>Placeholder until theme application lands: records the number so that the scene can be composed.</summary>
    public void ChangeTheme(int themeNo)
    {
        DuzinaLinije = 2;
        SirinaLinije = 2;
        _ = DuzinaLinije + SirinaLinije;
        Services.Preferences.WriteInt(Records.PreferenceKeys.CurrentTheme, themeNo);
    }

    public new void Open() => base.Open();

    public void OnThemeToggleValueChanged(bool newValue)
    {
        _ = newValue;
    }
}
