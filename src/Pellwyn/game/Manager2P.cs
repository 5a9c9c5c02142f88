using Pellwyn.Platform;

namespace Pellwyn.Game;

/// <summary>Two people on one device, X and O in turn. (Fields first; behaviour follows.)</summary>
public sealed class Manager2P : Component
{
    public int[] Stanje = [];
    public int brojPoteza;
    public SceneObject[] Polja = [];
    public SceneObject[] Linije = [];
    public SceneObject? iksPrefab;
    public SceneObject? oksPrefab;

    public bool mozeDaIgra = true;
    public bool Igrac1;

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
    public Collider? colider;

    public void Resetuj(int tez) { _ = tez; }

    public void UcitajStatistiku() { }

    public void Set1PlayerMode(bool newValue) { _ = newValue; }
}
