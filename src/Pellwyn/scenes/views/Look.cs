using System.Numerics;
using Pellwyn.Platform;

namespace Pellwyn.Scenes.Views;

/// <summary>Where a UI element sits in its parent, in canvas units (y down from the parent's top-left).</summary>
internal readonly record struct Spot(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>A fixed box measured from the parent's top-left corner.</summary>
    public static Spot Box(float x, float y, float width, float height) =>
        new(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));

    /// <summary>A fixed box around the parent's centre.</summary>
    public static Spot Centre(float width, float height, float dx = 0, float dy = 0) =>
        new(Half, Half, Half, new Vector2(dx, dy), new Vector2(width, height));

    /// <summary>A fixed box hanging from the middle of the parent's top edge.</summary>
    public static Spot TopCentre(float width, float height, float top = 0) =>
        new(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, top), new Vector2(width, height));

    /// <summary>A fixed box standing on the middle of the parent's bottom edge.</summary>
    public static Spot BottomCentre(float width, float height, float bottom = 0) =>
        new(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -bottom), new Vector2(width, height));

    /// <summary>A fixed box hanging from the parent's top-right corner, <paramref name="right"/> in from its right edge.</summary>
    public static Spot TopRight(float width, float height, float right, float top) =>
        new(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-right, top), new Vector2(width, height));

    /// <summary>A band <paramref name="height"/> high across the parent's width, inset from its sides, <paramref name="top"/> below its top.</summary>
    public static Spot TopBand(float left, float right, float top, float height) =>
        new(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2((left - right) * 0.5f, top), new Vector2(-(left + right), height));

    /// <summary>The parent's whole rectangle, inset by the margins.</summary>
    public static Spot Fill(float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        new(Vector2.Zero, Vector2.One, Half, new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f), new Vector2(-(left + right), -(top + bottom)));

    /// <summary>The same box grown by <paramref name="by"/> on every side and moved down by <paramref name="down"/>.</summary>
    public Spot Grown(float by, float down = 0) =>
        this with { Size = Size + new Vector2(2 * by), Position = Position - by * (Vector2.One - 2 * Pivot) + new Vector2(0, down) };

    private static Vector2 Half => new(0.5f, 0.5f);
}

internal enum TextRole
{
    Title,
    Heading,
    Body,
    Label,
    Caption,
    Number,
    BigNumber,
    Action,
}

/// <summary>The look shared by every screen: colours, type sizes and corner sizes.</summary>
internal static class Look
{
    public static readonly Color Ink = Hex("#1B2130");
    public static readonly Color MutedInk = Hex("#566075");
    public static readonly Color Surface = Color.White;
    public static readonly Color Track = Hex("#E8ECF4");
    public static readonly Color SoftButton = Hex("#EEF1F7");
    public static readonly Color Scrim = Hex("#0E1322").WithAlpha(0.55f);
    public static readonly Color Shadow = Color.Black.WithAlpha(0.55f);
    public static readonly Color FlatShadow = Color.Black.WithAlpha(0.07f);
    public static readonly Color OnAccent = Color.White;
    public static readonly Color Backdrop = Hex("#F4F6FB");

    /// <summary>The first theme's colour, shown until the stored theme is applied.</summary>
    public const string StartAccent = "#4C8BF5";

    /// <summary>A label too long for its box shrinks down to this share of its size before it wraps or clips.</summary>
    public const float SmallestFit = 0.7f;

    public static float Size(TextRole role) => role switch
    {
        TextRole.Title => 64,
        TextRole.Heading => 46,
        TextRole.Body => 42,
        TextRole.Label => 38,
        TextRole.Caption => 32,
        TextRole.Number => 46,
        TextRole.BigNumber => 76,
        TextRole.Action => 40,
        _ => 40,
    };

    public static FontStyle Style(TextRole role) =>
        role is TextRole.Title or TextRole.Heading or TextRole.Number or TextRole.BigNumber or TextRole.Action or TextRole.Label
            ? FontStyle.Bold
            : FontStyle.Regular;

    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;
}

/// <summary>What a button looks like: the accent face with light text, a soft face with ink, or a white card.</summary>
internal enum ButtonKind
{
    Primary,
    Soft,
    Card,
}
