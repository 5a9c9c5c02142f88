using System.Globalization;
using Pellwyn.Platform;
using Pellwyn.Records;
using static Pellwyn.Platform.Translation;

namespace Pellwyn.Screens;

/// <summary>
/// The games played, newest first, a page at a time. Choosing one replays it on the panel's own board from the
/// first move: the step buttons and the left and right arrow keys go back and forward a move, and the copy button
/// puts the game on the clipboard as one line ("X5 O1 X9 …", fields 1 to 9 in reading order). It is one of the
/// main screen's panels: it opens alone, the back key closes it, and the rate dialog waits for it.
/// </summary>
public sealed class HistoryPanel : GenericDialog
{
    public const int PageSize = 7;

    public Button[] rowButtons = [];
    public TextLabel[] rowTexts = [];
    public Button? newerButton;
    public Button? olderButton;
    public Button? backButton;
    public Button? forwardButton;
    public Button? copyButton;

    /// <summary>The replay board's nine cells, in reading order.</summary>
    public TextLabel[] cells = [];

    /// <summary>Which move of which game is shown, or what to do.</summary>
    public TextLabel? caption;

    /// <summary>The replay board, which takes the focus when a game is chosen so that the arrows step through it.</summary>
    public ReplayBoard? replayBoard;

    private int _page;
    private int _chosen = -1;
    private int _step;
    private (int Field, char Mark)[] _moves = [];

    private GameHistory History => GameHistory.For(Services);

    /// <summary>The game chosen, as an index into the history (oldest first), or −1.</summary>
    public int Chosen => _chosen;

    /// <summary>How many moves of the chosen game are on the panel's board.</summary>
    public int Step => _step;

    /// <summary>Shows the first page with no game chosen; the main screen calls it as it opens the panel.</summary>
    public void Refresh()
    {
        _page = 0;
        Choose(-1);
        ShowPage();
    }

    protected override void OnFrame()
    {
        if (!isOppened)
            return;
        if (World.Input.KeyWentDown(KeyCodes.Left))
            OnBackClick();
        if (World.Input.KeyWentDown(KeyCodes.Right))
            OnForwardClick();
    }

    /// <summary>The history index of the row's game on the page shown, or −1 when the row is empty.</summary>
    private int GameOfRow(int row)
    {
        var fromNewest = _page * PageSize + row;
        var count = History.Games.Count;
        return fromNewest < count ? count - 1 - fromNewest : -1;
    }

    private void ShowPage()
    {
        var games = History.Games;
        for (var r = 0; r < rowButtons.Length; r++)
        {
            var g = GameOfRow(r);
            var shown = g >= 0;
            var button = rowButtons[r];
            if (button.Object.IsActive != shown)
            {
                if (shown)
                    button.Object.Activate();
                else
                    button.Object.Deactivate();
            }
            if (shown && r < rowTexts.Length)
                rowTexts[r].Text = Describe(games[g]);
        }
        SetInteractable(newerButton, _page > 0);
        SetInteractable(olderButton, (_page + 1) * PageSize < games.Count);
    }

    public void OnNewerClick()
    {
        if (_page == 0)
            return;
        _page--;
        ShowPage();
    }

    public void OnOlderClick()
    {
        if ((_page + 1) * PageSize >= History.Games.Count)
            return;
        _page++;
        ShowPage();
    }

    /// <summary>Chooses the game in row <paramref name="row"/> of the page shown.</summary>
    public void OnRowClick(int row)
    {
        Choose(GameOfRow(row));
        if (_chosen >= 0 && replayBoard is not null)
            World.Ui.Focus.Focus(replayBoard);
    }

    private void Choose(int game)
    {
        _chosen = game;
        _step = 0;
        _moves = [];
        if (game >= 0 && game < History.Games.Count)
        {
            var parts = History.Games[game].Moves.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            _moves = Array.ConvertAll(parts, p => (p[1] - '1', p[0]));
        }
        ShowBoard();
    }

    public void OnBackClick()
    {
        if (_chosen < 0 || _step == 0)
            return;
        _step--;
        ShowBoard();
    }

    public void OnForwardClick()
    {
        if (_chosen < 0 || _step >= _moves.Length)
            return;
        _step++;
        ShowBoard();
    }

    /// <summary>Puts the chosen game on the clipboard as one line of moves.</summary>
    public void OnCopyClick()
    {
        if (_chosen < 0)
            return;
        Services.Share.Share(new ShareRequest { Subject = Tr("Game"), Text = History.Games[_chosen].Moves });
    }

    private void ShowBoard()
    {
        Span<char> board = stackalloc char[9];
        board.Fill(' ');
        for (var i = 0; i < _step && i < _moves.Length; i++)
            board[_moves[i].Field] = _moves[i].Mark;
        for (var i = 0; i < cells.Length && i < 9; i++)
        {
            // An empty cell shows nothing, and a screen reader passes it by.
            var text = board[i] == ' ' ? "" : board[i] == 'X' ? "X" : "O";
            if (cells[i].Text != text)
                cells[i].Text = text;
            var o = cells[i].Object;
            if (text.Length > 0 && !o.IsActive)
                o.Activate();
            else if (text.Length == 0 && o.IsActive)
                o.Deactivate();
        }
        if (caption is not null)
            caption.Text = Caption();
        SetInteractable(backButton, _chosen >= 0 && _step > 0);
        SetInteractable(forwardButton, _chosen >= 0 && _step < _moves.Length);
        SetInteractable(copyButton, _chosen >= 0 && _moves.Length > 0);
    }

    private string Caption()
    {
        if (History.Games.Count == 0)
            return Tr("No games finished yet");
        if (_chosen < 0)
            return Tr("Choose a game to replay it");
        var game = History.Games[_chosen];
        var move = string.Format(CultureInfo.CurrentCulture, System.Text.CompositeFormat.Parse(Tr("Move {0} of {1}")), _step, _moves.Length);
        return _step == _moves.Length ? move + " · " + ResultText(game) : move;
    }

    /// <summary>"4 Jan 12:30 · Bot, Easy · X won · assisted": the row of one game.</summary>
    public static string Describe(PlayedGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var local = game.Date.ToLocalTime();
        // TRANSLATORS: when a game was played: {0} the day of the month, {1} the month's short name, {2} the time (14:05).
        var when = Fill(TrC("date", "{0} {1} {2}"), local.Day, MonthName(local.Month), local.ToString("HH:mm", CultureInfo.InvariantCulture));
        var mode = game.Mode == GameHistory.TwoPlayers
            ? Tr("2 players")
            : string.Format(CultureInfo.CurrentCulture, System.Text.CompositeFormat.Parse(Tr("Bot, {0}")), LevelName(game.Level));
        var text = when + " · " + mode + " · " + ResultText(game);
        return game.Assisted ? text + " · " + Tr("assisted") : text;
    }

    /// <summary>A month's short name in the language in use (the build carries no calendars of its own).</summary>
    private static string MonthName(int month) => month switch
    {
        1 => TrC("month", "Jan"),
        2 => TrC("month", "Feb"),
        3 => TrC("month", "Mar"),
        4 => TrC("month", "Apr"),
        5 => TrC("month", "May"),
        6 => TrC("month", "Jun"),
        7 => TrC("month", "Jul"),
        8 => TrC("month", "Aug"),
        9 => TrC("month", "Sep"),
        10 => TrC("month", "Oct"),
        11 => TrC("month", "Nov"),
        _ => TrC("month", "Dec"),
    };

    private static string LevelName(int level) => level switch
    {
        2 => Tr("Medium"),
        3 => Tr("Hard"),
        4 => Tr("Expert"),
        _ => Tr("Easy"),
    };

    private static string ResultText(PlayedGame game) => game.Result switch
    {
        3 => Tr("X won"),
        1 => Tr("O won"),
        _ => Tr("Draw"),
    };

    private static void SetInteractable(Button? b, bool on)
    {
        if (b is not null && b.Interactable != on)
            b.Interactable = on;
    }
}

/// <summary>
/// The replay board as one control: the left and right arrow keys step back and forward while it has the focus,
/// and a click or Enter steps forward. It takes the focus when a game is chosen.
/// </summary>
public sealed class ReplayBoard : Component, IUiControl
{
    public HistoryPanel? panel;

    private UiRect? _rect;

    protected override void OnCreate() => _rect = Object.Get<UiRect>();

    public bool Interactable => panel is { Chosen: >= 0 };

    public bool CanFocus => Interactable && Object.IsActiveInHierarchy;

    public System.Drawing.RectangleF FocusRect => _rect?.ScreenRect ?? default;

    public float FocusScale => _rect?.CanvasScale ?? 1f;

    public void Press() => panel?.OnForwardClick();

    public void PressFromKey() => panel?.OnForwardClick();

    public bool MoveWithin(int dx, int dy)
    {
        if (dx < 0)
            panel?.OnBackClick();
        else if (dx > 0)
            panel?.OnForwardClick();
        return dx != 0;
    }
}
