using System.Drawing;
using System.Numerics;
using Pellwyn.Platform.Headless;

namespace Pellwyn.Platform.Tests.Support;

/// <summary>An ordered record of the steps the engine ran, shared by every probe of one test.</summary>
public sealed class StepLog
{
    private readonly List<string> _entries = [];

    public IReadOnlyList<string> Entries => _entries;

    public void Add(string entry) => _entries.Add(entry);

    public void Clear() => _entries.Clear();

    /// <summary>The entries since the last <see cref="Clear"/>, as one comma-separated line (easy to compare).</summary>
    public override string ToString() => string.Join(", ", _entries);
}

/// <summary>Records each of its steps as "name.step".</summary>
public class Probe(StepLog log, string name) : Component
{
    public string Name { get; } = name;

    public StepLog Log { get; } = log;

    protected override void OnCreate() => Log.Add(Name + ".create");

    protected override void OnStart() => Log.Add(Name + ".start");

    protected override void OnFrame() => Log.Add(Name + ".frame");

    protected override void OnDestroyed() => Log.Add(Name + ".destroyed");

    /// <summary>A method another object calls directly.</summary>
    public void Poke() => Log.Add(Name + ".poke");
}

/// <summary>Counts what is drawn, and remembers the texts and textures in drawing order.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public List<string> Textures { get; } = [];

    public List<(string Text, Vector2 TopLeft, float Size)> Texts { get; } = [];

    public List<(RectangleF Rect, Color Color)> Fills { get; } = [];

    public List<(string Texture, Vector2 Center, Vector2 Size, float Rotation, Color Tint)> Draws { get; } = [];

    /// <summary>The texture region of each entry of <see cref="Draws"/>, at the same index.</summary>
    public List<RectangleF> Sources { get; } = [];

    /// <summary>Every call of the frame in the order it came: "texture:NAME", "fill" or "text:TEXT".</summary>
    public List<string> Order { get; } = [];

    public int Frames { get; private set; }

    public void Reset()
    {
        Textures.Clear();
        Texts.Clear();
        Fills.Clear();
        Draws.Clear();
        Sources.Clear();
        Order.Clear();
        Clips.Clear();
    }

    public void BeginFrame(Color clear) => Frames++;

    public void DrawTexture(Texture texture, RectangleF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint)
    {
        Textures.Add(texture.Name);
        Draws.Add((texture.Name, center, size, rotationDegrees, tint));
        Sources.Add(source);
        Order.Add("texture:" + texture.Name);
    }

    public void FillRect(RectangleF rect, Color color)
    {
        Fills.Add((rect, color));
        Order.Add("fill");
    }

    public void DrawText(string text, Vector2 topLeft, float sizePixels, FontStyle style, Color color)
    {
        Texts.Add((text, topLeft, sizePixels));
        Order.Add("text:" + text);
    }

    /// <summary>Each clip set, in order, null where drawing was unclipped again; also in <see cref="Order"/> as "clip".</summary>
    public List<RectangleF?> Clips { get; } = [];

    public void SetClip(RectangleF? area)
    {
        Clips.Add(area);
        Order.Add("clip");
    }

    public void EndFrame() { }
}

public static class TestScenes
{
    /// <summary>A headless host with the scene built by <paramref name="build"/> loaded (no frame run yet).</summary>
    public static HeadlessHost Load(Action<World> build, Vector2? screen = null)
    {
        var host = new HeadlessHost(screen);
        host.World.RegisterScene("Test", build);
        host.LoadScene("Test");
        return host;
    }

    public static Sprite MakeSprite(string name, int width = 256, int height = 256, float pixelsPerUnit = 256f, Vector2? pivot = null) =>
        new(name, new Texture(name, width, height), pivot: pivot, pixelsPerUnit: pixelsPerUnit);

    /// <summary>A canvas at the reference resolution of the game.</summary>
    public static SceneObject Canvas(World w, string name = "Canvas")
    {
        var c = w.CreateObject(name);
        c.Add<Canvas>();
        c.Add<UiRect>();
        return c;
    }

    public static int ErrorCount(HeadlessHost host) => host.Log.Entries.Count(e => e.Level == LogLevel.Error);
}
