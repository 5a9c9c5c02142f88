using Pellwyn.Platform;

namespace Pellwyn.Game;

/// <summary>Numbers a board field in the scene. No game logic reads it: fields are found by object name.</summary>
public sealed class Polje : Component
{
    public int BrojPolja;
}
