using System.Numerics;
using Raylib_cs;

namespace Pellwyn.Bench;

/// <summary>
/// The yardstick: the least a Raylib-cs program does to show a picture. It opens a window of the game's size,
/// loads one texture, draws it, says so on standard error, and keeps the window up until it is told to end.
/// </summary>
internal static class BareWindow
{
    public const string FirstFrameMarker = "frame-marker first-frame scene=Baseline";

    public static int Run(int width, int height, string texturePath)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Pellwyn baseline");
        Raylib.SetExitKey(KeyboardKey.Null);
        var texture = Raylib.LoadTexture(texturePath);
        var drawn = 0;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTextureEx(texture, new Vector2((width - texture.Width) / 2f, (height - texture.Height) / 2f), 0f, 1f, Color.White);
            Raylib.EndDrawing();
            if (++drawn == 1)
                Console.Error.WriteLine(FirstFrameMarker);
            // Stay up a moment, like the game, then end on our own if nobody stopped us.
            if (drawn >= 600)
                break;
        }
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }
}
