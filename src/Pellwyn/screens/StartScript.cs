using Pellwyn.Game;
using Pellwyn.Platform;
using Pellwyn.Records;

namespace Pellwyn.Screens;

/// <summary>
/// The main screen: applies the stored theme when the scene is created, decides before the first frame whether
/// the help dialog shows, remembers which panel was opened last, opens and closes the panels from the screen's
/// controls, and routes the back key.
/// </summary>
public sealed class StartScript : Component, IMainScreen
{
    public enum GameState
    {
        GAMEPLAY_ACTIVE = 0,
        STATS_OPPENED = 1,
        THEME_OPPENED = 2,
        HELP_DIALOG_OPPENED = 3,
        RATE_DIALOG_OPPENED = 5,
        INFO_PANEL_OPPENED = 6,
        HISTORY_OPPENED = 7,
        SETTINGS_OPPENED = 8,
    }

    /// <summary>Opens the settings panel over the main screen, as on other desktop programs.</summary>
    public const int SettingsKey = ',' | KeyCodes.Control;

    public SceneObject? helpDialog;
    public RateDialog? rateDialog;

    /// <summary>The panel or dialog opened last; one value for the whole program.</summary>
    public static GameState gameState = GameState.HELP_DIALOG_OPPENED;

    public SceneObject? Manager1;
    public SceneObject? Manager2;
    public SceneObject? Themes;
    public SceneObject? statsDialog;
    public SceneObject? infoPanel;
    public SceneObject? settingsPanel;

    /// <summary>Carries the panel of the games played.</summary>
    public SceneObject? historyPanel;

    public TextLabel[] Easy = [];
    public TextLabel[] Medium = [];
    public TextLabel[] Hard = [];
    public TextLabel[] Expert = [];
    public TextLabel[] Total = [];
    public TextLabel[] TwoPlayersStats = [];

    // The working copies the statistics panel reads the store into.
    private readonly SinglePlayerRecords shownSingle = new();
    private readonly TwoPlayerRecords shownMulti = new();

    private IPreferencesStore Prefs => Services.Preferences;

    protected override void OnCreate()
    {
        // Kept as it is decided now: once the theme is stored, only this says that nobody chose it.
        if (!StoredValues.ThemeFollowsDesktop.IsStored(Prefs))
            StoredValues.ThemeFollowsDesktop.Write(Prefs, ThemeChoice.FollowsDesktop(Prefs));
        Themes?.Get<IThemePanel>()?.ChangeTheme(ThemeChoice.Current(Prefs, Services.DesktopLook));
        Services.DesktopLook.Changed += FollowDesktopScheme;
    }

    protected override void OnDestroyed() => Services.DesktopLook.Changed -= FollowDesktopScheme;

    /// <summary>A desktop turning dark or light changes the theme too, as long as the player never chose one.</summary>
    private void FollowDesktopScheme()
    {
        if (!ThemeChoice.FollowsDesktop(Prefs))
            return;
        var theme = ThemeChoice.ForDesktop(Services.DesktopLook);
        if (theme != StoredValues.CurrentTheme.Read(Prefs))
            Themes?.Get<IThemePanel>()?.ChangeTheme(theme);
    }

    protected override void OnStart()
    {
        var dialog = helpDialog?.Get<GenericDialog>();
        if (LanguageSwitch.Reopening(World))
        {
            dialog?.Close();
            OnSettingsClick();
        }
        else if (StoredValues.DoNotShowHelpDialog.Read(Prefs))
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
        // A rate dialog asked for while another panel was open is offered once the last one has closed, by
        // whatever way it closed.
        if (rateDialogWaiting && Front() is null)
        {
            rateDialogWaiting = false;
            ShowRateDialog();
        }
        // F1 shows the rules over the main screen only: over a panel it would leave two open at once.
        if (World.Input.KeyWentDown(KeyCodes.F1) && Front() is null)
            OnHelpClick();
        // Ctrl+H shows the games played, likewise over the main screen only.
        if (ControlKeyWentDown('h') && Front() is null)
            OnHistoryClick();
        // Ctrl+comma shows the settings, likewise.
        if (ControlKeyWentDown(',') && Front() is null)
            OnSettingsClick();
        if (!World.Input.KeyWentDown(KeyCodes.Escape))
            return;
        Services.Log.Info("Back Pressed game state is " + StateName(gameState));
        // The back key closes what is in front. That is the panel the state names, unless another one is open
        // above it; and it ends the game only when no panel at all is left open.
        var front = Front();
        var acting = front is null ? GameState.GAMEPLAY_ACTIVE
            : front == DialogOf(gameState) ? gameState
            : StateOf(front);
        switch (acting)
        {
            case GameState.GAMEPLAY_ACTIVE:
                Services.Application.Quit();
                return;
            case GameState.STATS_OPPENED:
                // Closing the statistics also tells both controllers to read their records again.
                OnCloseStatsClick();
                break;
            default:
                DialogOf(acting)?.Close();
                break;
        }
        // A panel still open under the one just closed is now in front, and the state names it.
        var next = Front();
        gameState = next is null ? GameState.GAMEPLAY_ACTIVE : StateOf(next);
    }

    private bool ControlKeyWentDown(int code)
    {
        foreach (var k in World.Input.KeysDown)
        {
            if (k == (code | KeyCodes.Control))
                return true;
        }
        return false;
    }

    // Set when the rate dialog was asked for while another panel was open.
    private bool rateDialogWaiting;

    /// <summary>
    /// Every panel and dialog of the main screen with the state that names it. The back key, the test for what is in
    /// front and the count all read this table, so a new panel is one row here.
    /// </summary>
    private static readonly (GameState State, Func<StartScript, GenericDialog?> Dialog)[] Panels =
    [
        (GameState.HELP_DIALOG_OPPENED, static s => s.helpDialog?.Get<GenericDialog>()),
        (GameState.STATS_OPPENED, static s => s.statsDialog?.Get<GenericDialog>()),
        (GameState.THEME_OPPENED, static s => s.Themes?.Get<GenericDialog>()),
        (GameState.INFO_PANEL_OPPENED, static s => s.infoPanel?.Get<GenericDialog>()),
        (GameState.HISTORY_OPPENED, static s => s.historyPanel?.Get<GenericDialog>()),
        (GameState.SETTINGS_OPPENED, static s => s.settingsPanel?.Get<GenericDialog>()),
        (GameState.RATE_DIALOG_OPPENED, static s => s.rateDialog),
    ];

    /// <summary>The open panel or dialog drawn in front of the others, or null when none is open.</summary>
    private GenericDialog? Front()
    {
        GenericDialog? front = null;
        var frontIndex = -1;
        foreach (var (_, dialogOf) in Panels)
        {
            var dialog = dialogOf(this);
            if (dialog is null || !dialog.isOppened || !SceneObject.IsAlive(dialog.Object))
                continue;
            // Opening moves a dialog last among its siblings, so the one furthest back in the list is in front.
            var index = dialog.Object.SiblingIndex;
            if (index > frontIndex)
            {
                front = dialog;
                frontIndex = index;
            }
        }
        return front;
    }

    private GenericDialog? DialogOf(GameState state)
    {
        foreach (var (named, dialogOf) in Panels)
        {
            if (named == state)
                return dialogOf(this);
        }
        return null;
    }

    private GameState StateOf(GenericDialog dialog)
    {
        foreach (var (state, dialogOf) in Panels)
        {
            if (dialog == dialogOf(this))
                return state;
        }
        return GameState.HELP_DIALOG_OPPENED;
    }

    /// <summary>Where the card of the panel or dialog in front is drawn, in window pixels; null with none open.</summary>
    public System.Drawing.RectangleF? FrontCardRect()
    {
        if (Front() is not { } front)
            return null;
        foreach (var child in front.Object.Children)
        {
            if (child.Name == "Card")
                return World.Ui.ScreenRectOf(child);
        }
        return World.Ui.ScreenRectOf(front.Object);
    }

    /// <summary>Whether any panel or dialog of the main screen is open.</summary>
    public bool AnyPanelOpen => Front() is not null;

    /// <summary>How many panels and dialogs are open at once; more than one only ever for a moment.</summary>
    public int OpenPanels
    {
        get
        {
            var open = 0;
            foreach (var (_, dialogOf) in Panels)
                open += dialogOf(this) is { isOppened: true } ? 1 : 0;
            return open;
        }
    }

    /// <summary>The states' names as the log prints them, made once, so a key press allocates nothing more.</summary>
    private static readonly Dictionary<GameState, string> StateNames =
        Enum.GetValues<GameState>().ToDictionary(static v => v, static v => v.ToString());

    private static string StateName(GameState s) => StateNames.TryGetValue(s, out var name) ? name : s.ToString();

    // ---- panels ----

    /// <summary>
    /// Shows the help dialog again, from F1 or the screen's help control, whatever the player chose for launch:
    /// the stored choice decides only whether the help shows by itself.
    /// </summary>
    public void OnHelpClick()
    {
        helpDialog?.Get<GenericDialog>()?.Open();
        gameState = GameState.HELP_DIALOG_OPPENED;
    }

    public void OnThemesClick()
    {
        gameState = GameState.THEME_OPPENED;
        Themes?.Get<IThemePanel>()?.Open();
    }

    public void OnThemesCloseClick()
    {
        Themes?.Get<GenericDialog>()?.Close();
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

    public void OnHistoryClick()
    {
        gameState = GameState.HISTORY_OPPENED;
        historyPanel?.Get<HistoryPanel>()?.Refresh();
        historyPanel?.Get<GenericDialog>()?.Open();
    }

    public void OnHistoryCloseClick()
    {
        historyPanel?.Get<GenericDialog>()?.Close();
        gameState = GameState.GAMEPLAY_ACTIVE;
    }

    public void OnSettingsClick()
    {
        gameState = GameState.SETTINGS_OPPENED;
        settingsPanel?.Get<GenericDialog>()?.Open();
    }

    public void OnSettingsCloseClick()
    {
        settingsPanel?.Get<GenericDialog>()?.Close();
        gameState = GameState.GAMEPLAY_ACTIVE;
    }

    // ---- rate dialog ----

    /// <summary>
    /// Opens the rate dialog, or, while another panel is open, keeps it waiting until the last one has closed:
    /// a dialog over a panel would leave the state naming one and the player looking at the other.
    /// </summary>
    public void ShowRateDialog()
    {
        var front = Front();
        if (front is not null && front != rateDialog)
        {
            rateDialogWaiting = true;
            return;
        }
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
        shownSingle.Load(Prefs);
        shownSingle.ShowTotals(Total);
        shownSingle.ShowLevel(Easy, 1);
        shownSingle.ShowLevel(Medium, 2);
        shownSingle.ShowLevel(Hard, 3);
        shownSingle.ShowLevel(Expert, 4);
        shownMulti.Load(Prefs);
        shownMulti.Show(TwoPlayersStats);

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
        SinglePlayerRecords.Reset(Prefs);
        Counters.Show(Total, 0, 0, 0);
        Counters.Show(Easy, 0, 0, 0);
        Counters.Show(Medium, 0, 0, 0);
        Counters.Show(Hard, 0, 0, 0);
        Counters.Show(Expert, 0, 0, 0);
    }

    private void ResetStatsForTwoPlayers()
    {
        TwoPlayerRecords.Reset(Prefs);
        Counters.Show(TwoPlayersStats, 0, 0, 0);
    }
}
