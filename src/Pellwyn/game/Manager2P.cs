using Pellwyn.Platform;
using Pellwyn.Records;

namespace Pellwyn.Game;

/// <summary>
/// Two people on one device, X and O in turn, with a sign that shows whose turn it is. Finished games are shown,
/// counted in the two-player statistics and saved; two seconds later the board is cleared, and the player who did
/// not make the last mark opens the next game.
/// </summary>
public sealed class Manager2P : Component
{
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

    /// <summary>True while X is to move, false while O is.</summary>
    public bool Igrac1;

    /// <summary>The moves of the game on the board, with those taken back that can be put back.</summary>
    public MoveList Moves { get; } = new();

    /// <summary>The mark to move: X while <see cref="Igrac1"/> is true, else O.</summary>
    public int ToMove => Igrac1 ? Board.X : Board.O;

    // ---- statistics, kept by the record set ----
    private readonly TwoPlayerRecords statistika = new();

    public ref int brojPobedaX => ref statistika[TwoPlayerRecords.XWins];
    public ref int brojPobedaO => ref statistika[TwoPlayerRecords.OWins];
    public ref int brojNereseno => ref statistika[TwoPlayerRecords.Draws];

    // ---- scene references ----
    public TextLabel[] Rezultati = [];
    public SceneObject? xTurnSign;
    public SceneObject? oTurnSign;

    /// <summary>The card that holds the sign and its words ("to move"), hidden while a finished game shows.</summary>
    public SceneObject? turnIndicator;
    public SceneObject? gameOverDialog;
    public SceneObject? winMessage;
    public SceneObject? drawMessage;
    public SceneObject? gameOverX;
    public SceneObject? gameOverO;
    public SceneObject? startObject;
    public SceneObject? GornjiMulti;
    public SceneObject? SingleGornji;
    public SceneObject? Singleplayer;

    /// <summary>The board's keys and pointer feel; without it the board takes taps only.</summary>
    public BoardKeys? boardKeys;
    public Collider? colider;

    private const float ResetDelaySeconds = 2f;

    private IPreferencesStore Prefs => Services.Preferences;

    // ---- set-up and input ----

    protected override void OnStart()
    {
        UcitajStatistiku();
        Stanje = Board.NewContents();
        // The game left unfinished last time between two players comes back as it was, turn and all.
        if (GameInProgress.Read(Prefs, Services.Log) is { Mode: GameInProgress.TwoPlayers } kept)
        {
            Restore(kept);
            return;
        }
        if (Services.Random.Range(0, 100) < 50)
            Igrac1 = true;
        Resetuj(1);
    }

    private void Restore(GameInProgress.Kept kept)
    {
        Board.Clear(Stanje, Polja, Linije, Marks);
        Moves.Clear();
        foreach (var (field, mark) in kept.Moves)
        {
            Stanje[field] = mark;
            Moves.Add(field, mark);
        }
        Moves.Assisted = kept.Assisted;
        brojPoteza = kept.Moves.Length;
        Igrac1 = kept.ToMove == Board.X;
        statistika.Show(Rezultati);
        PromeniPolja();
        Services.Log.Info("Game in progress restored: two players, {0}", Moves.Text());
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
            Unesi(n, Igrac1 ? Board.X : Board.O);
        else if (n >= 0 && mozeDaIgra && Board.Exists(Stanje))
            BoardWords.Taken(World, n);
    }

    // ---- board operations ----

    /// <summary>Enters the mark of the player to move and hands the turn to the other one.</summary>
    public void Unesi(int polje, int igrac)
    {
        if (!Board.Exists(Stanje))
            return;
        Igrac1 = igrac == Board.O;
        Stanje[polje] = igrac;
        Moves.Add(polje, igrac);
        PromeniPolja();
        BoardWords.MarkPlayed(World, igrac, polje);
        brojPoteza++;
        if (ProveriKrajIgre(Board.X))
            StartSequence(SacekajIResetuj(ResetDelaySeconds, Board.XWon));
        else if (ProveriKrajIgre(Board.O))
            StartSequence(SacekajIResetuj(ResetDelaySeconds, Board.OWon));
        else if (brojPoteza == 9)
            StartSequence(SacekajIResetuj(ResetDelaySeconds, Board.Draw));
        KeepGameInProgress();
    }

    // ---- taking moves back ----

    /// <summary>Whether the last mark can be taken back: only while the game is in progress.</summary>
    public bool CanUndo => mozeDaIgra && Board.Exists(Stanje) && Moves.Count > 0;

    public bool CanRedo => mozeDaIgra && Board.Exists(Stanje) && Moves.RedoCount > 0;

    /// <summary>Takes the last mark back; the player who made it is to move again.</summary>
    public void Undo()
    {
        if (!CanUndo)
            return;
        Moves.Assisted = true;
        var field = Moves.TakeBack();
        Igrac1 = Stanje[field] == Board.X;
        Board.ClearField(Stanje, Polja, field, Marks);
        brojPoteza--;
        ShowTurnSign();
        KeepGameInProgress();
    }

    /// <summary>Puts the next mark taken back on the board again; the turn passes as it did.</summary>
    public void Redo()
    {
        if (!CanRedo)
            return;
        var (field, mark) = Moves.PutBack();
        Igrac1 = mark == Board.O;
        Stanje[field] = mark;
        brojPoteza++;
        PromeniPolja();
        KeepGameInProgress();
    }

    /// <summary>Marks the game as assisted: a player asked what each field leads to.</summary>
    public void MarkAssisted()
    {
        if (!mozeDaIgra || Moves.Assisted)
            return;
        Moves.Assisted = true;
        KeepGameInProgress();
    }

    /// <summary>The game on the board, kept for the next launch while it is in progress; one store write per change.</summary>
    private void KeepGameInProgress()
    {
        if (!mozeDaIgra || !Board.Exists(Stanje) || !Object.IsActive)
            return;
        if (Moves.Count == 0)
            GameInProgress.Forget(Prefs);
        else
            GameInProgress.Keep(Prefs, GameInProgress.TwoPlayers, 1, Moves, ToMove);
    }

    public void PromeniPolja()
    {
        Board.Rebuild(Stanje, Polja, iksPrefab, oksPrefab, Marks);
        ShowTurnSign();
    }

    public bool ProveriKrajIgre(int vrednost) => Board.CheckLine(Stanje, Linije, vrednost);

    /// <summary>
    /// Clears the board for the next game; <paramref name="tez"/> is not used. Before the set-up has made the
    /// board (the first switch to two-player play calls this by name in the same call that wakes the controller)
    /// there is nothing to clear, and nothing changes.
    /// </summary>
    public void Resetuj(int tez)
    {
        _ = tez;
        if (!Board.Exists(Stanje))
            return;
        Board.Clear(Stanje, Polja, Linije, Marks);
        Moves.Clear();
        brojPoteza = 0;
        statistika.Show(Rezultati);
        ShowTurnSign();
        KeepGameInProgress();
    }

    /// <summary>
    /// Whose turn it is, while a game is under way; while a finished game's line and result show, nobody's: its
    /// last mark has already handed the turn on, and "X to move" beside "O wins!" would tell two things at once.
    /// </summary>
    private void ShowTurnSign()
    {
        Board.Show(xTurnSign, mozeDaIgra && Igrac1);
        Board.Show(oTurnSign, mozeDaIgra && !Igrac1);
        Board.Show(turnIndicator, mozeDaIgra);
    }

    /// <summary>Shows and counts a finished game, waits <paramref name="t"/> seconds, then starts the next one.</summary>
    public IEnumerator<Wait> SacekajIResetuj(float t, int rez)
    {
        mozeDaIgra = false;
        ShowTurnSign();
        // Counted now, so never restored; kept among the games played. Saved with the statistics, in one write.
        GameInProgress.Forget(Prefs);
        GameHistory.For(Services).Add(GameHistory.TwoPlayers, 0, Moves.Text(), rez, Moves.Assisted);
        if (rez is Board.XWon or Board.OWon or Board.Draw)
        {
            Board.ShowOutcome(rez, winMessage, drawMessage, gameOverX, gameOverO);
            BoardWords.TwoPlayerGameOver(World, rez);
        }
        switch (rez)
        {
            case Board.XWon:
                IncreaseNo(ref brojPobedaX);
                break;
            case Board.OWon:
                IncreaseNo(ref brojPobedaO);
                break;
            case Board.Draw:
                IncreaseNo(ref brojNereseno);
                break;
        }
        statistika.Show(Rezultati);
        SacuvajStatistiku();
        if (rez == Board.Draw)
            Board.OpenDialog(gameOverDialog);

        yield return t;

        if (rez == Board.Draw)
            Board.CloseDialog(gameOverDialog);
        Manager.CountFinishedGame(Prefs, startObject);
        mozeDaIgra = true;
        Resetuj(1);
    }

    // ---- statistics ----

    /// <summary>Raises a counter; one that reaches the limit sends all three back to 0.</summary>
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
        statistika.Show(Rezultati);
    }

    public void SacuvajStatistiku() => statistika.Save(Prefs);

    /// <summary>Writes 0 under the three two-player keys; the counters in memory are the caller's to reload.</summary>
    public void ResetujStatistiku() => TwoPlayerRecords.Reset(Prefs);

    // ---- mode switch ----

    /// <summary>Hands play back to the bot: its board is cleared and it restarts at Easy.</summary>
    public void Set1PlayerMode(bool newValue)
    {
        if (!newValue)
            return;
        mozeDaIgra = true;
        Board.CloseDialog(gameOverDialog);
        Board.CloseDialog(GornjiMulti);
        var single = SceneObject.IsAlive(Singleplayer) ? Singleplayer : null;
        single?.Activate();
        Board.OpenDialog(SingleGornji);
        single?.SendByName("Resetuj", 1);
        single?.SendByName("UcitajStatistiku");
        Object.Deactivate();
    }
}
