using System.Numerics;
using Pellwyn.Platform.Headless;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>
/// Text wrapping and placement. The headless measurer gives each character half the font size, so a 40-unit
/// font puts 20 units per character: a 220-unit line holds 11 characters.
/// </summary>
public class TextLabelTests
{
    public static TheoryData<string, float, bool, string[]> Wraps => new()
    {
        { "hello world foo", 220, true, ["hello world", "foo"] },          // exactly full; the space after need not fit
        { "hello world foo", 200, true, ["hello", "world foo"] },
        { "abcdefghijklmnop", 100, true, ["abcde", "fghij", "klmno", "p"] }, // a word wider than the line is cut
        { "one\n\ntwo", 220, true, ["one", "", "two"] },
        { "a   b", 40, true, ["a", "b"] },
        { "short", 220, true, ["short"] },
        { "  lead and trail  ", 100, true, ["lead", "and", "trail"] },
        { "no wrapping here at all", 100, false, ["no wrapping here at all"] },
        { "", 220, true, [] },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Lines_break_between_words_to_fit_the_width(string text, float width, bool wrap, string[] lines)
    {
        var (host, label) = Label(text, new Vector2(width, 400), l => l.Wrap = wrap);
        host.RunFrame();

        Assert.Equal(lines, label.Lines);
    }

    [Fact]
    public void Lines_are_centred_in_the_rectangle_and_drawn_at_the_canvas_scale()
    {
        var (host, _) = Label("hello world foo", new Vector2(220, 200), _ => { });
        var renderer = (RecordingRenderer)host.Renderer!;
        host.RunFrame();

        // The rectangle is 110 x 100 px at (215, 430); lines are 20 px glyphs in 24 px line boxes.
        Assert.Equal(
            [("hello world", new Vector2(215, 458), 20f), ("foo", new Vector2(255, 482), 20f)],
            renderer.Texts);
    }

    [Theory]
    [InlineData(TextAlign.Start, TextAlign.Start, 215, 432)]
    [InlineData(TextAlign.End, TextAlign.End, 295, 508)]
    public void Alignment_puts_lines_against_the_chosen_edges(TextAlign horizontal, TextAlign vertical, float x, float y)
    {
        var (host, _) = Label("foo", new Vector2(220, 200), l =>
        {
            l.HorizontalAlign = horizontal;
            l.VerticalAlign = vertical;
        });
        var renderer = (RecordingRenderer)host.Renderer!;
        host.RunFrame();

        Assert.Equal(new Vector2(x, y), Assert.Single(renderer.Texts).TopLeft);
    }

    [Fact]
    public void A_text_that_does_not_fit_shrinks_down_to_the_minimum_size()
    {
        var (host, label) = Label("one two three four five", new Vector2(200, 100), l => l.MinFontSize = 10);
        host.RunFrame();

        Assert.InRange(label.EffectiveFontSize, 10f, 39.9f);
        Assert.True(label.Lines.Count * label.EffectiveFontSize * label.LineSpacing <= 100.5f);
        Assert.All(label.Lines, line => Assert.True(line.Length * label.EffectiveFontSize * 0.5f <= 200.5f, line));

        // A taller rectangle needs less shrinking: the layout follows the height, not only the width.
        var shrunk = label.EffectiveFontSize;
        label.Object.Require<UiRect>().Size = new Vector2(200, 400);
        host.RunFrame();
        Assert.True(label.EffectiveFontSize > shrunk, $"{label.EffectiveFontSize} after {shrunk}");
    }

    [Theory]
    [InlineData(20f, new[] { "abcdefghijklmnop" })] // at 25 units and below the word holds its line whole
    [InlineData(30f, new[] { "abcdefghijklm", "nop" })] // smaller than the least size allowed: cut there
    public void A_word_too_wide_for_its_line_shrinks_before_it_is_cut(float least, string[] lines)
    {
        // A 200-unit box at 40 units holds 10 characters: the 16-letter word would be cut into two lines that
        // fit the height, which is no fit.
        var (host, label) = Label("abcdefghijklmnop", new Vector2(200, 400), l => l.MinFontSize = least);
        host.RunFrame();

        Assert.Equal(lines, label.Lines);
        Assert.True(label.EffectiveFontSize <= MathF.Max(least, 25f), $"drawn at {label.EffectiveFontSize}");
    }

    [Fact]
    public void A_new_text_is_laid_out_again_and_a_transparent_or_empty_one_draws_nothing()
    {
        var (host, label) = Label("first", new Vector2(220, 200), _ => { });
        var renderer = (RecordingRenderer)host.Renderer!;
        host.RunFrame();

        label.Text = "second line of text";
        host.RunFrame();
        Assert.Equal(["second line", "of text"], label.Lines);

        renderer.Reset();
        label.Color = new Color(0, 0, 0, 0);
        host.RunFrame();
        label.Color = Color.Black;
        label.Text = "";
        host.RunFrame();
        Assert.Empty(renderer.Texts);
    }

    private static (HeadlessHost, TextLabel) Label(string text, Vector2 size, Action<TextLabel> setup)
    {
        var host = TestScenes.Load(w =>
        {
            var canvas = TestScenes.Canvas(w);
            var o = w.CreateObject("Label", canvas);
            o.Add<UiRect>().At(new Vector2(0.5f, 0.5f), size);
            var label = o.Add(new TextLabel { Text = text, FontSize = 40 });
            setup(label);
        });
        host.Renderer = new RecordingRenderer();
        return (host, host.World.Find("Canvas/Label")!.Require<TextLabel>());
    }
}
