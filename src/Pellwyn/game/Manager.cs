using Pellwyn.Platform;
using Pellwyn.Screens;

namespace Pellwyn.Game;

/// <summary>Play against the bot: the player's X against the bot's O. (Fields first; behaviour follows.)</summary>
public sealed class Manager : Component
{
    public int[] Stanje = [];
    public int brojPoteza;
    public SceneObject[] Polja = [];
    public SceneObject[] Linije = [];
    public SceneObject? iksPrefab;
    public SceneObject? oksPrefab;

    public bool mozeDaIgra = true;
    public int difficulty = 1;
    public bool BotPobedio;
    public int brojPobedaNaTezini;
    public static int brojIgara;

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
    public Toggle[] difficultyToggle = [];

    public void Resetuj(int tez) => difficulty = tez;

    public void UcitajStatistiku() { }

    public void EasyButtonToggle(bool newValue) { _ = newValue; }

    public void MediumButtonToogle(bool newValue) { _ = newValue; }

    public void HardButtonToogle(bool newValue) { _ = newValue; }

    public void ExpertButtonToogle(bool newValue) { _ = newValue; }

    public void Set2PlayerMode(bool newValue) { _ = newValue; _ = typeof(StartScript); }
}
