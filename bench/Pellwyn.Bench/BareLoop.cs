using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pellwyn.Bench;

/// <summary>
/// The yardstick for drawing: a bare Raylib-cs program that draws what the game's frame draws, command for
/// command (the same textures, source and target rectangles, texts, sizes and colours, as the game wrote them
/// out), the plain way: each picture loaded as its file is, alpha blending and bilinear filtering for every quad,
/// the whole frame drawn every frame in an uncapped loop. A press of the mouse adds a mark where it was
/// pressed, so its click-to-pixel time can be measured the way the game's is. Asked to hold each picture at the
/// size the window shows it (the yardstick of memory), it loads each file scaled down to its largest draw. Asked
/// to draw on a press only (the yardstick of a click), it waits for the window's events and draws the frame once
/// at the start and once for each press, as a program that draws only on change does.
/// </summary>
internal static unsafe class BareLoop
{
    public const string Ready = "bare-loop ready";

    /// <summary>The option that holds each picture at the size it is shown.</summary>
    public const string ShownSizes = "--shown-sizes";

    /// <summary>The option that draws the frame only at the start and on a press, waiting for events between.</summary>
    public const string OnPress = "--on-press";

    public static int Run(string listFile, string assets, int width, int height, bool shownSizes = false, bool onPress = false)
    {
        var commands = File.ReadAllLines(listFile).Select(l => l.Split(' ', 2)).ToArray();
        // Per picture, the largest scale any draw shows it at (its shown size over its size in the file).
        var shownScale = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var c in commands)
        {
            if (!shownSizes || c[0] != "texture")
                continue;
            var f = c[1].Split(' ');
            float N(int i) => MathF.Abs(float.Parse(f[i], CultureInfo.InvariantCulture));
            var scale = Math.Max(N(3) > 0 ? N(7) / N(3) : 1, N(4) > 0 ? N(8) / N(4) : 1);
            shownScale[f[0]] = Math.Max(scale, shownScale.GetValueOrDefault(f[0]));
        }
        var frames = 0L;
        var asked = 0;
        using var probe = PosixSignalRegistration.Create((PosixSignal)Signals.User1, ctx =>
        {
            ctx.Cancel = true;
            Interlocked.Exchange(ref asked, 1);
        });

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Pellwyn bare loop");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        // Each picture and the scale from its file's pixels to the texture's.
        var textures = new Dictionary<string, (Texture2D Texture, float Scale)>(StringComparer.Ordinal);
        var fonts = new Dictionary<(string, int), Font>();
        var draws = new List<Action>();
        var clear = Color.Black;
        (Texture2D Texture, float Scale) Load(string name)
        {
            if (!textures.TryGetValue(name, out var t))
            {
                var path = Path.Combine(assets, name + ".png");
                var scale = 1f;
                var texture = File.Exists(path) ? LoadShown(path, shownScale.GetValueOrDefault(name, 1), out scale) : WhitePixel();
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                t = (texture, scale);
                textures[name] = t;
            }
            return t;
        }
        foreach (var c in commands)
        {
            var f = c.Length > 1 ? c[1].Split(' ') : [];
            float N(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            Color Col(int i) => new((byte)(N(i) * 255), (byte)(N(i + 1) * 255), (byte)(N(i + 2) * 255), (byte)(N(i + 3) * 255));
            switch (c[0])
            {
                case "clear":
                    clear = Col(0);
                    break;
                case "texture":
                {
                    var (t, k) = Load(f[0]);
                    var (w, h) = (MathF.Abs(N(7)), MathF.Abs(N(8)));
                    var src = new Rectangle(N(1) * k, N(2) * k, (N(7) < 0 ? -N(3) : N(3)) * k, (N(8) < 0 ? -N(4) : N(4)) * k);
                    var dst = new Rectangle(N(5), N(6), w, h);
                    var (deg, tint) = (N(9), Col(10));
                    draws.Add(() => Raylib.DrawTexturePro(t, src, dst, new Vector2(w / 2, h / 2), deg, tint));
                    break;
                }
                case "rect":
                {
                    var r = new Rectangle(N(0), N(1), N(2), N(3));
                    var col = Col(4);
                    draws.Add(() => Raylib.DrawRectangleRec(r, col));
                    break;
                }
                case "text":
                {
                    var size = (int)MathF.Ceiling(N(0));
                    var style = f[1];
                    var at = new Vector2(N(2), N(3));
                    var col = Col(4);
                    var text = string.Join(' ', f.Skip(8));
                    var file = Path.Combine(assets, "fonts", style == "Bold" ? "Quicksand-Bold.ttf" : "Quicksand-Medium.ttf");
                    if (!fonts.TryGetValue((file, size), out var font))
                    {
                        font = Raylib.LoadFontEx(file, size, null, 0);
                        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                        fonts[(file, size)] = font;
                    }
                    draws.Add(() => Raylib.DrawTextEx(font, text, at, size, 0, col));
                    break;
                }
            }
        }
        var mark = Load("themes/theme_1/iks").Texture;
        var marks = new List<Vector2>();
        if (onPress)
            Raylib.EnableEventWaiting();
        var due = true;
        Console.Error.WriteLine(Ready);
        while (!Raylib.WindowShouldClose())
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                marks.Add(Raylib.GetMousePosition());
                due = true;
            }
            if (onPress && !due)
            {
                Raylib.PollInputEvents(); // waits for the next event
                continue;
            }
            due = false;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            foreach (var d in draws)
                d();
            foreach (var m in marks)
                Raylib.DrawTexturePro(mark, new Rectangle(0, 0, mark.Width, mark.Height), new Rectangle(m.X - 60, m.Y - 60, 120, 120), Vector2.Zero, 0, Color.White);
            Raylib.EndDrawing();
            frames++;
            if (Interlocked.Exchange(ref asked, 0) == 1)
            {
                using var self = System.Diagnostics.Process.GetCurrentProcess();
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"bench-probe frames-run={frames} frames-drawn={frames} cpu-ms={self.TotalProcessorTime.TotalMilliseconds:F1} allocated=0"));
            }
        }
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>A picture file as a texture, scaled down when it is shown smaller than its file; the scale used.</summary>
    private static Texture2D LoadShown(string path, float shown, out float scale)
    {
        var image = Raylib.LoadImage(path);
        scale = 1;
        if (shown < 1)
        {
            var w = Math.Max(1, (int)MathF.Ceiling(image.Width * shown));
            var h = Math.Max(1, (int)MathF.Ceiling(image.Height * shown));
            scale = w / (float)image.Width;
            Raylib.ImageResize(ref image, w, h);
        }
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return t;
    }

    private static Texture2D WhitePixel()
    {
        var image = Raylib.GenImageColor(1, 1, Color.White);
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return t;
    }
}
