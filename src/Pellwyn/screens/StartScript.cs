using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Themes;

namespace Pellwyn.Screens;

/// <summary>
/// The main screen: applies the stored theme when the scene is created, decides before the first frame whether
/// the help dialog shows, remembers which panel was opened last, opens and closes the panels from the screen's
/// controls, and routes the back key.
/// </summary>
public sealed class StartScript : Component
{
    public enum GameState
    {
        GAMEPLAY_ACTIVE = 0,
        STATS_OPPENED = 1,
        THEME_OPPENED = 2,
        HELP_DIALOG_OPPENED = 3,
        RATE_DIALOG_OPPENED = 5,
        INFO_PANEL_OPPENED = 6,
    }

    public SceneObject? helpDialog;
    public RateDialog? rateDialog;

    /// <summary>The panel or dialog opened last; one value for the whole program.</summary>
    public static GameState gameState = GameState.HELP_DIALOG_OPPENED;

    public SceneObject? Manager1;
    public SceneObject? Manager2;
    public SceneObject? Themes;
    public SceneObject? statsDialog;
    public SceneObject? infoPanel;

    public TextLabel[] Easy = [];
    public TextLabel[] Medium = [];
    public TextLabel[] Hard = [];
    public TextLabel[] Expert = [];
    public TextLabel[] Total = [];
    public TextLabel[] TwoPlayersStats = [];

    private int brojPobedaX, brojPobedaO, brojNereseno;
    private int brojPobedaXEasy, brojPobedaOEasy, brojNeresenoEasy;
    private int brojPobedaXMedium, brojPobedaOMedium, brojNeresenoMedium;
    private int brojPobedaXHard, brojPobedaOHard, brojNeresenoHard;
    private int brojPobedaXExpert, brojPobedaOExpert, brojNeresenoExpert;

    private IPreferencesStore Prefs => Services.Preferences;

    protected override void OnCreate()
    {
        var theme = Prefs.ReadInt(PreferenceKeys.CurrentTheme, 1);
        Themes?.Get<ThemeScript>()?.ChangeTheme(theme);
    }

    protected override void OnStart()
    {
        var dialog = helpDialog?.Get<GenericDialog>();
        if (Prefs.ReadInt(PreferenceKeys.DoNotShowHelpDialog, 0) == 1)
        {
            dialog?.Close();
            gameState = GameState.GAMEPLAY_ACTIVE;
        }
        else
        {
            dialog?.Open();
            gameState = GameState.HELP_DIALOG_OPPENED;
        }
    }

    protected override void OnFrame()
    {
        if (!World.Input.KeyWentDown(KeyCodes.Escape))
            return;
        Services.Log.Info("Back Pressed game state is " + StateName(gameState));
        switch (gameState)
        {
            case GameState.GAMEPLAY_ACTIVE:
                Services.Application.Quit();
                break;
            case GameState.STATS_OPPENED:
                OnCloseStatsClick();
                break;
            case GameState.THEME_OPPENED:
                Themes?.Get<ThemeScript>()?.Close();
                gameState = GameState.GAMEPLAY_ACTIVE;
                break;
            case GameState.HELP_DIALOG_OPPENED:
                helpDialog?.Get<GenericDialog>()?.Close();
                gameState = GameState.GAMEPLAY_ACTIVE;
                break;
            case GameState.RATE_DIALOG_OPPENED:
                rateDialog?.Close();
                gameState = GameState.GAMEPLAY_ACTIVE;
                break;
            case GameState.INFO_PANEL_OPPENED:
                infoPanel?.Get<GenericDialog>()?.Close();
                gameState = GameState.GAMEPLAY_ACTIVE;
                break;
        }
    }

    /// <summary>The state's name as the log prints it; cached strings, so a key press allocates nothing more.</summary>
    private static string StateName(GameState s) => s switch
    {
        GameState.GAMEPLAY_ACTIVE => nameof(GameState.GAMEPLAY_ACTIVE),
        GameState.STATS_OPPENED => nameof(GameState.STATS_OPPENED),
        GameState.THEME_OPPENED => nameof(GameState.THEME_OPPENED),
        GameState.HELP_DIALOG_OPPENED => nameof(GameState.HELP_DIALOG_OPPENED),
        GameState.RATE_DIALOG_OPPENED => nameof(GameState.RATE_DIALOG_OPPENED),
        GameState.INFO_PANEL_OPPENED => nameof(GameState.INFO_PANEL_OPPENED),
        _ => s.ToString(),
    };

    // ---- panels ----

    public void OnThemesClick()
    {
        gameState = GameState.THEME_OPPENED;
        Themes?.Get<ThemeScript>()?.Open();
    }

    public void OnThemesCloseClick()
    {
        Themes?.Get<ThemeScript>()?.Close();
        gameState = GameState.GAMEPLAY_ACTIVE;
    }

    public void OnInfoClick()
    {
        gameState = GameState.INFO_PANEL_OPPENED;
        infoPanel?.Get<GenericDialog>()?.Open();
    }

    public void OnInfoCloseClick()
    {
        infoPanel?.Get<GenericDialog>()?.Close();
        gameState = GameState.GAMEPLAY_ACTIVE;
    }

    // ---- rate dialog ----

    public void ShowRateDialog()
    {
        rateDialog?.Open();
        gameState = GameState.RATE_DIALOG_OPPENED;
    }

    public void CloseRateDialog()
    {
        rateDialog?.Close();
        gameState = GameState.GAMEPLAY_ACTIVE;
    }

    // ---- statistics panel ----

    public void OnStatsClick()
    {
        gameState = GameState.STATS_OPPENED;
        brojPobedaX = Prefs.ReadInt("brojPobedaX", 0);
        brojPobedaO = Prefs.ReadInt("brojPobedaO", 0);
        brojNereseno = Prefs.ReadInt("brojNereseno", 0);
        brojPobedaXEasy = Prefs.ReadInt("brojPobedaXEasy", 0);
        brojPobedaOEasy = Prefs.ReadInt("brojPobedaOEasy", 0);
        brojNeresenoEasy = Prefs.ReadInt("brojNeresenoEasy", 0);
        brojPobedaXMedium = Prefs.ReadInt("brojPobedaXMedium", 0);
        brojPobedaOMedium = Prefs.ReadInt("brojPobedaOMedium", 0);
        brojNeresenoMedium = Prefs.ReadInt("brojNeresenoMedium", 0);
        brojPobedaXHard = Prefs.ReadInt("brojPobedaXHard", 0);
        brojPobedaOHard = Prefs.ReadInt("brojPobedaOHard", 0);
        brojNeresenoHard = Prefs.ReadInt("brojNeresenoHard", 0);
        brojPobedaXExpert = Prefs.ReadInt("brojPobedaXExpert", 0);
        brojPobedaOExpert = Prefs.ReadInt("brojPobedaOExpert", 0);
        brojNeresenoExpert = Prefs.ReadInt("brojNeresenoExpert", 0);

        SetRow(Total, brojPobedaX, brojPobedaO, brojNereseno);
        SetRow(Easy, brojPobedaXEasy, brojPobedaOEasy, brojNeresenoEasy);
        SetRow(Medium, brojPobedaXMedium, brojPobedaOMedium, brojNeresenoMedium);
        SetRow(Hard, brojPobedaXHard, brojPobedaOHard, brojNeresenoHard);
        SetRow(Expert, brojPobedaXExpert, brojPobedaOExpert, brojNeresenoExpert);

        // The two-player figures reuse the first three working copies.
        brojPobedaX = Prefs.ReadInt("brojPobedaXMulti", 0);
        brojPobedaO = Prefs.ReadInt("brojPobedaOMulti", 0);
        brojNereseno = Prefs.ReadInt("brojNeresenoMulti", 0);
        SetRow(TwoPlayersStats, brojPobedaX, brojPobedaO, brojNereseno);

        statsDialog?.Get<GenericDialog>()?.Open();
    }

    public void OnCloseStatsClick()
    {
        statsDialog?.Get<GenericDialog>()?.Close();
        Manager1?.SendByName("UcitajStatistiku");
        Manager2?.SendByName("UcitajStatistiku");
        gameState = GameState.GAMEPLAY_ACTIVE;
    }

    public void OnReset1PStats() => ResetsStatsForOnePlayer();

    public void OnReset2PStats() => ResetStatsForTwoPlayers();

    private void ResetsStatsForOnePlayer()
    {
        foreach (var key in PreferenceKeys.SinglePlayer)
            Prefs.WriteInt(key, 0);
        SetRow(Total, 0, 0, 0);
        SetRow(Easy, 0, 0, 0);
        SetRow(Medium, 0, 0, 0);
        SetRow(Hard, 0, 0, 0);
        SetRow(Expert, 0, 0, 0);
    }

    private void ResetStatsForTwoPlayers()
    {
        foreach (var key in PreferenceKeys.TwoPlayer)
            Prefs.WriteInt(key, 0);
        SetRow(TwoPlayersStats, 0, 0, 0);
    }

    private static void SetRow(TextLabel[] row, int x, int o, int draws)
    {
        if (row.Length < 3)
            return;
        row[0].Text = Decimal(x);
        row[1].Text = Decimal(o);
        row[2].Text = Decimal(draws);
    }

    /// <summary>Plain decimal digits, no separators, whatever the culture.</summary>
    public static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
