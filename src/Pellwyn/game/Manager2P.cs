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

    // ---- statistics, kept by the record set ----
    private readonly TwoPlayerRecords statistika = new();

    public ref int brojPobedaX => ref statistika[TwoPlayerRecords.XWins];
    public ref int brojPobedaO => ref statistika[TwoPlayerRecords.OWins];
    public ref int brojNereseno => ref statistika[TwoPlayerRecords.Draws];

    // ---- scene references ----
    public TextLabel[] Rezultati = [];
    public SceneObject? xTurnSign;
    public SceneObject? oTurnSign;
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
        if (Services.Random.Range(0, 100) < 50)
            Igrac1 = true;
        Resetuj(1);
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
        PromeniPolja();
        BoardWords.MarkPlayed(World, igrac, polje);
        brojPoteza++;
        if (ProveriKrajIgre(Board.X))
            StartSequence(SacekajIResetuj(ResetDelaySeconds, Board.XWon));
        else if (ProveriKrajIgre(Board.O))
            StartSequence(SacekajIResetuj(ResetDelaySeconds, Board.OWon));
        else if (brojPoteza == 9)
            StartSequence(SacekajIResetuj(ResetDelaySeconds, Board.Draw));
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
        brojPoteza = 0;
        statistika.Show(Rezultati);
        ShowTurnSign();
    }

    private void ShowTurnSign()
    {
        Board.Show(xTurnSign, Igrac1);
        Board.Show(oTurnSign, !Igrac1);
    }

    /// <summary>Shows and counts a finished game, waits <paramref name="t"/> seconds, then starts the next one.</summary>
    public IEnumerator<Wait> SacekajIResetuj(float t, int rez)
    {
        mozeDaIgra = false;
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
        Resetuj(1);
        mozeDaIgra = true;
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
