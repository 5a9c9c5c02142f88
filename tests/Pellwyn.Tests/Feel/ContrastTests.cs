using System.Drawing;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;
using StbImageSharp;
using Color = Pellwyn.Platform.Color;

namespace Pellwyn.Tests.Feel;

/// <summary>
/// Every text the screen draws, on every theme and in every state a player meets (both modes, a win, a draw, each
/// panel and dialog), measured against what is really drawn beneath it: 4.5:1, or 3:1 for text of 24 pixels and
/// more. In the high-contrast look every text and mark (the board's marks, the icons, the close crosses) must
/// reach 7:1, the board's lines 4.5:1, and the edge of every track, soft button and check box 3:1 against what lies
/// around it. The background is composed from the frame's own draws under the
/// text's or mark's middle, theme art read from the committed pictures.
/// </summary>
[Collection("GameStatics")]
public class ContrastTests
{
    private const float LargeText = 24f;
    private const float HighText = 7f;
    private const float HighLine = 4.5f;
    private const float HighEdge = 3f;

    private sealed class Compositor : IRenderer
    {
        public readonly List<(string Kind, object? Target, RectangleF Source, Vector2 Center, Vector2 Size, Color Color, string Text, Vector2 TopLeft, float TextSize, float Degrees)> Ops = [];

        public Color Clear { get; private set; }

        /// <summary>How many sides of controls were measured, over every frame.</summary>
        public int EdgesMeasured { get; set; }

        public void BeginFrame(Color clear)
        {
            Ops.Clear();
            Clear = clear;
        }

        public void DrawTexture(Texture texture, RectangleF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint) =>
            Ops.Add(("texture", texture, source, center, size, tint, "", default, 0, rotationDegrees));

        public void FillRect(RectangleF rect, Color color) =>
            Ops.Add(("fill", null, rect, new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2), new Vector2(rect.Width, rect.Height), color, "", default, 0, 0));

        public void DrawText(string text, Vector2 topLeft, float sizePixels, FontStyle style, Color color) =>
            Ops.Add(("text", null, default, default, default, color, text, topLeft, sizePixels, 0));

        public void EndFrame() { }
    }

    private static readonly string Assets = FindAssets();

    private static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var a = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(Path.Combine(a, "themes")))
                return a;
        }
        throw new DirectoryNotFoundException("assets/ not found above the test's folder");
    }

    private static readonly Dictionary<string, ImageResult?> Pictures = [];

    /// <summary>The committed picture a texture stands for, or null for the UI kit's white shapes.</summary>
    private static ImageResult? Picture(string textureName)
    {
        lock (Pictures)
        {
            if (Pictures.TryGetValue(textureName, out var p))
                return p;
            var name = textureName.Replace("theme_", "themes/theme_", StringComparison.Ordinal);
            if (name.StartsWith("themes/themes/", StringComparison.Ordinal))
                name = name["themes/".Length..];
            var path = Path.Combine(Assets, name + ".png");
            p = File.Exists(path) && !textureName.StartsWith("ui/", StringComparison.Ordinal)
                ? ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha)
                : null;
            Pictures[textureName] = p;
            return p;
        }
    }

    private static readonly Dictionary<string, Color> ArtInks = [];

    /// <summary>
    /// The colour a mark's art draws with: the mean of its nearly opaque pixels in the region drawn, times the tint;
    /// the kit's white shapes draw in the tint alone.
    /// </summary>
    private static Color InkOf(Texture texture, RectangleF region, Color tint)
    {
        if (Picture(texture.Name) is not { } pic)
            return tint;
        var key = texture.Name + region;
        Color mean;
        lock (ArtInks)
        {
            if (!ArtInks.TryGetValue(key, out mean))
            {
                double r = 0, g = 0, b = 0;
                var n = 0;
                var d = pic.Data;
                var sx = pic.Width / (float)texture.Width;
                var sy = pic.Height / (float)texture.Height;
                for (var y = (int)(region.Top * sy); y < (int)(region.Bottom * sy) && y < pic.Height; y++)
                {
                    for (var x = (int)(region.Left * sx); x < (int)(region.Right * sx) && x < pic.Width; x++)
                    {
                        var k = 4 * (y * pic.Width + x);
                        if (d[k + 3] < 230)
                            continue;
                        r += d[k];
                        g += d[k + 1];
                        b += d[k + 2];
                        n++;
                    }
                }
                mean = n == 0 ? Color.Clear : new Color((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255), 1f);
                ArtInks[key] = mean;
            }
        }
        return mean * tint;
    }

    private static bool IsMark(string textureName) =>
        textureName.Contains("icon_", StringComparison.Ordinal) || textureName.EndsWith("iks", StringComparison.Ordinal) ||
        textureName.EndsWith("oks", StringComparison.Ordinal) || textureName.EndsWith("round_theme_close", StringComparison.Ordinal);

    private static bool IsLine(string textureName) => textureName.EndsWith("cross_line", StringComparison.Ordinal);

    /// <summary>What the frame shows at a pixel just before draw number <paramref name="before"/>.</summary>
    /// <remarks>Marks count as background only where <paramref name="marksBehind"/> asks (a line crossing them).</remarks>
    private static Color Under(Compositor c, int before, Vector2 at, bool marksBehind = false)
    {
        var bg = c.Clear.WithAlpha(1f);
        for (var i = 0; i < before; i++)
        {
            var op = c.Ops[i];
            if (op.Kind == "text")
                continue;
            var half = new Vector2(MathF.Abs(op.Size.X), MathF.Abs(op.Size.Y)) / 2;
            var p = at;
            // A turned picture (the board's lines) is measured in its own frame: the point turned back about its centre.
            if (op.Degrees != 0f)
            {
                var turn = -op.Degrees * MathF.PI / 180f;
                var d = at - op.Center;
                p = op.Center + new Vector2(d.X * MathF.Cos(turn) - d.Y * MathF.Sin(turn), d.X * MathF.Sin(turn) + d.Y * MathF.Cos(turn));
            }
            if (p.X < op.Center.X - half.X || p.X >= op.Center.X + half.X || p.Y < op.Center.Y - half.Y || p.Y >= op.Center.Y + half.Y)
                continue;
            var colour = op.Color;
            if (op.Kind == "texture")
            {
                var name = ((Texture)op.Target!).Name;
                // Icons, marks and shadows sit beside text, never under it; the kit's shapes are white under their tint.
                var mark = name.EndsWith("iks", StringComparison.Ordinal) || name.EndsWith("oks", StringComparison.Ordinal);
                if (name.Contains("icon_", StringComparison.Ordinal) || (mark && !marksBehind) ||
                    name.EndsWith("shadow", StringComparison.Ordinal) || name.EndsWith("logo", StringComparison.Ordinal))
                    continue;
                if (Picture(name) is { } pic)
                {
                    var tex = (Texture)op.Target!;
                    var u = (op.Source.X + (p.X - (op.Center.X - half.X)) / (2 * half.X) * op.Source.Width) / tex.Width;
                    var v = (op.Source.Y + (p.Y - (op.Center.Y - half.Y)) / (2 * half.Y) * op.Source.Height) / tex.Height;
                    var px = Math.Clamp((int)(u * pic.Width), 0, pic.Width - 1);
                    var py = Math.Clamp((int)(v * pic.Height), 0, pic.Height - 1);
                    var k = 4 * (py * pic.Width + px);
                    var d = pic.Data;
                    colour = new Color(d[k] / 255f, d[k + 1] / 255f, d[k + 2] / 255f, d[k + 3] / 255f) * op.Color;
                }
            }
            bg = Color.Lerp(bg, colour.WithAlpha(1f), colour.A);
        }
        return bg;
    }

    private static IEnumerable<string> Violations(GameplayFixture f, Compositor c, bool high, string where)
    {
        f.Host.Renderer = c;
        f.Host.RunFrame();
        var exempt = DisabledLabels(f);
        var measure = f.Host.Services.Text;
        for (var i = 0; i < c.Ops.Count; i++)
        {
            var op = c.Ops[i];
            if (op.Kind != "text" || op.Color.A <= 0.01f || exempt.Contains(op.Text))
                continue;
            var width = measure.MeasureWidth(op.Text, op.TextSize, FontStyle.Regular);
            var middle = op.TopLeft + new Vector2(width / 2, op.TextSize / 2);
            var bg = Under(c, i, middle);
            var ink = Color.Lerp(bg, op.Color.WithAlpha(1f), op.Color.A);
            var ratio = Color.ContrastRatio(ink, bg);
            var needed = high ? HighText : op.TextSize >= LargeText ? 3f : 4.5f;
            if (ratio < needed)
                yield return $"{where}: \"{op.Text}\" {op.TextSize:F0} px, {ink.ToHex()} on {bg.ToHex()} = {ratio:F2}:1 (needs {needed}:1)";
        }
        if (!high)
            yield break;
        var dimmedIcons = DisabledIcons(f);
        for (var i = 0; i < c.Ops.Count; i++)
        {
            var op = c.Ops[i];
            if (op.Kind != "texture" || op.Color.A <= 0.01f || op.Target is not Texture tex)
                continue;
            var line = IsLine(tex.Name);
            if ((!line && !IsMark(tex.Name)) || dimmedIcons.Contains(tex.Name))
                continue;
            var art = InkOf(tex, op.Source, op.Color);
            var needed = line ? HighLine : HighText;
            // A mark at its middle; a line at points along its length, the marks it crosses counted beneath it.
            var along = new Vector2(MathF.Cos(op.Degrees * MathF.PI / 180f), MathF.Sin(op.Degrees * MathF.PI / 180f)) * op.Size.X;
            foreach (var t in line ? [-0.35f, -0.2f, 0f, 0.2f, 0.35f] : (float[])[0f])
            {
                var at = op.Center + along * t;
                var bg = Under(c, i, at, marksBehind: line);
                var ink = Color.Lerp(bg, art.WithAlpha(1f), art.A);
                var ratio = Color.ContrastRatio(ink, bg);
                if (ratio < needed)
                    yield return $"{where}: {(line ? "line" : "mark")} {tex.Name} at {at.X:F0},{at.Y:F0}, {ink.ToHex()} on {bg.ToHex()} = {ratio:F2}:1 (needs {needed}:1)";
            }
        }
        foreach (var problem in EdgeViolations(f, c, where))
            yield return problem;
    }

    /// <summary>
    /// The edge of every track-coloured control the player can reach on this frame (a segmented control's track,
    /// a soft button, a round header button, a check box), at the middle of each side: what the frame shows just
    /// inside the control against what it shows just outside, 3:1. A control under a dialog, hidden or disabled is
    /// left out; the compositor counts the sides measured so a test knows the look was reached.
    /// </summary>
    private static IEnumerable<string> EdgeViolations(GameplayFixture f, Compositor c, string where)
    {
        var controls = new List<(SceneObject Root, UiImage Shape)>();
        f.World.Visit(o =>
        {
            var (target, usable) = o.Get<Button>() is { } b ? (b.TargetImage, b.Interactable) : o.Get<Toggle>() is { } t ? (t.TargetImage, t.Interactable) : (null, false);
            if (target is { Material.Name: "Track" } && usable)
                controls.Add((o, target));
            else if (o.Name == "Track" && o.Get<UiImage>() is { Material.Name: "Track" } track && o.Parent is { } owner)
                controls.Add((owner, track));
        });
        foreach (var (root, shape) in controls)
        {
            if (!shape.Enabled || !shape.Object.IsActiveInHierarchy || shape.Object.Get<UiRect>() is not { EffectiveAlpha: > 0.99f })
                continue;
            var r = f.World.Ui.ScreenRectOf(shape.Object) ?? RectangleF.Empty;
            var middle = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            if (r.Width < 4 || r.Height < 4 || f.World.Ui.HitTest(middle) is not { } hit || !Within(hit, root))
                continue;
            foreach (var (edge, outward) in new[]
                     {
                         (new Vector2(r.Left, middle.Y), -Vector2.UnitX), (new Vector2(r.Right, middle.Y), Vector2.UnitX),
                         (new Vector2(middle.X, r.Top), -Vector2.UnitY), (new Vector2(middle.X, r.Bottom), Vector2.UnitY),
                     })
            {
                c.EdgesMeasured++;
                var inside = Under(c, c.Ops.Count, PixelCentre(edge - outward * 1.5f));
                var outside = Under(c, c.Ops.Count, PixelCentre(edge + outward * 2.5f));
                var ratio = Color.ContrastRatio(inside, outside);
                if (ratio < HighEdge)
                    yield return $"{where}: edge of {root.Name}/{shape.Object.Name} at {edge.X:F0},{edge.Y:F0}, {inside.ToHex()} against {outside.ToHex()} = {ratio:F2}:1 (needs {HighEdge}:1)";
            }
        }
    }

    /// <summary>The middle of the window pixel a point falls in: what the frame really shows there.</summary>
    private static Vector2 PixelCentre(Vector2 p) => new(MathF.Floor(p.X) + 0.5f, MathF.Floor(p.Y) + 0.5f);

    private static bool Within(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The focus ring against what is drawn under each of its sides, at 4.5:1: its strips are the thin fills in
    /// the ring's colour.
    /// </summary>
    private static IEnumerable<string> RingViolations(GameplayFixture f, Compositor c, string where)
    {
        f.Host.Renderer = c;
        f.Host.RunFrame();
        var ring = f.World.Ui.Focus.RingMaterial?.MainColor ?? f.World.Ui.Focus.RingColor;
        var measured = 0;
        for (var i = 0; i < c.Ops.Count; i++)
        {
            var op = c.Ops[i];
            if (op.Kind != "fill" || op.Color != ring || MathF.Min(op.Size.X, op.Size.Y) > 12f)
                continue;
            measured++;
            var bg = Under(c, i, op.Center);
            var ink = Color.Lerp(bg, ring.WithAlpha(1f), ring.A);
            var ratio = Color.ContrastRatio(ink, bg);
            if (ratio < HighLine)
                yield return $"{where}: focus ring at {op.Center.X:F0},{op.Center.Y:F0}, {ink.ToHex()} on {bg.ToHex()} = {ratio:F2}:1 (needs {HighLine}:1)";
        }
        if (measured == 0)
            yield return $"{where}: no focus ring was drawn";
    }

    /// <summary>
    /// Labels of controls that cannot be pressed: dimmed on purpose, and exempt as inactive controls are; but not
    /// the greyed privacy button, which stays greyed for good on a desktop and whose words must be read.
    /// </summary>
    private static HashSet<string> DisabledLabels(GameplayFixture f)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        f.World.Visit(o =>
        {
            if (o.Get<Button>() is { } b && !b.Interactable && o.Name != "Privacy Options Button")
            {
                foreach (var l in Labels(o))
                    set.Add(l);
            }
        });
        return set;
    }

    /// <summary>
    /// The pictures of the icons on controls that cannot be pressed, the greyed privacy button's included: dimmed
    /// with their control, and exempt as inactive controls are, while its words stay readable.
    /// </summary>
    private static HashSet<string> DisabledIcons(GameplayFixture f)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        f.World.Visit(o =>
        {
            if (o.Get<Button>() is { } b && !b.Interactable)
            {
                foreach (var child in o.Children)
                {
                    if (child.Get<UiImage>() is { Sprite: { } icon } && icon.Texture.Name.Contains("icon_", StringComparison.Ordinal))
                        set.Add(icon.Texture.Name);
                }
            }
        });
        return set;
    }

    private static IEnumerable<string> Labels(SceneObject o)
    {
        if (o.Get<TextLabel>() is { } l)
            yield return l.Text;
        foreach (var c in o.Children)
        {
            foreach (var t in Labels(c))
                yield return t;
        }
    }

    public static TheoryData<int, bool> Themes
    {
        get
        {
            var data = new TheoryData<int, bool>();
            foreach (var high in new[] { false, true })
            {
                for (var theme = 1; theme <= 12; theme++)
                    data.Add(theme, high);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Every_text_on_the_theme_reads_against_what_is_drawn_under_it(int theme, bool highContrast)
    {
        var prefs = new MemoryPreferences();
        prefs.WriteInt(StoredValues.CurrentTheme.Key, theme);
        StoredValues.HighContrast.Write(prefs, highContrast ? ContrastSetting.On : ContrastSetting.Off);
        var f = new GameplayFixture(prefs, new SeededRandom(theme));
        f.Host.World.Motion.ReducedByHost = true;
        f.RunFrames(2);
        var c = new Compositor();
        var problems = new List<string>();
        problems.AddRange(Violations(f, c, highContrast, "help dialog"));
        f.Click("Help Dialog/Card/Play Button");
        problems.AddRange(Violations(f, c, highContrast, "main screen"));
        for (var i = 0; i < 9 && f.Single.mozeDaIgra; i++)
            f.TapField(Array.IndexOf(f.Single.Stanje, -1));
        problems.AddRange(Violations(f, c, highContrast, "finished game"));
        f.RunFor(2.5);
        foreach (var (button, close) in new[]
                 {
                     ("Stats Button", "Statistics Panel/Card/Close Button"),
                     ("Themes Button", "Theme Panel/Card/Close Button"),
                     ("Info Button", "Information Panel/Card/Close Button"),
                     ("Settings Button", "Settings Panel/Card/Close Button"),
                     ("History Button", "History Panel/Card/Close Button"),
                 })
        {
            f.Click(button);
            problems.AddRange(Violations(f, c, highContrast, button));
            f.Click(close);
        }
        f.Main.ShowRateDialog();
        f.RunFor(1);
        problems.AddRange(Violations(f, c, highContrast, "rate dialog"));
        f.Back();
        f.World.Ui.Notices.Show("Link copied to the clipboard");
        problems.AddRange(Violations(f, c, highContrast, "notice"));
        f.Click("Two Players Toggle");
        f.RunFrames(2);
        problems.AddRange(Violations(f, c, highContrast, "two players"));
        for (var i = 0; i < 9 && f.Multi.mozeDaIgra; i++)
            f.TapField(Array.IndexOf(f.Multi.Stanje, -1));
        problems.AddRange(Violations(f, c, highContrast, "two-player game over"));

        if (highContrast)
        {
            // The focus ring on each control the keyboard reaches from here.
            for (var k = 1; k <= 12; k++)
            {
                f.Host.PressKey(KeyCodes.Tab);
                problems.AddRange(RingViolations(f, c, "focus " + k.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        }

        Assert.True(c.Ops.Count(o => o.Kind == "text") > 10, "the frames drew almost no text");
        if (highContrast)
        {
            // The last frames, over a finished two-player game, had marks, the board's lines and a winning line to measure.
            Assert.Contains(c.Ops, o => o.Target is Texture t && IsMark(t.Name) && t.Name.EndsWith("iks", StringComparison.Ordinal));
            Assert.True(c.Ops.Count(o => o.Target is Texture t && IsLine(t.Name)) >= 5, "the board's grid and the winning line were not drawn");
            Assert.True(c.EdgesMeasured > 0, "no control's edge was measured");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }
}
