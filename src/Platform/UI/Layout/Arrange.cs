using System.Drawing;

namespace Pellwyn.Platform.Layout;

/// <summary>A length along one axis of a stack or row: a fixed number of units, or a share of what is left.</summary>
public readonly record struct Length(float Units, float Weight)
{
    /// <summary>Exactly this many canvas units.</summary>
    public static Length Fixed(float units) => new(units, 0f);

    /// <summary>A share of the room the fixed items leave; two items of weight 1 split it evenly.</summary>
    public static Length Fill(float weight = 1f) => new(0f, weight);

    public static implicit operator Length(float units) => Fixed(units);
}

/// <summary>Space kept free inside a rectangle's edges.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float units) => new(units, units, units, units);

    public static Padding Sides(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);
}

/// <summary>Where a smaller box sits inside a larger one along one axis.</summary>
public enum Align
{
    Start,
    Centre,
    End,
}

/// <summary>
/// The layout primitives: each takes the rectangle to fill and writes the rectangles of its items, in the same
/// units (canvas units, y down). They allocate nothing, so a layout can be redone whenever the window changes.
/// </summary>
public static class Arrange
{
    /// <summary>The rectangle with its edges moved inwards by the padding (never negative in size).</summary>
    public static RectangleF Inset(RectangleF area, Padding padding) =>
        new(area.X + padding.Left, area.Y + padding.Top,
            MathF.Max(0f, area.Width - padding.Left - padding.Right), MathF.Max(0f, area.Height - padding.Top - padding.Bottom));

    /// <summary>A box of the given size placed inside the area by the two alignments.</summary>
    public static RectangleF Place(RectangleF area, SizeF size, Align horizontal = Align.Centre, Align vertical = Align.Centre) =>
        new(area.X + Offset(area.Width - size.Width, horizontal), area.Y + Offset(area.Height - size.Height, vertical), size.Width, size.Height);

    /// <summary>The largest square inside the area, placed by the alignments.</summary>
    public static RectangleF Square(RectangleF area, Align horizontal = Align.Centre, Align vertical = Align.Centre)
    {
        var side = MathF.Min(area.Width, area.Height);
        return Place(area, new SizeF(side, side), horizontal, vertical);
    }

    /// <summary>Items one below the other, each as wide as the area, <paramref name="gap"/> apart.</summary>
    public static void Stack(RectangleF area, float gap, ReadOnlySpan<Length> heights, Span<RectangleF> into)
    {
        Check(heights.Length, into.Length);
        Span<float> sizes = stackalloc float[heights.Length];
        Resolve(area.Height, gap, heights, sizes);
        var y = area.Y;
        for (var i = 0; i < heights.Length; i++)
        {
            into[i] = new RectangleF(area.X, y, area.Width, sizes[i]);
            y += sizes[i] + gap;
        }
    }

    /// <summary>Items side by side, left to right, each as tall as the area, <paramref name="gap"/> apart.</summary>
    public static void Row(RectangleF area, float gap, ReadOnlySpan<Length> widths, Span<RectangleF> into)
    {
        Check(widths.Length, into.Length);
        Span<float> sizes = stackalloc float[widths.Length];
        Resolve(area.Width, gap, widths, sizes);
        var x = area.X;
        for (var i = 0; i < widths.Length; i++)
        {
            into[i] = new RectangleF(x, area.Y, sizes[i], area.Height);
            x += sizes[i] + gap;
        }
    }

    /// <summary>As many equal items as <paramref name="into"/> holds, in a row, or in a stack when <paramref name="vertical"/>.</summary>
    public static void Even(RectangleF area, float gap, bool vertical, Span<RectangleF> into)
    {
        var n = into.Length;
        if (n == 0)
            return;
        var total = vertical ? area.Height : area.Width;
        var size = MathF.Max(0f, (total - gap * (n - 1)) / n);
        for (var i = 0; i < n; i++)
        {
            into[i] = vertical
                ? new RectangleF(area.X, area.Y + i * (size + gap), area.Width, size)
                : new RectangleF(area.X + i * (size + gap), area.Y, size, area.Height);
        }
    }

    /// <summary>Equal cells filled row by row, <paramref name="columns"/> to a row, as many rows as the items need.</summary>
    public static void Grid(RectangleF area, int columns, float gapX, float gapY, Span<RectangleF> into)
    {
        if (columns < 1)
            throw new ArgumentOutOfRangeException(nameof(columns), columns, "A grid needs at least one column.");
        var rows = (into.Length + columns - 1) / columns;
        if (rows == 0)
            return;
        var w = MathF.Max(0f, (area.Width - gapX * (columns - 1)) / columns);
        var h = MathF.Max(0f, (area.Height - gapY * (rows - 1)) / rows);
        for (var i = 0; i < into.Length; i++)
            into[i] = new RectangleF(area.X + i % columns * (w + gapX), area.Y + i / columns * (h + gapY), w, h);
    }

    /// <summary>The size a grid of cells of <paramref name="cell"/> needs for <paramref name="count"/> items.</summary>
    public static SizeF GridSize(int count, int columns, SizeF cell, float gapX, float gapY)
    {
        if (columns < 1)
            throw new ArgumentOutOfRangeException(nameof(columns), columns, "A grid needs at least one column.");
        var cols = Math.Min(columns, count);
        var rows = (count + columns - 1) / columns;
        return new SizeF(cols * cell.Width + Math.Max(0, cols - 1) * gapX, rows * cell.Height + Math.Max(0, rows - 1) * gapY);
    }

    private static float Offset(float free, Align align) => align switch
    {
        Align.Start => 0f,
        Align.End => free,
        _ => free * 0.5f,
    };

    private static void Check(int items, int slots)
    {
        if (items != slots)
            throw new ArgumentException($"{items} lengths for {slots} rectangles.", nameof(slots));
    }

    /// <summary>Fixed lengths as given; what is left after them and the gaps is shared by weight (never below 0).</summary>
    private static void Resolve(float total, float gap, ReadOnlySpan<Length> lengths, Span<float> into)
    {
        var fixedSum = 0f;
        var weights = 0f;
        foreach (var l in lengths)
        {
            fixedSum += l.Units;
            weights += l.Weight;
        }
        var free = MathF.Max(0f, total - fixedSum - gap * Math.Max(0, lengths.Length - 1));
        for (var i = 0; i < lengths.Length; i++)
            into[i] = lengths[i].Units + (weights > 0f ? free * lengths[i].Weight / weights : 0f);
    }
}
