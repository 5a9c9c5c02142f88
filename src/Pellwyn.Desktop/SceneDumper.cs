using Pellwyn.Platform;

namespace Pellwyn.Desktop;

/// <summary>
/// Writes the scene's objects after the first frame of each scene, after every frame that changed which objects
/// exist or show, and after every frame in which the window's size changed, so a test reading standard error sees
/// every state the player could see, with rectangles that are never stale.
/// </summary>
public sealed class SceneDumper(TextWriter output)
{
    private int _version = int.MinValue;
    private string? _scene;
    private bool _firstFrameDue = true;
    private System.Numerics.Vector2 _screen;

    public int Dumps { get; private set; }

    public void AfterFrame(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var sceneChanged = _scene is not null && !string.Equals(_scene, world.SceneName, StringComparison.Ordinal);
        if (world.StructureVersion == _version && !_firstFrameDue && !sceneChanged && world.ScreenSize == _screen)
            return;
        _screen = world.ScreenSize;
        // A scene loaded at the end of this frame runs its first frame next; that frame is shown too.
        _firstFrameDue = sceneChanged;
        _scene = world.SceneName;
        output.Write(SceneDump.Write(world));
        output.Flush();
        _version = world.StructureVersion;
        Dumps++;
    }
}
