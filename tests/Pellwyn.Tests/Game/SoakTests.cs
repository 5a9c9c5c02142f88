using System.Diagnostics;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;
using Xunit.Abstractions;

namespace Pellwyn.Tests.Game;

/// <summary>A test that runs only where <c>PELLWYN_SOAK=1</c> is set (CI sets it); quick local runs skip it.</summary>
public sealed class SoakFactAttribute : FactAttribute
{
    public SoakFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("PELLWYN_SOAK") != "1")
            Skip = "a soak of several minutes; set PELLWYN_SOAK=1 to run it";
    }
}

/// <summary>
/// A hundred thousand games on the real scene across both modes and all four levels, with a player who also
/// switches themes, opens and closes panels, presses back and changes mode and level at random moments, the
/// end-of-game wait included. After every frame: exactly one controller is active, every field holds as many
/// marks as its controller's board says, the store holds exactly the results the board showed, and at most one
/// panel is open. The managed heap after the last game is what it was after the first ten thousand.
/// </summary>
[Collection("GameStatics")]
public class SoakTests(ITestOutputHelper output)
{
    private const int Games = 100_000;
    private const int HeapCheckAfter = 10_000;

    private static readonly int[] Lines = [0, 1, 2, 3, 4, 5, 6, 7, 8, 0, 3, 6, 1, 4, 7, 2, 5, 8, 0, 4, 8, 2, 4, 6];

    private static int Winner(int[] s)
    {
        for (var k = 0; k < 24; k += 3)
        {
            var v = s[Lines[k]];
            if (v != -1 && v == s[Lines[k + 1]] && v == s[Lines[k + 2]])
                return v;
        }
        return -1;
    }

    [SoakFact]
    [Trait("Category", "Soak")]
    public void A_hundred_thousand_games_with_panels_themes_and_mode_switches_keep_every_invariant_after_every_frame()
    {
        var prefs = new MemoryPreferences();
        var scene = new GameplayFixture(prefs, new SeededRandom(20_261_230));
        scene.Host.Renderer = null;
        var host = scene.Host;
        var single = scene.Single;
        var multi = scene.Multi;
        var main = scene.Main;
        var chance = new Random(11);
        // [0..3]: single-player levels Easy..Expert, [4]: two players; each X, O, draws.
        var counted = new int[5, 3];
        var resets = 0;
        var played = new int[5];

        var fieldPixels = new Vector2[9];
        for (var i = 0; i < 9; i++)
            fieldPixels[i] = scene.FieldPixel(i);
        var panelButtons = new[] { scene.Find("Stats Button"), scene.Find("Themes Button"), scene.Find("Info Button") };
        var themeToggles = new SceneObject[12];
        for (var n = 1; n <= 12; n++)
            themeToggles[n - 1] = scene.Find("Theme Toggle " + n);
        // The statistics panel's reset buttons lie where a careless click may land; the player's count goes to 0 too.
        scene.Find("Reset Single Player Button").Require<Button>().Click += () =>
        {
            for (var set = 0; set < 4; set++)
                for (var r = 0; r < 3; r++)
                    counted[set, r] = 0;
            resets++;
        };
        scene.Find("Reset Two Player Button").Require<Button>().Click += () =>
        {
            for (var r = 0; r < 3; r++)
                counted[4, r] = 0;
            resets++;
        };
        var onePlayer = scene.Find("One Player Toggle");
        var twoPlayers = scene.Find("Two Players Toggle");

        var singleWasPlaying = single.mozeDaIgra;
        var multiWasPlaying = multi.mozeDaIgra;
        var levelBefore = single.difficulty;
        var games = 0;
        long frames = 0, heapAtCheck = 0;
        var checkedFrames = 0L;
        var heapSamples = new System.Text.StringBuilder();
        int linksOpened = 0, shares = 0;

        // The test's own doubles keep what they were given; the game must not keep anything, so the heap is
        // measured with the doubles' records emptied.
        void ClearDoubles()
        {
            linksOpened += scene.FakeApplication.OpenedLinks.Count;
            shares += scene.Share.Shared.Count;
            scene.Log.Clear();
            prefs.ClearWriteLog();
            scene.Assets.ClearRequests();
            scene.FakeApplication.ClearOpenedLinks();
            scene.Share.Clear();
            scene.Sound.Clear();
        }

        void Check()
        {
            frames++;
            var singleOn = single.Object.IsActiveInHierarchy;
            var multiOn = multi.Object.IsActiveInHierarchy;
            Assert.True(singleOn ^ multiOn, $"frame {frames}: single {singleOn}, two players {multiOn}");

            // A game ends in the frame its last mark goes in: count what the board shows, as a player would.
            // Counted at the level it was played at: a fifth win promotes the player within the same frame.
            if (singleOn && singleWasPlaying && !single.mozeDaIgra)
                Count(single.Stanje, levelBefore - 1);
            levelBefore = single.difficulty;
            if (multiOn && multiWasPlaying && !multi.mozeDaIgra)
                Count(multi.Stanje, 4);
            singleWasPlaying = single.mozeDaIgra;
            multiWasPlaying = multi.mozeDaIgra;

            // A controller woken in this frame sets its board up at the start of the next.
            var stanje = singleOn ? single.Stanje : multi.Stanje;
            if (stanje.Length == 9)
            {
                checkedFrames++;
                for (var i = 0; i < 9; i++)
                {
                    var marks = single.Polja[i].Children.Count;
                    if (marks != (stanje[i] == -1 ? 0 : 1))
                        Assert.Fail($"frame {frames}: field {i} shows {marks} marks, the board holds {stanje[i]} ({GameDriver.Text(stanje)})");
                }
            }

            Assert.True(main.OpenPanels <= 1, $"frame {frames}: {main.OpenPanels} panels open");

            for (var set = 0; set < 5; set++)
            {
                for (var r = 0; r < 3; r++)
                {
                    var key = set < 4 ? SinglePlayerRecords.Keys[SinglePlayerRecords.LevelIndex(set + 1, r)] : TwoPlayerRecords.Keys[r];
                    if (prefs.ReadInt(key) != counted[set, r])
                        Assert.Fail($"frame {frames}: {key} holds {prefs.ReadInt(key)}, the board showed {counted[set, r]}");
                }
            }
            for (var r = 0; r < 3; r++)
            {
                var total = counted[0, r] + counted[1, r] + counted[2, r] + counted[3, r];
                if (prefs.ReadInt(SinglePlayerRecords.Keys[r]) != total)
                    Assert.Fail($"frame {frames}: {SinglePlayerRecords.Keys[r]} holds {prefs.ReadInt(SinglePlayerRecords.Keys[r])}, the board showed {total}");
            }
        }

        void Count(int[] s, int set)
        {
            var w = Winner(s);
            if (w == -1)
                Assert.DoesNotContain(-1, s);
            counted[set, w == 0 ? 0 : w == 1 ? 1 : 2]++;
            played[set]++;
            games++;
        }

        void Frame()
        {
            host.RunFrame();
            Check();
        }

        // A press and a release, each its own frame: the input delivers one pointer event a frame, and a press
        // without a release would first end the touch before it.
        void Tap(Vector2 at)
        {
            host.Input.Press(at);
            Frame();
            host.Input.Release(at);
            Frame();
        }

        void Click(SceneObject o) => Tap(o.Require<UiRect>().ScreenCenter);

        // Something a player might do at any moment besides playing.
        void Distraction()
        {
            switch (chance.Next(20))
            {
                case 0:
                case 1:
                    Click(panelButtons[chance.Next(3)]);
                    break;
                case 2:
                case 3:
                    Click(themeToggles[chance.Next(12)]);
                    break;
                case 4:
                case 5:
                case 6:
                    host.Input.PressKey(KeyCodes.Escape);
                    Frame();
                    break;
                case 7:
                    Click(chance.Next(2) == 0 ? onePlayer : twoPlayers);
                    break;
                case 8:
                    if (single.Object.IsActiveInHierarchy)
                        Click(single.difficultyToggle[chance.Next(4)].Object);
                    break;
                default:
                    // Taps on the board while a panel is open must reach nothing.
                    Tap(fieldPixels[chance.Next(9)]);
                    break;
            }
        }

        // Mostly a free field, as a player aims; now and then any field, a taken one included.
        Vector2 AnyTap()
        {
            var board = single.Object.IsActiveInHierarchy ? single.Stanje : multi.Stanje;
            if (board.Length == 9 && chance.Next(5) != 0)
            {
                var start = chance.Next(9);
                for (var k = 0; k < 9; k++)
                {
                    var i = (start + k) % 9;
                    if (board[i] == -1)
                        return fieldPixels[i];
                }
            }
            return fieldPixels[chance.Next(9)];
        }

        var clock = Stopwatch.StartNew();
        while (games < Games)
        {
            // A game takes about twenty frames; a run far past that has stopped ending games.
            if (frames > 80L * (games + 100))
                Assert.Fail($"{frames} frames for {games} games: games no longer end. Single {single.Object.IsActiveInHierarchy} playing {single.mozeDaIgra} {GameDriver.Text(single.Stanje)}, "
                    + $"two players {multi.Object.IsActiveInHierarchy} playing {multi.mozeDaIgra} {GameDriver.Text(multi.Stanje)}, panels {main.OpenPanels}, form {scene.World.Ui.Forms.IsOpen}, state {Pellwyn.Screens.StartScript.gameState}; "
                    + $"pixel 0 then {fieldPixels[0]} now {scene.FieldPixel(0)}, camera {scene.Camera.OrthographicSize}, fields scale {single.Polja[0].Transform.Parent?.LocalScale}, hit {scene.World.HitTestPoint(scene.Camera.ScreenToWorld(fieldPixels[0]))?.Object.Name}, ui {scene.World.Ui.IsOverUi(fieldPixels[0])}; "
                    + string.Join(" | ", scene.Log.Messages.TakeLast(15)));
            // A player who opened a panel mostly closes it again soon.
            if (main.AnyPanelOpen && chance.Next(3) != 0)
            {
                host.Input.PressKey(KeyCodes.Escape);
                Frame();
            }
            else if (chance.Next(12) == 0)
            {
                Distraction();
            }

            var before = games;
            Tap(AnyTap());
            if (games == before)
                continue;

            // The game just ended: maybe a few more things during the wait, then the wait runs out.
            for (var t = chance.Next(4); t > 0; t--)
            {
                if (chance.Next(3) == 0)
                    Distraction();
                else
                {
                    Tap(AnyTap());
                }
            }
            host.Clock.AdvanceBy(2.0);
            Frame();

            if (games % 1000 == 0)
            {
                Assert.DoesNotContain(scene.Log.Entries, e => e.Level == LogLevel.Error);
                ClearDoubles();
            }
            if (games >= HeapCheckAfter && games % HeapCheckAfter == 0)
            {
                var heap = GC.GetTotalMemory(forceFullCollection: true);
                if (games == HeapCheckAfter)
                    heapAtCheck = heap;
                heapSamples.Append(' ').Append(heap / 1024);
            }
        }
        clock.Stop();
        ClearDoubles();
        var heapAtEnd = GC.GetTotalMemory(forceFullCollection: true);

        output.WriteLine($"heap every {HeapCheckAfter} games, KiB:{heapSamples}");
        output.WriteLine($"{resets} resets from the statistics panel; {linksOpened} links opened, {shares} shares");
        output.WriteLine($"{games} games, {frames} frames ({checkedFrames} with a board) in {clock.Elapsed.TotalSeconds:F1} s; heap {heapAtCheck / 1024} KiB after {HeapCheckAfter} games, {heapAtEnd / 1024} KiB at the end");
        for (var set = 0; set < 5; set++)
            output.WriteLine($"{(set < 4 ? SinglePlayerRecords.LevelNames[set] : "Multi"),-6}: {played[set],6} games; since the last reset X {counted[set, 0],6}  O {counted[set, 1],6}  draws {counted[set, 2],6}");
        for (var set = 0; set < 5; set++)
            Assert.True(played[set] > 1000, $"set {set} saw only {played[set]} games");
        // Caches that fill once may add a few hundred KiB; anything kept per game (40 bytes × 90,000) would pass 1 MiB.
        Assert.True(heapAtEnd - heapAtCheck < 1024 * 1024, $"the heap grew from {heapAtCheck} to {heapAtEnd} bytes (every {HeapCheckAfter} games, KiB:{heapSamples})");
    }
}
