using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Desktop;

/// <summary>
/// A scene that shows what the desktop backend draws and how it takes input: world sprites turned and mirrored,
/// text in both styles and several sizes, a button, and two toggles in a group. Every control logs what it does,
/// so a test that drives the real window can read the outcome from standard error.
/// </summary>
public static class SampleScene
{
    public const string Name = "Sample";

    public static void Register(World world, ITextureFactory textures)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(textures);
        world.RegisterScene(Name, w => Build(w, textures));
    }

    public static void Build(World world, ITextureFactory textures)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(textures);
        var ink = Color.FromBytes(0x23, 0x2B, 0x3A);
        var accent = Color.FromBytes(0x2F, 0x6F, 0xEB);

        var camera = world.CreateObject("Main Camera").Add<Camera>();
        camera.OrthographicSize = 5f;
        camera.Background = Color.FromBytes(0xF4, 0xF6, 0xFB);

        // World sprites: 256 texture pixels per world unit, as the theme art is made.
        var ring = new Sprite("ring", textures.Create("sample/ring", 256, 256, Shapes.Ring(256, 0.36f, 0.1f)), pixelsPerUnit: 256f);
        var cross = new Sprite("cross", textures.Create("sample/cross", 256, 256, Shapes.Cross(256, 0.36f, 0.09f)), pixelsPerUnit: 256f);
        var wedge = new Sprite("wedge", textures.Create("sample/wedge", 256, 128, Shapes.Wedge(256, 128)), pixelsPerUnit: 256f);
        var sprites = world.CreateObject("Sprites");
        Place(world, sprites, "Ring", ring, new Vector2(-1.6f, 1.2f), 0f, Vector2.One, Color.FromBytes(0xE0, 0x4F, 0x5F));
        Place(world, sprites, "Cross", cross, new Vector2(0f, 1.2f), MathF.PI / 12f, Vector2.One, accent);
        Place(world, sprites, "Wedge", wedge, new Vector2(1.6f, 1.5f), 0f, Vector2.One, ink);
        Place(world, sprites, "Wedge Mirrored", wedge, new Vector2(1.6f, 0.9f), 0f, new Vector2(-1f, 1f), ink);

        var canvasObject = world.CreateObject("Canvas");
        canvasObject.Add<Canvas>();

        var title = Label(world, canvasObject, "Title", "Pellwyn sample", 96f, FontStyle.Bold, ink);
        title.Object.Require<UiRect>().TopBand(140f, 60f, 60f);

        var body = Label(world, canvasObject, "Body",
            "The quick brown fox jumps over the lazy dog. Noughts × crosses, café, 0123456789.", 44f, FontStyle.Regular, ink);
        body.HorizontalAlign = TextAlign.Start;
        body.VerticalAlign = TextAlign.Start;
        body.Object.Require<UiRect>().TopBand(160f, 220f, 80f);

        var status = Label(world, canvasObject, "Status", "Nothing pressed yet", 40f, FontStyle.Regular, ink.WithAlpha(0.7f));
        status.Object.Require<UiRect>().BottomBand(80f, 120f, 60f);

        var buttonObject = world.CreateObject("Button", canvasObject);
        buttonObject.Add<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2(560f, 150f), new Vector2(0f, 120f));
        var buttonImage = Panel(world, buttonObject, accent);
        var button = buttonObject.Add<Button>();
        button.TargetImage = buttonImage;
        Label(world, buttonObject, "Label", "Click me", 56f, FontStyle.Bold, Color.White).Object.Require<UiRect>().Fill();
        var controller = canvasObject.Add<SampleController>();
        controller.Status = status;
        button.Click += controller.OnButtonClick;

        var groupObject = world.CreateObject("Toggles", canvasObject);
        groupObject.Add<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2(900f, 150f), new Vector2(0f, 360f));
        var group = groupObject.Add<ToggleGroup>();
        MakeToggle(world, groupObject, group, "A", new Vector2(0f, 0.5f), isOn: true, status, accent, ink);
        MakeToggle(world, groupObject, group, "B", new Vector2(1f, 0.5f), isOn: false, status, accent, ink);
    }

    private static void MakeToggle(World world, SceneObject parent, ToggleGroup group, string letter, Vector2 anchor, bool isOn, TextLabel status, Color accent, Color ink)
    {
        var log = world.Services.Log;
        var o = world.CreateObject("Toggle " + letter, parent);
        o.Add<UiRect>().At(anchor, new Vector2(420f, 150f));
        var box = Panel(world, o, Color.FromBytes(0xDD, 0xE3, 0xEE));
        var mark = world.CreateObject("Checkmark", o);
        mark.Add<UiRect>().At(new Vector2(0f, 0.5f), new Vector2(90f, 90f), new Vector2(30f, 0f));
        var on = mark.Add<UiImage>();
        on.Color = accent;
        on.CatchesInput = false;
        Label(world, o, "Label", "Toggle " + letter, 52f, FontStyle.Regular, ink).Object.Require<UiRect>().Fill(left: 130f);
        var toggle = o.Add<Toggle>();
        toggle.TargetImage = box;
        toggle.OnGraphic = on;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Group = group;
        toggle.ValueChanged += value =>
        {
            var line = $"sample: toggle {letter} {(value ? "on" : "off")}";
            log.Info(line);
            status.Text = line["sample: ".Length..];
        };
    }

    private static void Place(World world, SceneObject parent, string name, Sprite sprite, Vector2 position, float rotation, Vector2 scale, Color color)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(position, 0f);
        o.Transform.LocalRotation = rotation;
        o.Transform.LocalScale = new Vector3(scale, 1f);
        var r = o.Add<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = color;
    }

    private static UiImage Panel(World world, SceneObject o, Color color)
    {
        var image = o.Add<UiImage>();
        image.Color = color;
        if (world.Services.Assets.GetSprite("ui/panel") is { } panel)
        {
            image.Sprite = panel;
            image.NineSlice = true;
        }
        return image;
    }

    private static TextLabel Label(World world, SceneObject parent, string name, string text, float size, FontStyle style, Color color)
    {
        var o = world.CreateObject(name, parent);
        o.Add<UiRect>().Fill();
        var label = o.Add<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Style = style;
        label.Color = color;
        return label;
    }
}

/// <summary>
/// What the sample's controls do: count clicks across launches in the preferences, answer a click two seconds
/// later through a timed sequence, and log every key, so tests can see input, persistence and timing at work.
/// </summary>
public sealed class SampleController : Component
{
    public static readonly StoredValue<int> Clicks = Stored.Integer("sampleClicks", 0, 0);

    public TextLabel? Status { get; set; }

    protected override void OnCreate() =>
        Services.Log.Info("sample: clicks so far {0}", Clicks.Read(Services.Preferences));

    protected override void OnFrame()
    {
        var keys = World.Input.KeysDown;
        for (var i = 0; i < keys.Count; i++)
            Services.Log.Info("sample: key {0}", keys[i]);
    }

    public void OnButtonClick()
    {
        var clicks = Clicks.Read(Services.Preferences) + 1;
        Clicks.Write(Services.Preferences, clicks);
        Services.Log.Info("sample: button clicked");
        SetStatus(clicks == 1 ? "Button clicked once" : $"Button clicked {clicks} times");
        StartSequence(AnswerLater());
    }

    private IEnumerator<Wait> AnswerLater()
    {
        yield return 2f;
        Services.Log.Info("sample: two seconds after a click");
        SetStatus("Two seconds after a click");
    }

    private void SetStatus(string text)
    {
        if (Status is not null)
            Status.Text = text;
    }
}

/// <summary>Anti-aliased white shapes as RGBA pixels, for scenes that need pictures without art files.</summary>
public static class Shapes
{
    /// <summary>A ring centred in a square, radius and half-thickness as fractions of the side.</summary>
    public static byte[] Ring(int size, float radius, float halfThickness) =>
        Paint(size, size, (x, y) => halfThickness * size - MathF.Abs(MathF.Sqrt(x * x + y * y) - radius * size));

    /// <summary>Two crossed bars centred in a square.</summary>
    public static byte[] Cross(int size, float halfLength, float halfThickness) =>
        Paint(size, size, (x, y) =>
        {
            float Bar(float u, float v) => MathF.Min(halfThickness * size - MathF.Abs(v), halfLength * size - MathF.Abs(u));
            const float k = 0.70710678f;
            return MathF.Max(Bar(k * (x + y), k * (x - y)), Bar(k * (x - y), k * (x + y)));
        });

    /// <summary>A right triangle with its right angle at the bottom left: mirroring it shows at once.</summary>
    public static byte[] Wedge(int width, int height) =>
        Paint(width, height, (x, y) =>
        {
            // Coordinates from the centre, y down; inside when left of the hypotenuse and within the box.
            var u = (x + width * 0.5f) / width;
            var v = (y + height * 0.5f) / height;
            var inside = MathF.Min(MathF.Min(u, 1f - v), v - u * 0.9f);
            return inside * MathF.Min(width, height) - 2f;
        });

    /// <summary>
    /// Fills pixels white with an alpha of the signed distance (in pixels, positive inside) at each centre. Fully
    /// transparent pixels are black, as many image tools store them, so a renderer that filters without
    /// premultiplying shows it as a dark fringe.
    /// </summary>
    private static byte[] Paint(int width, int height, Func<float, float, float> distance)
    {
        var rgba = new byte[width * height * 4];
        for (var j = 0; j < height; j++)
        {
            for (var i = 0; i < width; i++)
            {
                var d = distance(i + 0.5f - width * 0.5f, j + 0.5f - height * 0.5f);
                var a = Math.Clamp(d + 0.5f, 0f, 1f);
                var p = (j * width + i) * 4;
                var alpha = (byte)MathF.Round(a * 255f);
                rgba[p] = rgba[p + 1] = rgba[p + 2] = alpha == 0 ? (byte)0 : (byte)255;
                rgba[p + 3] = alpha;
            }
        }
        return rgba;
    }
}
