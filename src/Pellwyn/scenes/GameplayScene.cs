using Pellwyn.Platform;

namespace Pellwyn.Scenes;

/// <summary>The game scene, composed in code: every object, name, tag, reference and handler binding.</summary>
public static class GameplayScene
{
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var camera = world.CreateObject("Main Camera").Add<Camera>();
        camera.Background = Color.FromBytes(0xF4, 0xF6, 0xFB);
    }
}
