using System.Drawing;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;
using static Pellwyn.Platform.Translation;
using Color = Pellwyn.Platform.Color;

namespace Pellwyn.Scenes.Views;

/// <summary>
/// The buttons under the board that open the panels: statistics, themes and information. They stand in a row in a
/// tall window and in a stack beside the board; each shows its icon above its name.
/// </summary>
internal sealed class BottomButtonsView(SceneKit kit, SceneScripts scripts) : View(kit, scripts)
{
    private Part[] _buttons = [];

    /// <summary>A bottom button and what the arrangement places inside it.</summary>
    private sealed record Part(Button Button, SceneObject? Icon, SceneObject Label);

    public override string Name => "Bottom Buttons";

    public override IReadOnlyList<SceneObject> Roots => Array.ConvertAll(_buttons, b => b.Button.Object);

    public override void Build(SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var start = Scripts.Start;
        var stats = BottomButton(parent, "Stats Button", Tr("Statistics"), "stats");
        var themes = BottomButton(parent, "Themes Button", Tr("Themes"), "themes");
        var info = BottomButton(parent, "Info Button", Tr("Info"), "info");
        _buttons = [stats, themes, info];
        foreach (var b in _buttons)
            Kit.Paint(b.Button.Object);
        stats.Button.Click += start.OnStatsClick;
        themes.Button.Click += start.OnThemesClick;
        info.Button.Click += start.OnInfoClick;
    }

    /// <summary>A white card with the accent icon above its name.</summary>
    private Part BottomButton(SceneObject bottom, string name, string text, string icon)
    {
        var o = Kit.Card(bottom, name, Spot.Fill(), 0.9f);
        var iconImg = Kit.Icon(o, icon, Spot.Fill(), Color.White, Kit.Accent);
        var label = Kit.Text(o, "Label", Spot.Fill(), text, iconImg is null ? TextRole.Action : TextRole.Label);
        label.Wrap = false;
        var button = o.Add<Button>();
        button.TargetImage = o.FindChild("Surface")?.Get<UiImage>();
        return new Part(button, iconImg?.Object, label.Object);
    }

    /// <summary>
    /// In a row of fixed-size buttons centred at the top of their place in a tall window (sharing its width where it is
    /// narrower than the row); elsewhere in a stack at the bottom of the column beside the board, as high as the
    /// column lets them be.
    /// </summary>
    public override void ArrangeFor(WindowShape shape, in Regions regions)
    {
        var place = regions.Buttons;
        var n = _buttons.Length;
        if (shape == WindowShape.Portrait)
        {
            // A column narrower than the row of fixed buttons gives each button its share of the width instead.
            var full = n * Rows.ButtonWidth + (n - 1) * Rows.ButtonGap;
            var gap = full <= place.Width ? Rows.ButtonGap : Rows.CardGap;
            var row = Arrange.Place(place, new SizeF(MathF.Min(full, place.Width), Rows.ButtonHeight), Align.Centre, Align.Start);
            ArrangeButtons(row, gap, vertical: false);
            return;
        }
        var buttonHeight = MathF.Min(Rows.SideButtonMax, (place.Height - (n - 1) * Rows.CardGap) / n);
        var stack = Arrange.Place(place, new SizeF(place.Width, n * buttonHeight + (n - 1) * Rows.CardGap), Align.Centre, Align.End);
        ArrangeButtons(stack, Rows.CardGap, vertical: true);
    }

    private void ArrangeButtons(RectangleF area, float gap, bool vertical)
    {
        Span<RectangleF> boxes = stackalloc RectangleF[_buttons.Length];
        Arrange.Even(area, gap, vertical, boxes);
        for (var i = 0; i < _buttons.Length; i++)
        {
            var b = _buttons[i];
            var box = boxes[i];
            ShapeLayout.Put(b.Button.Object, box);
            if (b.Icon is null)
            {
                ShapeLayout.Put(b.Label, new RectangleF(0, 0, box.Width, box.Height));
                continue;
            }
            const float icon = 72;
            const float label = 52;
            if (box.Height < 26 + icon + 10 + label + 8)
            {
                // Too low for the icon above the name (larger text beside the board): the icon before it.
                var side = MathF.Min(48, box.Height - 16);
                ShapeLayout.Put(b.Icon, new RectangleF(12, (box.Height - side) * 0.5f, side, side));
                ShapeLayout.Put(b.Label, new RectangleF(12 + side + 8, (box.Height - label) * 0.5f, box.Width - side - 32, label));
                continue;
            }
            var top = MathF.Max(26, (box.Height - icon - 10 - label) * 0.5f);
            ShapeLayout.Put(b.Icon, new RectangleF((box.Width - icon) * 0.5f, top, icon, icon));
            ShapeLayout.Put(b.Label, new RectangleF(8, top + icon + 10, box.Width - 16, label));
        }
    }
}
