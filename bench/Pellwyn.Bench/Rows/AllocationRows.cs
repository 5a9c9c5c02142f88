using System.Numerics;
using Pellwyn.Game;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Pellwyn.Platform.Headless;
using Pellwyn.Records;
using Pellwyn.Scenes;

namespace Pellwyn.Bench;

/// <summary>
/// Managed allocation of the real Gameplay scene played headless: games against the bot tapped out field by field,
/// each frame drawn into the desktop host's frame recorder, so the draw path is measured too.
/// </summary>
internal static class AllocationRows
{
    public static IEnumerable<Result> Run(Context c)
    {
        var games = c.Quick ? 10 : 30;
        var host = new HeadlessHost(new Vector2(540, 960), services: q => HeadlessHost.CreateTestServices(q, random: new SeededRandom(5)));
        // A returning player who answered the rate dialog and turned the help off: nothing covers the board.
        host.Preferences.WriteInt(PreferenceKeys.DoNotShowHelpDialog, 1);
        host.Preferences.WriteInt(PreferenceKeys.Ocenio, 1);
        host.Renderer = new FrameRecorder();
        GameScenes.Register(host.World);
        host.LoadScene(GameScenes.Gameplay);
        host.RunFrames(30);
        Manager? found = null;
        host.World.Visit(o => found ??= o.Get<Manager>());
        var manager = found ?? throw new InvalidOperationException("no Manager");
        var cam = host.World.MainCamera!;

        for (var g = 0; g < 5; g++)
            PlayOne(host, manager, cam);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var g = 0; g < games; g++)
            PlayOne(host, manager, cam);
        var perGame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)games;
        c.Log.WriteLine($"  allocation: {Context.F(perGame, "F0")} B per finished game over {games} games (headless, frames drawn into the recorder)");
        yield return new Result("managed allocation per finished game", perGame, null, "B/game", "< 1 KiB", perGame < 1024);
    }

    /// <summary>Taps the first empty field until the game is over, then lets the board clear for the next one.</summary>
    private static void PlayOne(HeadlessHost host, Manager m, Camera cam)
    {
        for (var tries = 0; tries < 9 && m.mozeDaIgra; tries++)
        {
            var field = Array.IndexOf(m.Stanje, -1);
            if (field < 0)
                break;
            var p = m.Polja[field].Transform.WorldPosition;
            host.Tap(cam.WorldToScreen(new Vector2(p.X, p.Y)));
            host.RunFrames(3);
        }
        // The outcome shows for two seconds, then the board clears (the bot may open the next game).
        host.RunUntil(() => m.mozeDaIgra && m.brojPoteza <= 1, 400);
        host.RunFrames(3);
    }
}
