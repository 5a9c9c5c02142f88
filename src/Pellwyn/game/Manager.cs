using Pellwyn.Platform;
using Pellwyn.Records;

namespace Pellwyn.Game;

/// <summary>
/// Play against the bot. The player always enters X and the bot always answers with O, within the same tap;
/// finished games are shown, counted per difficulty and saved, and two seconds later the board is cleared for the
/// next game. Five wins at one level promote the player to the next one.
/// </summary>
public sealed class Manager : Component
{
    /// <summary>The wins in a row at a level, short of the last, that move the bot up to the next.</summary>
    public const int WinsToMoveUp = 5;

    // ---- the board ----
    public int[] Stanje = [];
    public int brojPoteza;
    public SceneObject[] Polja = [];
    public SceneObject[] Linije = [];
    public SceneObject? iksPrefab;
    public SceneObject? oksPrefab;

    /// <summary>The mark objects the board reuses; the scene shares one set between both controllers.</summary>
    public SpareMarks? marks;

    private SpareMarks Marks => marks ??= new SpareMarks(World);

    // ---- play ----
    public bool mozeDaIgra = true;
    public int difficulty = 1;
    public bool BotPobedio;
    public int brojPobedaNaTezini;

    /// <summary>Games finished since launch, in either mode; decides when the rate dialog is offered.</summary>
    public static int brojIgara;

    /// <summary>The moves of the game on the board, with those taken back that can be put back.</summary>
    public MoveList Moves { get; } = new();

    /// <summary>Whether the game just finished was assisted; what the result banner says under the outcome.</summary>
    public bool LastGameAssisted { get; private set; }

    // ---- statistics: totals, then one triple per level, kept by the record set ----
    private readonly SinglePlayerRecords statistika = new();

    public ref int brojPobedaX => ref statistika[0];
    public ref int brojPobedaO => ref statistika[1];
    public ref int brojNereseno => ref statistika[2];
    public ref int brojPobedaXEasy => ref statistika[3];
    public ref int brojPobedaOEasy => ref statistika[4];
    public ref int brojNeresenoEasy => ref statistika[5];
    public ref int brojPobedaXMedium => ref statistika[6];
    public ref int brojPobedaOMedium => ref statistika[7];
    public ref int brojNeresenoMedium => ref statistika[8];
    public ref int brojPobedaXHard => ref statistika[9];
    public ref int brojPobedaOHard => ref statistika[10];
    public ref int brojNeresenoHard => ref statistika[11];
    public ref int brojPobedaXExpert => ref statistika[12];
    public ref int brojPobedaOExpert => ref statistika[13];
    public ref int brojNeresenoExpert => ref statistika[14];

    // ---- scene references ----
    public Collider? colider;
    public TextLabel[] Rezultati = [];
    public SceneObject? gameOverDialog;
    public SceneObject? winMessage;
    public SceneObject? drawMessage;
    public SceneObject? gameOverX;
    public SceneObject? gameOverO;
    public SceneObject? startObject;
    public SceneObject? GornjiSingle;
    public SceneObject? GornjiMulti;
    public SceneObject? Multiplayer;

    /// <summary>The board's keys and pointer feel; without it the board takes taps only.</summary>
    public BoardKeys? boardKeys;
    public Toggle[] difficultyToggle = [];

    /// <summary>The mode toggle of two-player play, turned on when the game kept from last time was between two players.</summary>
    public Toggle? twoPlayersToggle;

    private const float ResetDelaySeconds = 2f;

    /// <summary>The board before the bot's move, to tell which field it took.</summary>
    private readonly int[] _beforeBot = new int[Board.Fields];

    private IPreferencesStore Prefs => Services.Preferences;

    private int Draw(int maxExclusive) => Services.Random.Range(0, maxExclusive);

    // ---- set-up and input ----

    protected override void OnStart()
    {
        UcitajStatistiku();
        Stanje = Board.NewContents();
        // The game left unfinished last time comes back as it was, opener and all; only a fresh game draws one.
        switch (GameInProgress.Read(Prefs, Services.Log))
        {
            case { Mode: GameInProgress.AgainstBot } kept:
                Restore(kept);
                return;
            case { Mode: GameInProgress.TwoPlayers }:
                // The two-player controller picks the game up as it wakes.
                if (twoPlayersToggle is not null)
                    twoPlayersToggle.IsOn = true;
                else
                    Set2PlayerMode(true);
                return;
        }
        if (Draw(100) < 30)
        {
            Services.Log.Info("BOT IGRA PRVI");
            BotIgra();
        }
        KeepGameInProgress();
    }

    private void Restore(GameInProgress.Kept kept)
    {
        difficulty = kept.Level;
        if (difficulty - 1 < difficultyToggle.Length)
            difficultyToggle[difficulty - 1]?.SetIsOnWithoutNotify(true);
        foreach (var (field, mark) in kept.Moves)
        {
            Stanje[field] = mark;
            Moves.Add(field, mark);
        }
        Moves.Assisted = kept.Assisted;
        brojPoteza = kept.Moves.Length;
        PromeniPolja();
        Services.Log.Info("Game in progress restored: against the bot at level {0}, {1}", difficulty, Moves.Text());
    }

    protected override void OnFrame()
    {
        if (Board.TryBoardPress(World, out var point))
            Press(point);
        if (boardKeys is null)
            return;
        // A key on the board is a tap on its field: the same steps, the same log line, the same guards.
        while (boardKeys.TryTakePress(out var keyPoint))
            Press(keyPoint);
        boardKeys.ShowPointerFeel(Stanje, mozeDaIgra);
    }

    private void Press(System.Numerics.Vector2 point)
    {
        colider = World.HitTestPoint(point);
        if (colider is null)
            return;
        var name = colider.Object.Name;
        Services.Log.Info(Board.HitLine(name));
        var n = Board.FieldIndexOf(name);
        if (n >= 0 && mozeDaIgra && Board.Exists(Stanje) && Stanje[n] == Board.Empty)
            Unesi(n, Board.X);
        else if (n >= 0 && mozeDaIgra && Board.Exists(Stanje))
            BoardWords.Taken(World, n);
    }

    // ---- board operations ----

    /// <summary>Enters the player's X; the bot answers at once unless the mark ended the game.</summary>
    public void Unesi(int polje, int igrac)
    {
        _ = igrac; // against the bot the player is always X
        if (!Board.Exists(Stanje))
            return;
        Stanje[polje] = Board.X;
        Moves.Add(polje, Board.X);
        PromeniPolja();
        BoardWords.YouPlayed(World, polje);
        brojPoteza++;
        if (ProveriKrajIgre(Board.X))
            StartSequence(SacekajIResetuj(ResetDelaySeconds, Board.XWon));
        else if (brojPoteza == 9)
            StartSequence(SacekajIResetuj(ResetDelaySeconds, Board.Draw));
        else
            BotIgra();
        KeepGameInProgress();
    }

    // ---- taking moves back ----

    /// <summary>Moves the bot made before the player's first one: its opening move, which undo never takes back.</summary>
    private int OpeningMoves => Moves.Count > 0 && Moves.MarkAt(0) == Board.O ? 1 : 0;

    /// <summary>
    /// Whether a move of the player can be taken back: only while the game is in progress and the player is to
    /// move, and never the bot's opening move. Once a game has ended its result stands.
    /// </summary>
    public bool CanUndo => mozeDaIgra && Board.Exists(Stanje) && Moves.Count >= OpeningMoves + 2;

    /// <summary>Whether moves taken back can be put back: the player's and the bot's reply, together.</summary>
    public bool CanRedo => mozeDaIgra && Board.Exists(Stanje) && Moves.RedoCount >= 2;

    /// <summary>
    /// Takes back the bot's reply and the player's move before it, so that it is the player's turn again. The
    /// game counts as assisted from then on. Nothing is drawn: the bot's replies come back exactly as they were.
    /// </summary>
    public void Undo()
    {
        if (!CanUndo)
            return;
        Moves.Assisted = true;
        for (var i = 0; i < 2; i++)
            Board.ClearField(Stanje, Polja, Moves.TakeBack(), Marks);
        brojPoteza -= 2;
        KeepGameInProgress();
    }

    /// <summary>Puts the player's move and the bot's reply back, as they were made.</summary>
    public void Redo()
    {
        if (!CanRedo)
            return;
        for (var i = 0; i < 2; i++)
        {
            var (field, mark) = Moves.PutBack();
            Stanje[field] = mark;
        }
        brojPoteza += 2;
        PromeniPolja();
        KeepGameInProgress();
    }

    /// <summary>Marks the game as assisted: the player asked what each field leads to.</summary>
    public void MarkAssisted()
    {
        if (!mozeDaIgra || Moves.Assisted)
            return;
        Moves.Assisted = true;
        KeepGameInProgress();
    }

    /// <summary>The mark to move on this board: against the bot, in a game in progress, always the player's X.</summary>
    public int ToMove => Board.X;

    /// <summary>The game on the board, kept for the next launch while it is in progress; one store write per change.</summary>
    private void KeepGameInProgress()
    {
        if (!mozeDaIgra || !Board.Exists(Stanje) || !Object.IsActive)
            return;
        if (Moves.Count == 0)
            GameInProgress.Forget(Prefs);
        else
            GameInProgress.Keep(Prefs, GameInProgress.AgainstBot, difficulty, Moves, Board.X);
    }

    public void PromeniPolja() => Board.Rebuild(Stanje, Polja, iksPrefab, oksPrefab, Marks);

    public bool ProveriKrajIgre(int vrednost) => Board.CheckLine(Stanje, Linije, vrednost);

    /// <summary>
    /// Clears the board for a new game at <paramref name="tez"/>; the bot opens it if it won the last game, and
    /// otherwise with chance 30 %. Before the set-up has made the board there is nothing to clear, and nothing changes.
    /// </summary>
    public void Resetuj(int tez)
    {
        if (!Board.Exists(Stanje))
            return;
        Board.Clear(Stanje, Polja, Linije, Marks);
        Moves.Clear();
        brojPoteza = 0;
        difficulty = tez;
        var a = Draw(100);
        if (BotPobedio || a < 30)
        {
            BotIgra();
            Services.Log.Info("Bot Prvi TRUE");
        }
        BotPobedio = false;
        statistika.ShowTotals(Rezultati);
        KeepGameInProgress();
    }

    /// <summary>Shows and counts a finished game, waits <paramref name="t"/> seconds, then starts the next one.</summary>
    public IEnumerator<Wait> SacekajIResetuj(float t, int rez)
    {
        mozeDaIgra = false;
        // Counted now, so never restored; kept among the games played. Saved with the statistics, in one write.
        GameInProgress.Forget(Prefs);
        LastGameAssisted = Moves.Assisted;
        GameHistory.For(Services).Add(GameHistory.AgainstBot, difficulty, Moves.Text(), rez, Moves.Assisted);
        if (rez is Board.XWon or Board.OWon or Board.Draw)
        {
            Board.ShowOutcome(rez, winMessage, drawMessage, gameOverX, gameOverO);
            BoardWords.BotGameOver(World, rez);
        }
        switch (rez)
        {
            case Board.XWon:
                Counters.RaiseTotal(ref brojPobedaX);
                RaiseLevelCounter(SinglePlayerRecords.XWins);
                break;
            case Board.OWon:
                Counters.RaiseTotal(ref brojPobedaO);
                RaiseLevelCounter(SinglePlayerRecords.OWins);
                break;
            case Board.Draw:
                Counters.RaiseTotal(ref brojNereseno);
                RaiseLevelCounter(SinglePlayerRecords.Draws);
                break;
        }

        // A win in a game the player took moves back in, or asked for hints in, counts in the statistics but
        // not towards promotion: a level is passed by wins of the player's own.
        if (rez == Board.XWon && !LastGameAssisted)
        {
            brojPobedaNaTezini++;
            if (brojPobedaNaTezini >= WinsToMoveUp && difficulty != 4)
            {
                brojPobedaNaTezini = 0;
                difficulty++;
                var i = difficulty - 1;
                if (i >= 0 && i < difficultyToggle.Length)
                    difficultyToggle[i]?.SetIsOnWithoutNotify(true);
                Services.Log.Info(DifficultyChangedLine(difficulty));
            }
        }

        statistika.ShowTotals(Rezultati);
        SacuvajStatistiku();
        if (rez == Board.Draw)
            Board.OpenDialog(gameOverDialog);

        yield return t;

        if (rez == Board.Draw)
            Board.CloseDialog(gameOverDialog);
        CountFinishedGame(Prefs, startObject);
        Resetuj(difficulty);
        mozeDaIgra = true;
        KeepGameInProgress();
    }

    private const string DifficultyChangedPrefix = "***************************Difficulty changed: ";

    /// <summary>The promotion's log line for each level, built once: a promotion then costs no garbage.</summary>
    private static readonly string[] DifficultyChangedLines = MakeDifficultyChangedLines();

    private static string[] MakeDifficultyChangedLines()
    {
        var lines = new string[5];
        for (var level = 0; level < lines.Length; level++)
            lines[level] = DifficultyChangedPrefix + Counters.Text(level);
        return lines;
    }

    private static string DifficultyChangedLine(int level) =>
        (uint)level < (uint)DifficultyChangedLines.Length ? DifficultyChangedLines[level] : DifficultyChangedPrefix + Counters.Text(level);

    /// <summary>
    /// Counts a finished game of either controller; the second of a launch asks the main screen for the rate
    /// dialog, unless the player has answered it in some launch.
    /// </summary>
    internal static void CountFinishedGame(IPreferencesStore prefs, SceneObject? startObject)
    {
        brojIgara++;
        if (brojIgara == 2 && !StoredValues.Ocenio.IsSet(prefs) && SceneObject.IsAlive(startObject))
            startObject!.Get<IMainScreen>()?.ShowRateDialog();
    }

    /// <summary>The level counter of the result, at the level the game was played at.</summary>
    private void RaiseLevelCounter(int result)
    {
        var i = SinglePlayerRecords.LevelIndex(difficulty, result);
        if (i >= 0)
            IncreaseNo(ref statistika[i]);
    }

    // ---- statistics ----

    /// <summary>Raises a level counter; one that reaches the limit sends the whole single-player set back to 0.</summary>
    public void IncreaseNo(ref int counter)
    {
        if (Counters.RaiseReachesLimit(ref counter))
        {
            ResetujStatistiku();
            UcitajStatistiku();
        }
    }

    public void UcitajStatistiku()
    {
        statistika.Load(Prefs);
        statistika.ShowTotals(Rezultati);
    }

    public void SacuvajStatistiku() => statistika.Save(Prefs);

    /// <summary>Writes 0 under every single-player key; the counters in memory are the caller's to reload.</summary>
    public void ResetujStatistiku() => SinglePlayerRecords.Reset(Prefs);

    // ---- difficulty toggles ----

    public void EasyButtonToggle(bool newValue) => DifficultyToggled(1, "DIFFICULTY Easy Toggle clicked", newValue);

    public void MediumButtonToogle(bool newValue) => DifficultyToggled(2, "DIFFICULTY Medium Toggle clicked", newValue);

    public void HardButtonToogle(bool newValue) => DifficultyToggled(3, "DIFFICULTY Hard Toggle clicked", newValue);

    public void ExpertButtonToogle(bool newValue) => DifficultyToggled(4, "DIFFICULTY Expert Toggle clicked", newValue);

    /// <summary>A new level drops the game in progress, uncounted, and starts the count towards promotion again.</summary>
    private void DifficultyToggled(int level, string firstLine, bool newValue)
    {
        Services.Log.Info(firstLine);
        Services.Log.Info(newValue ? "DIFFICULTY  newValue True" : "DIFFICULTY  newValue False");
        if (newValue && difficulty != level)
        {
            Resetuj(level);
            brojPobedaNaTezini = 0;
            Services.Log.Info("DIFFICULTY brojPobedaNaTezini 0");
        }
    }

    // ---- mode switch ----

    /// <summary>Hands play to the two-player controller; this controller goes to sleep with its board as it is.</summary>
    public void Set2PlayerMode(bool newValue)
    {
        if (!newValue)
            return;
        mozeDaIgra = true;
        Board.CloseDialog(gameOverDialog);
        var multi = SceneObject.IsAlive(Multiplayer) ? Multiplayer : null;
        multi?.Activate();
        Board.CloseDialog(GornjiSingle);
        Board.OpenDialog(GornjiMulti);
        multi?.SendByName("Resetuj", 1);
        multi?.SendByName("UcitajStatistiku");
        Object.Deactivate();
    }

    // ---- the bot ----

    /// <summary>The bot's O, chosen by the chain of its level, then the end test for O.</summary>
    public void BotIgra()
    {
        if (!Board.Exists(Stanje) || !BotLines.HasEmptyField(Stanje))
            return;
        Array.Copy(Stanje, _beforeBot, Board.Fields);
        switch (difficulty)
        {
            case 2:
                if (!PlayAttack() && !PlayDefence() && !PlayCenter())
                    PlayRandom();
                break;
            case 3:
            case 4:
                if (!PlayAttack() && !PlayDefence() && !PlayCenter() && !PlayDiagonal())
                    PlayRandom();
                break;
            default:
                if (!PlayAttack() && !PlayDefence())
                    PlayRandom();
                break;
        }
        PromeniPolja();
        for (var f = 0; f < Board.Fields; f++)
        {
            if (_beforeBot[f] == Board.Empty && Stanje[f] == Board.O)
            {
                Moves.Add(f, Board.O);
                BoardWords.BotPlayed(World, f);
            }
        }
        brojPoteza++;
        if (ProveriKrajIgre(Board.O))
        {
            BotPobedio = true;
            StartSequence(SacekajIResetuj(ResetDelaySeconds, Board.OWon));
        }
        else if (brojPoteza == 9)
        {
            StartSequence(SacekajIResetuj(ResetDelaySeconds, Board.Draw));
        }
    }

    /// <summary>
    /// Each conditional step draws once, at every level, and skips itself when the draw falls below its level's
    /// threshold, before it looks at the board.
    /// </summary>
    private bool Skips(int easy, int medium, int hard, int expert) => Draw(100) < Threshold(easy, medium, hard, expert);

    private int Threshold(int easy, int medium, int hard, int expert) => difficulty switch
    {
        2 => medium,
        3 => hard,
        4 => expert,
        _ => easy,
    };

    public bool PlayAttack()
    {
        if (Skips(40, 20, 10, 0))
            return false;
        return FillLineScoring(Board.O);
    }

    public bool PlayDefence()
    {
        if (Skips(40, 20, 10, 0))
            return false;
        return FillLineScoring(Board.X);
    }

    /// <summary>Fills, with O, the first line that holds two of <paramref name="kind"/> and an empty field.</summary>
    private bool FillLineScoring(int kind)
    {
        if (!BotLines.FindTwo(Stanje, kind, out var red, out var pravac))
            return false;
        Fill(kind == Board.O, red, pravac);
        return true;
    }

    private void Fill(bool attack, int red, int pravac)
    {
        if (attack)
            Pobedi(red, pravac);
        else
            Brani(red, pravac);
    }

    public bool PlayCenter()
    {
        if (Skips(0, 30, 10, 10))
            return false;
        if (Stanje[4] != Board.Empty)
            return false;
        Stanje[4] = Board.O;
        return true;
    }

    public bool PlayDiagonal()
    {
        var a = Draw(100);
        if (a < Threshold(0, 0, 10, 0))
            return false;
        var field = BotLines.DiagonalField(Stanje, answerCorners: a >= 31);
        if (field < 0)
            return false;
        Stanje[field] = Board.O;
        return true;
    }

    /// <summary>An O in a uniformly drawn empty field.</summary>
    public void PlayRandom()
    {
        Span<int> empty = stackalloc int[Board.Fields];
        var n = 0;
        for (var i = 0; i < Board.Fields; i++)
        {
            if (Stanje[i] == Board.Empty)
                empty[n++] = i;
        }
        if (n == 0)
            return;
        Stanje[empty[Draw(n)]] = Board.O;
    }

    /// <summary>Fills the line that attack found: the empty fields of a row or column, the first empty field of a diagonal.</summary>
    public void Pobedi(int red, int pravac) => FillLine(red, pravac);

    /// <summary>Fills the line that defence found, exactly as <see cref="Pobedi"/> does.</summary>
    public void Brani(int red, int pravac) => FillLine(red, pravac);

    private void FillLine(int red, int pravac) => BotLines.FillLine(Stanje, red, pravac);
}
