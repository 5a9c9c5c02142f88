using System.Drawing;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;
using Pellwyn.Screens;
using static Pellwyn.Platform.Translation;
using Color = Pellwyn.Platform.Color;

namespace Pellwyn.Scenes.Views;

/// <summary>
/// The row of game controls between the board and the bottom buttons: undo, redo, the hint and the games played,
/// with the line that names what a hint's shading means below it. It stands where the result banner comes up, and
/// steps aside while the banner is shown.
/// </summary>
internal sealed class PlayControlsView(SceneKit kit, SceneScripts scripts) : View(kit, scripts)
{
    private SceneObject _row = null!;
    private SceneObject _legend = null!;
    private Button[] _buttons = [];

    private const float Gap = 20;
    private const float LegendHeight = 72;

    public override string Name => "Play Controls";

    public override IReadOnlyList<SceneObject> Roots => [_row, _legend];

    public override void Build(SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _row = Kit.Node(parent, "Play Controls", Spot.Fill());
        var group = _row.Add<CanvasGroup>();
        var controls = _row.Add<PlayControls>();
        controls.single = Scripts.Single;
        controls.multi = Scripts.Multi;
        controls.start = Scripts.Start;
        controls.row = group;

        var undo = Control("Undo Button", Tr("Undo"), Tr("Take back the last move (Ctrl+Z)"));
        var redo = Control("Redo Button", Tr("Redo"), Tr("Put the move back (Ctrl+Shift+Z or Ctrl+Y)"));
        var hint = Control("Hint Button", Tr("Hint"), Tr("Show what each free field leads to (H)"));
        var history = Control("History Button", Tr("History"), Tr("The games played (Ctrl+H)"));
        _buttons = [undo.Button, redo.Button, hint.Button, history.Button];
        controls.undoButton = undo.Button;
        controls.redoButton = redo.Button;
        controls.hintButton = hint.Button;
        controls.tooltips = [(undo.Button, undo.Tip), (redo.Button, redo.Tip), (hint.Button, hint.Tip), (history.Button, history.Tip)];

        var legend = Kit.Text(parent, "Hint Legend", Spot.Fill(), "", TextRole.Label, Look.Ink);
        legend.Wrap = false;
        _legend = legend.Object;
        // Shown only with a hint, so that it keeps no decoration of the theme away while there is nothing to say.
        _legend.Deactivate();
        controls.legend = legend;
        Kit.Paint(_row);
        Kit.Paint(_legend);

        var looks = Kit.Roles.Looks;
        controls.winColour = looks.Accent;
        controls.winInk = looks.AccentInk;
        controls.drawColour = looks.Track;
        controls.drawInk = looks.Ink;
        controls.lossColour = looks.Ink;
        controls.lossInk = looks.Surface;

        undo.Button.Click += controls.OnUndoClick;
        redo.Button.Click += controls.OnRedoClick;
        hint.Button.Click += controls.OnHintClick;
        history.Button.Click += Scripts.Start.OnHistoryClick;
    }

    /// <summary>A soft button with its name, drawn faded while it cannot be pressed, and a tooltip above it.</summary>
    private (Button Button, SceneObject Tip) Control(string name, string text, string tooltip)
    {
        var button = Kit.PushButton(_row, name, Spot.Box(0, 0, 200, 100), text, ButtonKind.Soft);
        button.Object.Add<CanvasGroup>();
        button.Object.Add<DimmedWhenDisabled>();
        var reads = button.Object.Add<Accessible>();
        reads.Description = tooltip;
        var tip = Kit.Node(button.Object, "Tooltip", Spot.Fill());
        // The tooltip's words are the button's description already; shown, they must not join its name.
        tip.Add<Accessible>().Hidden = true;
        Kit.Capsule(tip, "Face", Spot.Fill(), 64, Look.Hex("#262C3B"));
        var words = Kit.Text(tip, "Label", Spot.Fill(24, 0, 24, 0), tooltip, TextRole.Caption, Look.Hex("#F7F8FB"));
        words.Wrap = false;
        tip.Deactivate();
        return (button, tip);
    }

    /// <summary>
    /// A row in the banner's place, as wide as the column in a tall window; the legend under it. Each tooltip
    /// stands just above its button, wide enough for its words.
    /// </summary>
    public override void ArrangeFor(WindowShape shape, in Regions regions)
    {
        var row = regions.Play;
        ShapeLayout.Put(_row, row);
        var portrait = shape == WindowShape.Portrait;
        // In a tall window the legend takes the line under the row; beside the board, the banner's place.
        ShapeLayout.Put(_legend, portrait ? new RectangleF(row.X - 170, row.Bottom + 4, row.Width + 340, LegendHeight) : regions.Banner);
        var legend = _legend.Require<TextLabel>();
        legend.Wrap = !portrait;
        Span<RectangleF> boxes = stackalloc RectangleF[_buttons.Length];
        var local = new RectangleF(0, 0, row.Width, row.Height);
        if (portrait)
        {
            Arrange.Even(local, Gap, false, boxes);
        }
        else
        {
            Span<RectangleF> lines = stackalloc RectangleF[2];
            Arrange.Even(local, Rows.CardGap, true, lines);
            Arrange.Even(lines[0], Gap, false, boxes[..2]);
            Arrange.Even(lines[1], Gap, false, boxes[2..]);
        }
        for (var i = 0; i < _buttons.Length; i++)
        {
            var b = _buttons[i].Object;
            ShapeLayout.Put(b, boxes[i]);
            const float tipWidth = 560f;
            // A tooltip stands above its button, kept from running off the row's outer edges.
            var left = MathF.Max(-boxes[i].X, MathF.Min((boxes[i].Width - tipWidth) * 0.5f, row.Width - boxes[i].X - tipWidth));
            ShapeLayout.Put(b.FindChild("Tooltip")!, new RectangleF(left, -72, tipWidth, 64));
        }
    }
}
