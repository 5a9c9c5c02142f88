using Pellwyn.Platform;

namespace Pellwyn.Scenes;

/// <summary>The game's scenes by name, and the one a launch opens.</summary>
public static class GameScenes
{
    public const string Gameplay = "Gameplay";
    public const string Splash = "Splash";

    /// <summary>The scene the executable opens first.</summary>
    public const string First = Splash;

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // What a screen reader calls the window.
        world.Ui.Accessibility.WindowName = GameInfo.Title;
        world.RegisterScene(Splash, SplashScene.Build);
        world.RegisterScene(Gameplay, GameplayScene.Build);
    }
}
