using System.Numerics;
using System.Text;
using Pellwyn.Game;
using Pellwyn.Platform;
using Pellwyn.Platform.Headless;
using Pellwyn.Records;
using Pellwyn.Screens;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Game;

/// <summary>
/// Drives a loaded board scene as a player would: presses at the screen position of a field, steps frames, and
/// reads the board back. Every draw of the game comes from a script, so each test fixes every chance it meets.
/// </summary>
internal sealed class GameDriver
{
    private GameDriver(GameplayFixture scene, MemoryPreferences prefs, ScriptedRandom random)
    {
        Scene = scene;
        Host = scene.Host;
        Prefs = prefs;
        Random = random;
        Single = scene.Single;
        Multi = scene.Multi;
    }

    public GameplayFixture Scene { get; }

    public HeadlessHost Host { get; }

    public ScriptedRandom Random { get; }

    public Manager Single { get; }

    public Manager2P Multi { get; }

    public MemoryPreferences Prefs { get; }

    public RecordingLog Log => Host.Log;

    public World World => Host.World;

    public SceneObject Field(int i) => Single.Polja[i];

    public SceneObject Line(int k) => Single.Linije[k];

    /// <summary>
    /// Builds the game scene as a fresh launch has it, with the help dialog turned off so that nothing stands in
    /// front of the board, and runs the first frame (the controllers' set-up) with <paramref name="firstDraws"/>
    /// scripted for it.
    /// </summary>
    public static GameDriver Start(int[] firstDraws, IEnumerable<KeyValuePair<string, int>>? stored = null)
    {
        var random = new ScriptedRandom(firstDraws);
        var prefs = new MemoryPreferences((stored ?? []).Append(new(StoredValues.DoNotShowHelpDialog.Key, 1)));
        var scene = new GameplayFixture(prefs, random);
        // The scene writes the theme it applies as it starts; tests look at what the game writes after that.
        prefs.ClearWriteLog();
        return new GameDriver(scene, prefs, random);
    }

    /// <summary>A fresh launch in which the player opens the first game.</summary>
    public static GameDriver StartPlayerOpens(IEnumerable<KeyValuePair<string, int>>? stored = null) => Start([50], stored);

    public Vector2 ScreenOfField(int i)
    {
        var p = Field(i).Transform.WorldPosition;
        return Host.ScreenOf(new Vector2(p.X, p.Y));
    }

    /// <summary>Taps field <paramref name="i"/> through the real input step and hit test.</summary>
    public void Tap(int i)
    {
        var p = Field(i).Transform.WorldPosition;
        Host.TapWorld(new Vector2(p.X, p.Y));
    }

    /// <summary>
    /// Taps field <paramref name="mine"/>, with the bot (Easy to Hard) scripted to skip every step it may skip and
    /// then draw <paramref name="botField"/> as its random move; −1 when the tap ends the game.
    /// </summary>
    public void Tap(int mine, int botField)
    {
        ScriptBot(mine, botField);
        Tap(mine);
    }

    /// <summary>Plays (player field, bot field) pairs; the last bot field may be −1 when the player's mark ends it.</summary>
    public void Play(params (int Mine, int Bot)[] moves)
    {
        foreach (var (mine, bot) in moves)
            Tap(mine, bot);
    }

    public void ScriptBot(int mine, int botField)
    {
        if (botField < 0)
            return;
        var stanje = Single.Stanje;
        var j = 0;
        for (var i = 0; i < botField; i++)
        {
            if (stanje[i] == -1 && i != mine)
                j++;
        }
        var gates = Single.difficulty switch { 1 => 2, 2 => 3, 3 => 4, _ => throw new InvalidOperationException("Expert never skips attack or defence.") };
        for (var g = 0; g < gates; g++)
            Random.Enqueue(0);
        Random.Enqueue(j);
    }

    /// <summary>Presses field <paramref name="i"/> and runs only the frame of the press.</summary>
    public void Press(int i)
    {
        Host.Input.Press(ScreenOfField(i));
        Host.RunFrame();
        Host.Input.Release(ScreenOfField(i));
    }

    /// <summary>Runs one frame <paramref name="seconds"/> after the last one.</summary>
    public void RunFrameAfter(double seconds)
    {
        var step = Host.Clock.Step;
        Host.Clock.Step = seconds;
        Host.RunFrame();
        Host.Clock.Step = step;
    }

    /// <summary>Ends a running wait: one frame two seconds on.</summary>
    public void FinishWait(int nextOpeningDraw = 50) => FinishWait([nextOpeningDraw]);

    /// <summary>Ends a running wait with the draws of the clearing (and of the bot's opening move, if it makes one).</summary>
    public void FinishWait(int[] draws)
    {
        Random.Enqueue(draws);
        Host.Clock.AdvanceBy(2.0);
        Host.RunFrame();
    }

    /// <summary>The single-player board as nine characters, row by row: X, O or '.'.</summary>
    public static string Text(int[] stanje)
    {
        var sb = new StringBuilder(9);
        foreach (var v in stanje)
            sb.Append(v switch { 0 => 'X', 1 => 'O', -1 => '.', _ => '?' });
        return sb.ToString();
    }

    public static int[] Parse(string board)
    {
        var cells = board.Replace("/", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);
        if (cells.Length != 9)
            throw new ArgumentException($"A board is nine cells: '{board}'.");
        return cells.Select(c => c switch { 'X' => 0, 'O' => 1, '.' => -1, _ => throw new ArgumentException($"Bad cell '{c}'.") }).ToArray();
    }

    /// <summary>The indices of the lines whose objects are shown.</summary>
    public int[] ShownLines() => Enumerable.Range(0, 8).Where(k => Line(k).IsActive).ToArray();

    public int Stored(string key) => Prefs.ReadInt(key, 0);

    /// <summary>The keys written since launch, in order, leaving out the game in progress that every move keeps.</summary>
    public string[] WritesBesideGameInProgress() =>
        Prefs.Writes.Select(w => w.Key).Where(k => !k.StartsWith("game_in_progress_", StringComparison.Ordinal)).ToArray();

    public string[] Errors() => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    /// <summary>The mark objects on field <paramref name="i"/>, by template tag.</summary>
    public string[] MarksOn(int i) => Field(i).Children.Select(c => c.Tag ?? "?").ToArray();

    public GenericDialog GameOverDialog => Single.gameOverDialog!.Get<GenericDialog>()!;

    public RateDialog RateDialog => Single.startObject!.Get<StartScript>()!.rateDialog!;

    public void ClickDifficulty(int level) => Host.Click(Single.difficultyToggle[level - 1].Object);

    /// <summary>
    /// Clicks the two-player mode toggle and runs the next frame, in which the two-player controller's set-up runs
    /// the first time (with <paramref name="openerDraw"/> when it does).
    /// </summary>
    public void SwitchToTwoPlayers(int? openerDraw = null)
    {
        if (openerDraw is int d)
            Random.Enqueue(d);
        Scene.Click("Two Players Toggle");
        Host.RunFrame();
    }

    /// <summary>Clicks the single-player mode toggle; the bot's board is cleared with <paramref name="clearingDraws"/>.</summary>
    public void SwitchToOnePlayer(params int[] clearingDraws)
    {
        Random.Enqueue(clearingDraws.Length == 0 ? [50] : clearingDraws);
        Scene.Click("One Player Toggle");
    }

    /// <summary>Taps the fields in turn, for two players.</summary>
    public void TapAll(params int[] fields)
    {
        foreach (var f in fields)
            Tap(f);
    }

    public bool ImageOn(SceneObject? o) => o!.Get<UiImage>()!.Enabled;
}
