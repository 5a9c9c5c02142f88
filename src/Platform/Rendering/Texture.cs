namespace Pellwyn.Platform;

/// <summary>An image the backend has uploaded. The engine only knows its size; the backend keeps its own handle.</summary>
public sealed class Texture(string name, int width, int height, object? native = null, bool opaque = false)
{
    /// <summary>Every pixel is fully opaque, so drawing it at full alpha hides what is under it.</summary>
    public bool Opaque { get; } = opaque;

    public string Name { get; } = name;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>
    /// The backend let go of the pixels (a theme no longer shown, a clip that ended); drawing it shows nothing,
    /// and whoever cached it asks for it anew.
    /// </summary>
    public bool IsReleased { get; private set; }

    public void MarkReleased() => IsReleased = true;

    /// <summary>The backend's handle; null for textures made by headless hosts.</summary>
    public object? Native { get; } = native;

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
