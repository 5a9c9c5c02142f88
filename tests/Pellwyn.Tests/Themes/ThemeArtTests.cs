using StbImageSharp;

namespace Pellwyn.Tests.Themes;

/// <summary>
/// The committed theme art, read the way the game reads it: every theme has its eight sprites at their sizes, body
/// text stays readable on its backgrounds, round themes are drawn round while the others are square, and the
/// decorations picture holds exactly what the game's table of decorations says it does.
/// </summary>
public class ThemeArtTests
{
    /// <summary>The ink the game sets body text in.</summary>
    private static readonly (byte R, byte G, byte B) BodyInk = (0x1B, 0x21, 0x30);

    private const double MinTextContrast = 4.5;

    /// <summary>The statistics table is nine-sliced with this border; text sits only inside it.</summary>
    private const int StatsBorder = 64;

    private static readonly int[] RoundThemes = [3, 4, 5, 7, 8];

    private static readonly Dictionary<string, (int Width, int Height)> Sizes = new(StringComparer.Ordinal)
    {
        ["iks.png"] = (512, 512),
        ["oks.png"] = (512, 512),
        ["board.png"] = (1536, 1536),
        ["gameBackground.png"] = (1080, 1920),
        ["stats_table_background.png"] = (960, 1280),
        ["round_theme_close.png"] = (160, 160),
        ["cross_line.png"] = (704, 32),
    };

    public static TheoryData<int> AllThemes => new(Enumerable.Range(1, 12));

    private static string ThemeFolder(int theme) => Path.Combine(RepoRoot.Assets, "themes", "theme_" + theme);

    private static ImageResult Decode(int theme, string file) =>
        ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(ThemeFolder(theme), file)), ColorComponents.RedGreenBlueAlpha);

    [Theory]
    [MemberData(nameof(AllThemes))]
    public void Each_theme_holds_exactly_the_eight_sprites_and_each_decodes_at_its_size(int theme)
    {
        var folder = ThemeFolder(theme);
        Assert.True(Directory.Exists(folder), folder + " is missing");
        var table = Pellwyn.Themes.ThemeDecorations.Themes[theme - 1];
        var sizes = new Dictionary<string, (int Width, int Height)>(Sizes, StringComparer.Ordinal)
        {
            ["decorations.png"] = (table.SheetWidth, table.SheetHeight),
        };

        // Every file in the folder is loaded as part of the theme, so nothing else may live there.
        var files = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(sizes.Keys.Order(StringComparer.Ordinal), files);

        foreach (var (file, (w, h)) in sizes)
        {
            var img = Decode(theme, file);
            Assert.True((w, h) == (img.Width, img.Height), $"theme_{theme}/{file} is {img.Width}x{img.Height}, expected {w}x{h}");
            Assert.Equal(ColorComponents.RedGreenBlueAlpha, img.Comp);
        }
    }

    [Theory]
    [MemberData(nameof(AllThemes))]
    public void Body_text_reads_on_every_pixel_of_the_backgrounds(int theme)
    {
        AssertReadable(theme, "gameBackground.png", inset: 0);
        AssertReadable(theme, "stats_table_background.png", inset: StatsBorder);
    }

    private static void AssertReadable(int theme, string file, int inset)
    {
        var img = Decode(theme, file);
        var ink = Luminance(BodyInk.R, BodyInk.G, BodyInk.B);
        var worst = double.MaxValue;
        var at = (X: 0, Y: 0);
        var d = img.Data;
        for (var y = inset; y < img.Height - inset; y++)
        {
            for (var x = inset; x < img.Width - inset; x++)
            {
                var i = (y * img.Width + x) * 4;
                // Text sits on what lies under a see-through pixel too, which this art cannot promise.
                Assert.True(d[i + 3] == 255, $"theme_{theme}/{file} is not opaque at ({x},{y}): alpha {d[i + 3]}");
                var c = Contrast(Luminance(d[i], d[i + 1], d[i + 2]), ink);
                if (c < worst)
                    (worst, at) = (c, (x, y));
            }
        }
        Assert.True(worst >= MinTextContrast, $"theme_{theme}/{file}: contrast {worst:F2}:1 with the body ink at ({at.X},{at.Y})");
    }

    [Theory]
    [MemberData(nameof(AllThemes))]
    public void Round_themes_have_round_shapes_and_the_others_square_ones(int theme)
    {
        var round = RoundThemes.Contains(theme);
        // Points that a circle (or a board rounded with a large radius) leaves out and a square with slightly
        // softened corners covers: 20 px in from the close button's corner, 100 px in from the board's.
        var close = Decode(theme, "round_theme_close.png");
        var board = Decode(theme, "board.png");
        var closeCorner = AlphaAt(close, 20, 20);
        var boardCorner = AlphaAt(board, 100, 100);
        var boardOther = AlphaAt(board, board.Width - 101, board.Height - 101);

        if (round)
        {
            Assert.True(closeCorner <= 8, $"theme_{theme}: round close button covers its corner (alpha {closeCorner})");
            Assert.True(boardCorner <= 8 && boardOther <= 8, $"theme_{theme}: round board covers its corners (alpha {boardCorner}, {boardOther})");
        }
        else
        {
            Assert.True(closeCorner >= 250, $"theme_{theme}: square close button is cut at its corner (alpha {closeCorner})");
            Assert.True(boardCorner >= 250 && boardOther >= 250, $"theme_{theme}: square board is cut at its corners (alpha {boardCorner}, {boardOther})");
        }
        // Either shape is solid where it must be: the middle of the button and of the board.
        Assert.Equal(255, AlphaAt(close, close.Width / 2, 8));
        Assert.Equal(255, AlphaAt(board, board.Width / 2, board.Height / 2));
    }

    /// <summary>
    /// Each cell the table names holds its decoration whole, drawn up to every edge of the cell and no further: no
    /// ink outside the cells, ink on each cell's four edges, and cells apart unless they are the same cell (a motif
    /// that several decorations show). A table that went stale against the art (a moved, grown or missing
    /// decoration) fails here, and with it the check that no decoration sits under a control.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllThemes))]
    public void The_decorations_picture_holds_each_decoration_in_the_cell_the_table_gives(int theme)
    {
        var img = Decode(theme, "decorations.png");
        var boxes = Pellwyn.Themes.ThemeDecorations.Themes[theme - 1].Boxes;
        var owner = new int[img.Width * img.Height];
        var cells = new HashSet<(int, int, int, int)>();
        for (var i = 0; i < boxes.Length; i++)
        {
            var b = boxes[i];
            Assert.True(b.X + b.Width > 0 && b.Y + b.Height > 0 && b.X < 1080 && b.Y < 1920, $"theme_{theme}: decoration {i + 1} lies off the background");
            // A decoration shows its cell's picture at its box's size, never stretched out of shape.
            Assert.True(Math.Abs((float)b.Width / b.Height - (float)b.CellWidth / b.CellHeight) < 0.05f, $"theme_{theme}: decoration {i + 1} is {b.Width}x{b.Height} from a {b.CellWidth}x{b.CellHeight} cell");
            if (!cells.Add((b.CellX, b.CellY, b.CellWidth, b.CellHeight)))
                continue;
            Assert.True(b.CellX >= 0 && b.CellY >= 0 && b.CellX + b.CellWidth <= img.Width && b.CellY + b.CellHeight <= img.Height, $"theme_{theme}: cell {i + 1} leaves the picture");
            var edges = new bool[4];
            for (var y = b.CellY; y < b.CellY + b.CellHeight; y++)
            {
                for (var x = b.CellX; x < b.CellX + b.CellWidth; x++)
                {
                    Assert.True(owner[y * img.Width + x] == 0, $"theme_{theme}: cells {owner[y * img.Width + x]} and {i + 1} overlap");
                    owner[y * img.Width + x] = i + 1;
                    if (AlphaAt(img, x, y) == 0)
                        continue;
                    edges[0] |= x == b.CellX;
                    edges[1] |= y == b.CellY;
                    edges[2] |= x == b.CellX + b.CellWidth - 1;
                    edges[3] |= y == b.CellY + b.CellHeight - 1;
                }
            }
            Assert.True(edges.All(e => e), $"theme_{theme}: decoration {i + 1} does not reach every edge of its cell ({string.Join(",", edges)})");
        }
        for (var y = 0; y < img.Height; y++)
        {
            for (var x = 0; x < img.Width; x++)
                Assert.True(owner[y * img.Width + x] != 0 || AlphaAt(img, x, y) == 0, $"theme_{theme}/decorations.png has ink outside every cell at ({x},{y})");
        }
    }

    private static byte AlphaAt(ImageResult img, int x, int y) => img.Data[(y * img.Width + x) * 4 + 3];

    private static readonly double[] Linear = Enumerable.Range(0, 256).Select(i =>
    {
        var s = i / 255.0;
        return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }).ToArray();

    /// <summary>Relative luminance, as the web's accessibility guidelines define it for contrast.</summary>
    private static double Luminance(byte r, byte g, byte b) => 0.2126 * Linear[r] + 0.7152 * Linear[g] + 0.0722 * Linear[b];

    private static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    [Fact]
    public void The_contrast_maths_gives_the_textbook_values()
    {
        Assert.Equal(21.0, Contrast(Luminance(255, 255, 255), Luminance(0, 0, 0)), 2);
        Assert.Equal(4.54, Contrast(Luminance(255, 255, 255), Luminance(0x76, 0x76, 0x76)), 2);
        Assert.True(Contrast(Luminance(255, 255, 255), Luminance(0x77, 0x77, 0x77)) < MinTextContrast);
    }
}

/// <summary>The repository the tests were built from: the folder that holds Pellwyn.slnx, above the test assembly.</summary>
internal static class RepoRoot
{
    public static string Path { get; } = Find();

    public static string Assets => System.IO.Path.Combine(Path, "assets");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Pellwyn.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("No folder with Pellwyn.slnx above " + AppContext.BaseDirectory);
    }
}
