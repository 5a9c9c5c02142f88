using System.Reflection;
using Pellwyn.Game;
using Pellwyn.Launch;
using Pellwyn.Screens;
using Pellwyn.Themes;

namespace Pellwyn.Tests.TestSupport;

/// <summary>
/// Test classes that build scenes or read the game's class-wide values join this collection, so that they never
/// run at the same time and one test's values never leak into another's.
/// </summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection;

/// <summary>The game's class-wide values, put back to what a fresh launch of the program starts with.</summary>
public static class GameStatics
{
    public static void Reset()
    {
        StartScript.gameState = StartScript.GameState.HELP_DIALOG_OPPENED;
        Manager.brojIgara = 0;
        SetPrivateStatic(typeof(ThemeScript), "selectedTheme", 1);
        AppMainThreadDispatcher.ResetForTests();
        BackendInit.ResetForTests();
    }

    /// <summary>For class-wide values the game keeps private. A renamed field must fail here, not leak quietly.</summary>
    private static void SetPrivateStatic(Type type, string name, object? value)
    {
        var field = type.GetField(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)
            ?? throw new InvalidOperationException($"{type.Name} has no class-wide field {name} to reset.");
        field.SetValue(null, value);
    }
}
