using System.Numerics;
using Pellwyn.Platform;

namespace Pellwyn.Scenes.Views;

/// <summary>
/// Fits a panel's card to the room the window gives it: as large as it was made where that fits, else no taller
/// than the window less a margin, its content scrolling inside below the title, and in a narrow window no wider
/// either, the content then taking the narrower card in proportion (each box keeps its share of its parent's
/// width, and a label made to keep to one line may break onto more where a space allows, so texts wrap or shrink
/// in their narrower boxes and nothing leaves the card).
/// </summary>
internal static class PanelFit
{
    /// <summary>Canvas units kept free between the card and the window's top and bottom edges.</summary>
    public const float Margin = 40;

    /// <summary>Canvas units kept free between a narrowed card and the window's sides.</summary>
    public const float SideMargin = 24;

    /// <summary>How wide a card can be in the room the window gives, in canvas units.</summary>
    public static float WidthFor(SceneObject card, float width) => MathF.Max(0f, MathF.Min(width, Room(card).X - 2 * SideMargin));

    /// <summary>Where the content of a card with a title row begins to show: under the title and the close control.</summary>
    public const float TitledViewTop = 152;

    /// <summary>The canvas units the panels' canvas shows of the window, as last arranged.</summary>
    public static Vector2 Room(SceneObject card)
    {
        ArgumentNullException.ThrowIfNull(card);
        for (var o = card.Parent; o is not null; o = o.Parent)
        {
            if (o.Get<Canvas>() is { } canvas)
            {
                var screen = card.World.ScreenSize;
                var scale = canvas.ComputeScale(screen);
                return scale > 0f ? screen / scale : screen;
            }
        }
        throw new InvalidOperationException(card.Path + " is on no canvas");
    }

    /// <summary>Remembers the size a card is built at, which <see cref="Fit(SceneObject)"/> gives it back where the room holds it.</summary>
    public static void Built(SceneObject card, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(card);
        (card.Get<AsBuilt>() ?? card.Add<AsBuilt>()).Size = new Vector2(width, height);
    }

    /// <summary>Fits a card to the room at the size it was built at (see <see cref="Built"/>).</summary>
    public static void Fit(SceneObject card)
    {
        ArgumentNullException.ThrowIfNull(card);
        var built = card.Get<AsBuilt>() ?? throw new InvalidOperationException(card.Path + " has no size as built");
        Fit(card, built.Size.X, built.Size.Y);
    }

    /// <summary>
    /// Gives the card <paramref name="width"/> by <paramref name="height"/> canvas units where the room holds them, less
    /// where it does not, with the content <paramref name="height"/> high scrolling in it. With
    /// <paramref name="proportional"/> false the view lays its content out for the width it is given itself.
    /// </summary>
    public static void Fit(SceneObject card, float width, float height, bool proportional = true)
    {
        ArgumentNullException.ThrowIfNull(card);
        var room = Room(card);
        var w = WidthFor(card, width);
        // A card the window holds is left as it is, however little room it leaves around it (the settings panel's
        // seven rows take 1392 of the 1400 units a wide window shows); one it does not hold keeps its margins and
        // scrolls.
        var h = height <= room.Y ? height : MathF.Max(0f, MathF.Min(height, room.Y - 2 * Margin));
        var narrowed = w < width;
        if (proportional && narrowed && !card.Has<Proportional>())
        {
            var made = card.Add<Proportional>();
            foreach (var child in card.Children)
            {
                if (!child.Has<Pinned>())
                    MakeProportional(child, width, made.OneLine);
                else if (child.Get<TextLabel>() is { } title && child.Get<UiRect>() is { } band)
                    made.Titles.Add((title, (band.AnchorMax.X - band.AnchorMin.X) * width + band.Size.X, title.MinFontSize, title.Wrap));
            }
        }
        if (card.Get<Proportional>() is { } shares)
        {
            var measure = card.World.Services.Text;
            foreach (var (label, built, smallest) in shares.OneLine)
                Narrow(label, measure, narrowed ? built * w / width : built, smallest, narrowed, mayWrap: true);
            // A pinned title spans the card less its fixed ends, and keeps to its one row: it may only shrink.
            foreach (var (label, built, smallest, wraps) in shares.Titles)
            {
                Narrow(label, measure, narrowed ? built - (width - w) : built, smallest, narrowed, mayWrap: false);
                if (!narrowed)
                    label.Wrap = wraps;
            }
        }
        card.Require<UiRect>().Size = new Vector2(w, h);
        card.Require<ScrollView>().ContentHeight = height;
    }

    /// <summary>
    /// A one-line label in a box <paramref name="box"/> canvas units wide: in a narrowed card it takes more lines
    /// where each of its words fits the box at its full size (a label that wraps breaks a word too long for its box
    /// rather than shrink), and otherwise keeps to one line and may shrink as far as that line needs; as built, it
    /// is as it was built.
    /// </summary>
    private static void Narrow(TextLabel label, ITextMeasurer measure, float box, float smallest, bool narrowed, bool mayWrap)
    {
        label.Wrap = false;
        label.MinFontSize = smallest;
        if (!narrowed || string.IsNullOrEmpty(label.Text) || smallest <= 0f)
            return;
        var longest = 0f;
        var words = label.Text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
        foreach (var word in words)
            longest = MathF.Max(longest, measure.MeasureWidth(word, label.FontSize, label.Style));
        // One word (a figure, filled in later) has nowhere to break.
        if (mayWrap && words.Length > 1 && longest <= box)
        {
            label.Wrap = true;
            return;
        }
        var line = measure.MeasureWidth(label.Text, smallest, label.Style);
        if (line > box && line > 0f)
            label.MinFontSize = smallest * box / line * 0.98f;
    }

    /// <summary>
    /// Turns the element's horizontal place into shares of its parent's width, <paramref name="parentWidth"/> canvas
    /// units as built, and its children's into shares of its own: laid out at that width it stands where it stood.
    /// </summary>
    private static void MakeProportional(SceneObject o, float parentWidth, List<(TextLabel, float, float)> oneLine)
    {
        var width = parentWidth;
        if (o.Get<UiRect>() is { } r && parentWidth > 0f)
        {
            width = (r.AnchorMax.X - r.AnchorMin.X) * parentWidth + r.Size.X;
            var left = float.Lerp(r.AnchorMin.X, r.AnchorMax.X, r.Pivot.X) * parentWidth + r.Position.X - r.Pivot.X * width;
            if (IsButtonIcon(o))
            {
                // A button's icon stands just before its centred label: it keeps its distance from the middle.
                Place(r, 0.5f, 0.5f, 0f, left - parentWidth * 0.5f, width);
            }
            else if (r.AnchorMin.X == r.AnchorMax.X && o.Get<UiImage>() is { PreserveAspect: true })
            {
                // A picture that keeps its shape (a logo, an icon, the close control) keeps its size; its middle
                // takes its share of the parent's width.
                var middle = (left + width * 0.5f) / parentWidth;
                Place(r, middle, middle, 0.5f, 0f, width);
            }
            else
            {
                Place(r, left / parentWidth, (left + width) / parentWidth, 0f, 0f, 0f);
            }
        }
        if (o.Get<TextLabel>() is { Wrap: false } label)
            oneLine.Add((label, width, label.MinFontSize));
        foreach (var child in o.Children)
            MakeProportional(child, width, oneLine);
    }

    private static void Place(UiRect r, float anchorMin, float anchorMax, float pivot, float position, float size)
    {
        r.AnchorMin = new Vector2(anchorMin, r.AnchorMin.Y);
        r.AnchorMax = new Vector2(anchorMax, r.AnchorMax.Y);
        r.Pivot = new Vector2(pivot, r.Pivot.Y);
        r.Position = new Vector2(position, r.Position.Y);
        r.Size = new Vector2(size, r.Size.Y);
    }

    /// <summary>The kit's icon on a push button, placed beside the button's label.</summary>
    private static bool IsButtonIcon(SceneObject o) =>
        o.Name == "Icon" && o.Parent is { } button && button.Has<Button>() && button.FindChild("Label") is not null;

    /// <summary>Marks a card whose content has been made proportional, which is done once.</summary>
    /// <summary>The size a card was built at, in canvas units.</summary>
    private sealed class AsBuilt : Component
    {
        public Vector2 Size { get; set; }
    }

    private sealed class Proportional : Component
    {
        /// <summary>The labels built to keep to one line, their boxes' widths and smallest sizes as built.</summary>
        public List<(TextLabel Label, float Width, float Smallest)> OneLine { get; } = [];

        /// <summary>The pinned titles, their bands' widths, smallest sizes and wrapping as built.</summary>
        public List<(TextLabel Label, float Width, float Smallest, bool Wraps)> Titles { get; } = [];
    }
}
