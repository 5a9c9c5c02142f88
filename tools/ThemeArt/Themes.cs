/*
 * Holds twelve themes as immutable data: the colours, corner style, mark style, material and
 * background painter that drawing code reads when it produces a theme's art. The methods in
 * Widgets take one Theme and choose radii, stroke caps and ornaments from it, while Themes.All
 * supplies the instances, built once when that class is initialised. IsRound and Cap follow from
 * Shape, and Folder and Seed from Number, so those two inputs decide more than their own value.
 * Nothing is painted here; Background is a stored delegate that runs when a caller invokes it.
 */
using SkiaSharp;
using static Pellwyn.ThemeArt.Palette;

namespace Pellwyn.ThemeArt;

/// <summary>
/// Read through Theme.IsRound, which turns it into corner radii, button outlines and line ends. A
/// third value would count as not round everywhere that property is used.
/// </summary>
internal enum Shape
{
    Square,
    Round,
}

/// <summary>How the X and O are rendered.</summary>
internal enum MarkStyle
{
    /// <summary>Raised, two-tone marks with a soft contact shadow.</summary>
    Soft,

    /// <summary>Glowing tubes with a bright core, for dark boards.</summary>
    Neon,

    /// <summary>Blocky marks on a 32-pixel grid with hard shading.</summary>
    Pixel,

    /// <summary>Comic-book marks: heavy ink outline and a hard offset shadow.</summary>
    Pop,
}

/// <summary>The material of the board and of the panel frames that match it.</summary>
internal enum Material
{
    /// <summary>
    /// Has no branch of its own in the statistics panel, so a Card theme gets the plain accent
    /// frame, solid hairline and, if square, corner dots.
    /// </summary>
    Card,
    Paper,
    /// <summary>
    /// Turns the panel's hairline into a dashed, round-ended line that reads as stitching.
    /// </summary>
    Cloth,
    Wood,
    /// <summary>
    /// Puts four-pointed stars in the panel corners and takes precedence there over the round or
    /// square choice.
    /// </summary>
    Slate,
    /// <summary>
    /// Sends the panel down a separate path without antialiasing. It is distinct from
    /// MarkStyle.Pixel, so a theme has to set both to match.
    /// </summary>
    Pixel,
    Pop,
}

/// <summary>
/// Number must be unique, because Folder and Seed derive from it alone and two themes sharing one
/// would share both.
/// </summary>
internal sealed record Theme(
    int Number,
    string Name,
    SKColor Accent,
    Shape Shape,
    SKColor X,
    SKColor O,
    MarkStyle Marks,
    Material Material,
    SKColor BoardFill,
    SKColor BoardRim,
    SKColor GridLine,
    SKColor WinLine,
    SKColor Paper,
    Action<SKCanvas, int, int, Decor> Background)
{
    public bool IsRound => Shape == Shape.Round;

    /// <summary>
    /// A round cap adds half the stroke width beyond each end point and a butt cap adds nothing, so
    /// code that places line ends must allow for the difference, as Widgets.WinLine does.
    /// </summary>
    public SKStrokeCap Cap => IsRound ? SKStrokeCap.Round : SKStrokeCap.Butt;

    public string Folder => $"theme_{Number}";

    /// <summary>A per-theme seed so each theme's scattered details differ but never change between runs.</summary>
    public ulong Seed => 0x5EED_0000UL + (ulong)Number;
}

internal static class Themes
{
    /// <summary>
    /// The named colours stand in their declared positions, which is what lets unnamed arguments
    /// follow them; moving one out of place stops the row compiling.
    /// </summary>
    public static readonly IReadOnlyList<Theme> All =
    [
        new(1, "Notebook", Hex("#4C8BF5"), Shape.Square,
            X: Hex("#3A7BEA"), O: Hex("#E5620E"), MarkStyle.Soft, Material.Paper,
            BoardFill: Hex("#FFFFFF"), BoardRim: Hex("#BBD1F8"), GridLine: Hex("#4C8BF5"),
            WinLine: Hex("#E6335A"), Paper: Hex("#F7FAFF"), Backgrounds.Notebook),
        new(2, "Meadow", Hex("#38C05D"), Shape.Square,
            X: Hex("#1F9A47"), O: Hex("#2D4A9B"), MarkStyle.Soft, Material.Card,
            BoardFill: Hex("#FFFFFF"), BoardRim: Hex("#B6E6C2"), GridLine: Hex("#38C05D"),
            WinLine: Hex("#F29A0F"), Paper: Hex("#F5FCF6"), Backgrounds.Meadow),
        new(3, "Candy", Hex("#DE0000"), Shape.Round,
            X: Hex("#DE0000"), O: Hex("#2463C8"), MarkStyle.Soft, Material.Card,
            BoardFill: Hex("#FFFDFC"), BoardRim: Hex("#F4A6A0"), GridLine: Hex("#F08A84"),
            WinLine: Hex("#FFB300"), Paper: Hex("#FFF8F7"), Backgrounds.Candy),
        new(4, "Forest", Hex("#086000"), Shape.Round,
            X: Hex("#0B6A03"), O: Hex("#C46A00"), MarkStyle.Soft, Material.Card,
            BoardFill: Hex("#FBFAF1"), BoardRim: Hex("#4E8A3E"), GridLine: Hex("#9CC08C"),
            WinLine: Hex("#E0402B"), Paper: Hex("#F8FBF3"), Backgrounds.Forest),
        new(5, "Woodshop", Hex("#8A6A3E"), Shape.Round,
            X: Hex("#4A2C12"), O: Hex("#1C6E66"), MarkStyle.Soft, Material.Wood,
            BoardFill: Hex("#E4C38F"), BoardRim: Hex("#8A6A3E"), GridLine: Hex("#6E4E26"),
            WinLine: Hex("#D63A1F"), Paper: Hex("#FBF4E8"), Backgrounds.Planks),
        new(6, "Night", Hex("#263238"), Shape.Square,
            X: Hex("#FFB93E"), O: Hex("#5FD4F0"), MarkStyle.Neon, Material.Slate,
            BoardFill: Hex("#263238"), BoardRim: Hex("#455A64"), GridLine: Hex("#CFD8DC"),
            WinLine: Hex("#FF5C8D"), Paper: Hex("#F1F3F8"), Backgrounds.Twilight),
        new(7, "Bubbles", Hex("#5515BD"), Shape.Round,
            X: Hex("#5515BD"), O: Hex("#0E9C86"), MarkStyle.Soft, Material.Card,
            BoardFill: Hex("#FFFFFF"), BoardRim: Hex("#C5B1EE"), GridLine: Hex("#B49AE8"),
            WinLine: Hex("#FF7A45"), Paper: Hex("#FAF7FF"), Backgrounds.Bubbles),
        new(8, "Confetti", Hex("#E74575"), Shape.Round,
            X: Hex("#E23E70"), O: Hex("#3A47A8"), MarkStyle.Soft, Material.Card,
            BoardFill: Hex("#FFFFFF"), BoardRim: Hex("#F7B6C9"), GridLine: Hex("#F29AB5"),
            WinLine: Hex("#1FB6A6"), Paper: Hex("#FFF8FA"), Backgrounds.Confetti),
        new(9, "Picnic", Hex("#903850"), Shape.Square,
            X: Hex("#A0325A"), O: Hex("#2D7A6A"), MarkStyle.Soft, Material.Cloth,
            BoardFill: Hex("#FFFCF8"), BoardRim: Hex("#903850"), GridLine: Hex("#C9879A"),
            WinLine: Hex("#E8A317"), Paper: Hex("#FFF9F6"), Backgrounds.Gingham),
        new(10, "Arcade", Hex("#1400FF"), Shape.Square,
            X: Hex("#1400FF"), O: Hex("#FF5A00"), MarkStyle.Pixel, Material.Pixel,
            BoardFill: Hex("#FFFFFF"), BoardRim: Hex("#C9C6FF"), GridLine: Hex("#8F86FF"),
            WinLine: Hex("#00B86B"), Paper: Hex("#F7F7FF"), Backgrounds.Arcade),
        new(11, "Seaside", Hex("#02ABE9"), Shape.Square,
            X: Hex("#0087C7"), O: Hex("#F0513D"), MarkStyle.Soft, Material.Card,
            BoardFill: Hex("#FFF9EE"), BoardRim: Hex("#8FD3EE"), GridLine: Hex("#02ABE9"),
            WinLine: Hex("#FFB020"), Paper: Hex("#F4FBFE"), Backgrounds.Seaside),
        new(12, "Pop", Hex("#E5282C"), Shape.Square,
            X: Hex("#E5282C"), O: Hex("#FFC21F"), MarkStyle.Pop, Material.Pop,
            BoardFill: Hex("#FFFFFF"), BoardRim: Hex("#1B1B1F"), GridLine: Hex("#1B1B1F"),
            WinLine: Hex("#1E6BFF"), Paper: Hex("#FFFAF0"), Backgrounds.Halftone),
    ];
}
