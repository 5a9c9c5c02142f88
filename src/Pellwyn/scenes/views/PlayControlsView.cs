using System.Drawing;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;
using Pellwyn.Screens;
using static Pellwyn.Platform.Translation;
using Color = Pellwyn.Platform.Color;

namespace Pellwyn.Scenes.Views;

/// <summary>
/// The row of game controls: undo, redo, the hint and the games played, with the line that names what a hint's
/// shading means. In a tall window it stands where the result banner comes up, between the board and the bottom
/// buttons, and steps aside while the banner is shown; beside the board it stands under the score cards. Its
/// tooltips lie in a layer of their own at the top of the screen's drawing, so that no card covers them.
/// </summary>
internal sealed class PlayControlsView(SceneKit kit, SceneScripts scripts) : View(kit, scripts)
{
    private SceneObject _row = null!;
    private SceneObject _legend = null!;
    private SceneObject _tooltipLayer = null!;
    private Button[] _buttons = [];
    private SceneObject[] _tips = [];
    private float[] _tipWidths = [];
    private (string Name, string Text)[] _tipTexts = [];
    private PlayControls _controls = null!;

    private const float Gap = 20;

    public override string Name => "Play Controls";

    public override IReadOnlyList<SceneObject> Roots => [_row, _legend, _tooltipLayer];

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

        _tipTexts =
        [
            ("Undo Button", Tr("Take back the last move (Ctrl+Z)")),
            ("Redo Button", Tr("Put the move back (Ctrl+Shift+Z or Ctrl+Y)")),
            ("Hint Button", Tr("Show what each free field leads to (H)")),
            ("History Button", Tr("The games played (Ctrl+H)")),
        ];
        var undo = Control(_tipTexts[0].Name, Tr("Undo"), _tipTexts[0].Text);
        var redo = Control(_tipTexts[1].Name, Tr("Redo"), _tipTexts[1].Text);
        var hint = Control(_tipTexts[2].Name, Tr("Hint"), _tipTexts[2].Text);
        var history = Control(_tipTexts[3].Name, Tr("History"), _tipTexts[3].Text);
        _buttons = [undo, redo, hint, history];
        controls.undoButton = undo;
        controls.redoButton = redo;
        controls.hintButton = hint;
        _controls = controls;

        // The legend on a card of its own: it stands over the theme's background, which may be dark or busy.
        _legend = Kit.Card(parent, "Hint Legend", Spot.Fill(), 0.9f, catchesInput: false);
        var legend = Kit.Text(_legend, "Text", Spot.Fill(24, 4, 24, 4), "", TextRole.Label, Look.Ink);
        legend.Wrap = false;
        // Shown only with a hint, so that it keeps no decoration of the theme away while there is nothing to say.
        _legend.Deactivate();
        controls.legend = legend;
        controls.legendCard = _legend;
        Kit.Paint(_row);
        Kit.Paint(_legend);

        var looks = Kit.Roles.Looks;
        controls.winColour = looks.Accent;
        controls.winInk = looks.AccentInk;
        controls.drawColour = looks.MutedInk;
        controls.drawInk = looks.Ink;
        controls.lossColour = looks.Ink;
        controls.lossInk = looks.Surface;

        undo.Click += controls.OnUndoClick;
        redo.Click += controls.OnRedoClick;
        hint.Click += controls.OnHintClick;
        history.Click += Scripts.Start.OnHistoryClick;
    }

    /// <summary>The tooltips, made once every other view of the screen is built, so that they are drawn over all of them.</summary>
    public override void Connect()
    {
        _tooltipLayer = Kit.Node(_row.Parent!.Parent!, "Tooltips", Spot.Fill());
        _tips = new SceneObject[_buttons.Length];
        _tipWidths = new float[_buttons.Length];
        var pairs = new (Component, SceneObject)[_buttons.Length];
        for (var i = 0; i < _buttons.Length; i++)
        {
            var tip = Kit.Node(_tooltipLayer, _tipTexts[i].Name + " Tooltip", Spot.Fill());
            // The tooltip's words are the button's description already; shown, they must not be read again.
            tip.Add<Accessible>().Hidden = true;
            Kit.Capsule(tip, "Face", Spot.Fill(), 64, Look.Hex("#262C3B"));
            var label = Kit.Text(tip, "Label", Spot.Fill(24, 0, 24, 0), _tipTexts[i].Text, TextRole.Caption, Look.Hex("#F7F8FB"));
            label.Wrap = false;
            // As wide as its words at their full size, in every language.
            _tipWidths[i] = Kit.World.Services.Text.MeasureWidth(_tipTexts[i].Text, label.FontSize, label.Style) + 2 * 24 + 8;
            tip.Deactivate();
            _tips[i] = tip;
            pairs[i] = (_buttons[i], tip);
        }
        Kit.Paint(_tooltipLayer);
        _controls.tooltips = pairs;
    }

    /// <summary>A soft button with its name, drawn faded while it cannot be pressed; its tooltip is read out too.</summary>
    private Button Control(string name, string text, string tooltip)
    {
        var button = Kit.PushButton(_row, name, Spot.Box(0, 0, 200, 100), text, ButtonKind.Soft);
        button.Object.Add<CanvasGroup>();
        button.Object.Add<DimmedWhenDisabled>();
        button.Object.Add<Accessible>().Description = tooltip;
        return button;
    }

    /// <summary>
    /// A row in the banner's place, as wide as the column in a tall window; the legend under it. Each tooltip
    /// stands just above its button, wide enough for its words.
    /// </summary>
    public override void ArrangeFor(WindowShape shape, in Regions regions)
    {
        var row = regions.Play;
        var portrait = shape == WindowShape.Portrait;
        ShapeLayout.Put(_row, row);
        ShapeLayout.Put(_legend, regions.PlayLegend);
        // One line under the row in a tall window, two where the column is narrower than that line; beside the
        // board the banner's place, in as many lines as it needs.
        _legend.FindChild("Text")!.Require<TextLabel>().Wrap = !portrait || regions.PlayLegend.Width < Rows.LegendWidth;
        Span<RectangleF> boxes = stackalloc RectangleF[_buttons.Length];
        var local = new RectangleF(0, 0, row.Width, row.Height);
        // One line where the place is wide (the banner's, or a row of its own beside the board), else two of two.
        if (row.Width >= 3 * row.Height)
        {
            Arrange.Even(local, Gap, false, boxes);
        }
        else
        {
            Span<RectangleF> lines = stackalloc RectangleF[2];
            // Two lines in one row's height (beside the levels) stand closer together.
            Arrange.Even(local, local.Height >= Rows.PlayControlsBeside ? Rows.CardGap : 8, true, lines);
            Arrange.Even(lines[0], Gap, false, boxes[..2]);
            Arrange.Even(lines[1], Gap, false, boxes[2..]);
        }
        const float tipLeast = 560f;
        for (var i = 0; i < _buttons.Length; i++)
        {
            ShapeLayout.Put(_buttons[i].Object, boxes[i]);
            // The face's ends stay half its height round at the height the shape gives it.
            if (_buttons[i].Object.FindChild("Face")?.Get<UiImage>() is { } face)
                face.BorderScale = boxes[i].Height * 0.5f / 64f;
            // A tooltip stands just above its button, kept from running off the row's outer edges.
            var box = boxes[i];
            var tipWidth = i < _tipWidths.Length ? MathF.Max(tipLeast, _tipWidths[i]) : tipLeast;
            var left = MathF.Max(0, MathF.Min(box.X + (box.Width - tipWidth) * 0.5f, row.Width - tipWidth));
            if (i < _tips.Length)
                ShapeLayout.Put(_tips[i], new RectangleF(row.X + left, row.Y + box.Y - 72, tipWidth, 64));
        }
    }
}
