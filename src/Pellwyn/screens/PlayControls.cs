using Pellwyn.Game;
using Pellwyn.Platform;
using static Pellwyn.Platform.Translation;
using RectangleF = System.Drawing.RectangleF;

namespace Pellwyn.Screens;

/// <summary>
/// Undo, redo and the hint on the game screen, for whichever controller is awake: the buttons and their keys
/// (Ctrl+Z takes back, Ctrl+Shift+Z and Ctrl+Y put back, H shows the hint), each button drawn disabled while it
/// has nothing to do, with a tooltip naming its keys while the pointer or the focus is on it. The hint shades every
/// empty field in the theme's colours with the word for what it leads to, and a legend says the same in a line of
/// text; it goes with the next change of the board. Keys act only on the main screen, never through a panel. The
/// whole row steps aside while a finished game's banner is up, when there is nothing it could do.
/// </summary>
public sealed class PlayControls : Component
{
    public Manager? single;
    public Manager2P? multi;
    public StartScript? start;

    public Button? undoButton;
    public Button? redoButton;
    public Button? hintButton;

    /// <summary>The row of buttons, hidden while a game's result is shown.</summary>
    public CanvasGroup? row;

    /// <summary>The line that names what the shading means, on its card, which shows only with a hint.</summary>
    public TextLabel? legend;
    public SceneObject? legendCard;

    /// <summary>One tooltip per button, in the order undo, redo, hint, and any others the row holds.</summary>
    public (Component Control, SceneObject Tip)[] tooltips = [];

    /// <summary>The theme's colours the shading takes: the accent for a win, the muted ink for a draw, the ink for a loss.</summary>
    public Material? winColour;
    public Material? drawColour;
    public Material? lossColour;
    public Material? winInk;
    public Material? drawInk;
    public Material? lossInk;

    // A win and a loss take their colour strongly; a draw, a muted ink, lightly, so the three read apart at a glance.
    private const float ShadeAlpha = 0.75f;
    private const float DrawShadeAlpha = 0.3f;

    // The position the hint was worked out for; −1 while none is shown.
    private int _hintBoard = -1;
    private int _hintToMove;
    private readonly HintValue[] _hints = new HintValue[Board.Fields];
    private SceneObject? _tipShown;
    private bool _rowShown = true;

    private bool SingleAwake => single is { Exists: true } s && s.Object.IsActiveInHierarchy;

    private bool MultiAwake => multi is { Exists: true } m && m.Object.IsActiveInHierarchy;

    public bool CanUndo => SingleAwake ? single!.CanUndo : MultiAwake && multi!.CanUndo;

    public bool CanRedo => SingleAwake ? single!.CanRedo : MultiAwake && multi!.CanRedo;

    /// <summary>A hint makes sense while a game is in progress and a field is free.</summary>
    public bool CanHint => (SingleAwake ? single!.mozeDaIgra && HasEmpty(single.Stanje) : MultiAwake && multi!.mozeDaIgra && HasEmpty(multi.Stanje));

    /// <summary>Whether the hint is on the board now.</summary>
    public bool HintShown => _hintBoard >= 0;

    /// <summary>What the hint says of each field, for the side to move; all None while no hint is shown.</summary>
    public ReadOnlySpan<HintValue> Hints => _hints;

    public void OnUndoClick()
    {
        if (SingleAwake)
            single!.Undo();
        else if (MultiAwake)
            multi!.Undo();
    }

    public void OnRedoClick()
    {
        if (SingleAwake)
            single!.Redo();
        else if (MultiAwake)
            multi!.Redo();
    }

    /// <summary>Shows what every empty field leads to; asking again while it is shown puts it away.</summary>
    public void OnHintClick()
    {
        if (HintShown)
        {
            HideHint();
            return;
        }
        if (!CanHint)
            return;
        var (stanje, toMove) = SingleAwake ? (single!.Stanje, single.ToMove) : (multi!.Stanje, multi.ToMove);
        HintSolver.Solve(stanje, toMove, _hints);
        _hintBoard = Board.Encode(stanje);
        _hintToMove = toMove;
        if (SingleAwake)
            single!.MarkAssisted();
        else
            multi!.MarkAssisted();
        if (legend is not null)
        {
            legend.Text = LegendText(_hints, toMove);
            legendCard?.Activate();
        }
    }

    /// <summary>"Hint for X — win: 5 · draw: 1, 3 · loss: 2", fields numbered 1 to 9 in reading order.</summary>
    public static string LegendText(ReadOnlySpan<HintValue> hints, int toMove)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(string.Format(System.Globalization.CultureInfo.CurrentCulture, System.Text.CompositeFormat.Parse(Tr("Hint for {0}")), toMove == Board.X ? "X" : "O"));
        Append(sb, hints, HintValue.Win, Tr("win"));
        Append(sb, hints, HintValue.Draw, Tr("draw"));
        Append(sb, hints, HintValue.Loss, Tr("loss"));
        return sb.ToString();
    }

    private static void Append(System.Text.StringBuilder sb, ReadOnlySpan<HintValue> hints, HintValue value, string word)
    {
        var first = true;
        for (var i = 0; i < hints.Length; i++)
        {
            if (hints[i] != value)
                continue;
            sb.Append(first ? (sb.Length > 0 ? " · " : "") + word + ": " : ", ");
            sb.Append((char)('1' + i));
            first = false;
        }
    }

    private void HideHint()
    {
        _hintBoard = -1;
        Array.Clear(_hints);
        if (legend is not null && legendCard is { IsActive: true })
        {
            legend.Text = "";
            legendCard.Deactivate();
        }
    }

    protected override void OnFrame()
    {
        if (!SingleAwake && !MultiAwake)
            return;
        TakeKeys();
        var stanje = SingleAwake ? single!.Stanje : multi!.Stanje;
        var toMove = SingleAwake ? single!.ToMove : multi!.ToMove;
        // The hint is for one position: any change of the board (a move, an undo, a new game) takes it away.
        if (HintShown && (!Board.Exists(stanje) || Board.Encode(stanje) != _hintBoard || toMove != _hintToMove || !CanHint))
            HideHint();
        SetInteractable(undoButton, CanUndo);
        SetInteractable(redoButton, CanRedo);
        SetInteractable(hintButton, CanHint || HintShown);
        ShowRow(SingleAwake ? single!.mozeDaIgra : multi!.mozeDaIgra);
        ShowTooltip();
        if (HintShown)
            Shade(stanje);
    }

    private void TakeKeys()
    {
        // Over a panel the keys belong to the panel.
        if (start is not null && start.AnyPanelOpen)
            return;
        foreach (var key in World.Input.KeysDown)
        {
            var code = key & KeyCodes.CodeMask;
            var control = (key & KeyCodes.Control) != 0;
            var shift = (key & KeyCodes.Shift) != 0;
            if (control && code == 'z' && !shift)
                OnUndoClick();
            else if (control && ((code == 'z' && shift) || code == 'y'))
                OnRedoClick();
            else if (!control && code == 'h')
                OnHintClick();
        }
    }

    private static void SetInteractable(Button? b, bool on)
    {
        if (b is not null && b.Interactable != on)
            b.Interactable = on;
    }

    private void ShowRow(bool shown)
    {
        if (row is null || shown == _rowShown)
            return;
        _rowShown = shown;
        row.Alpha = shown ? 1f : 0f;
        row.Interactable = shown;
        row.BlocksInput = shown;
    }

    /// <summary>The tooltip of the control under the pointer, or else of the one with the focus; one at a time.</summary>
    private void ShowTooltip()
    {
        SceneObject? tip = null;
        var hovered = World.Ui.HoveredControl;
        var focused = World.Ui.Focus.Focused;
        foreach (var (control, t) in tooltips)
        {
            if (ReferenceEquals(hovered, control))
            {
                tip = t;
                break;
            }
            if (tip is null && World.Ui.Focus.RingVisible && ReferenceEquals(focused, control))
                tip = t;
        }
        if (!_rowShown)
            tip = null;
        if (ReferenceEquals(tip, _tipShown))
            return;
        _tipShown?.Deactivate();
        tip?.Activate();
        _tipShown = tip;
    }

    private void Shade(int[] stanje)
    {
        var cam = World.MainCamera;
        var fields = SingleAwake ? single!.Polja : multi!.Polja;
        if (cam is null)
            return;
        for (var i = 0; i < Board.Fields && i < fields.Length; i++)
        {
            if (stanje[i] != Board.Empty || _hints[i] == HintValue.None || fields[i].Get<Collider>() is not { } collider)
                continue;
            var (fill, ink, word) = _hints[i] switch
            {
                HintValue.Win => (winColour, winInk, WinWord),
                HintValue.Draw => (drawColour, drawInk, DrawWord),
                _ => (lossColour, lossInk, LossWord),
            };
            var b = collider.Bounds;
            var a = cam.WorldToScreen(b.Min);
            var c = cam.WorldToScreen(b.Max);
            var rect = RectangleF.FromLTRB(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Max(a.X, c.X), MathF.Max(a.Y, c.Y));
            rect.Inflate(-rect.Width * 0.06f, -rect.Height * 0.06f);
            var alpha = _hints[i] == HintValue.Draw ? DrawShadeAlpha : ShadeAlpha;
            World.Ui.Highlight(rect, (fill?.MainColor ?? Color.White).WithAlpha(alpha), word, ink?.MainColor ?? Color.Black);
        }
    }

    // Looked up once per language change would be finer; the catalogue's lookup is a dictionary read and allocates nothing.
    private static string WinWord => Tr("Win");

    private static string DrawWord => TrC("hint", "Draw");

    private static string LossWord => Tr("Loss");

    private static bool HasEmpty(int[] stanje)
    {
        if (!Board.Exists(stanje))
            return false;
        foreach (var v in stanje)
        {
            if (v == Board.Empty)
                return true;
        }
        return false;
    }
}
