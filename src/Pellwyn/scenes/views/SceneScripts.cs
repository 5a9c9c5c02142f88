using Pellwyn.Game;
using Pellwyn.Platform;
using Pellwyn.Screens;
using Pellwyn.Themes;

namespace Pellwyn.Scenes.Views;

/// <summary>
/// The scripts the views hand their objects to: the two game controllers, the main screen and the player's
/// settings, made before any view, and the theme panel's script, which its view makes.
/// </summary>
internal sealed class SceneScripts
{
    private SceneScripts(SceneObject singleObject, SceneObject multiObject, SceneObject startObject, PlayerSettingsScript settings)
    {
        SingleObject = singleObject;
        MultiObject = multiObject;
        StartObject = startObject;
        Single = singleObject.Require<Manager>();
        Multi = multiObject.Require<Manager2P>();
        Start = startObject.Require<StartScript>();
        Settings = settings;
    }

    public SceneObject SingleObject { get; }

    public SceneObject MultiObject { get; }

    public SceneObject StartObject { get; }

    public Manager Single { get; }

    public Manager2P Multi { get; }

    public StartScript Start { get; }

    public PlayerSettingsScript Settings { get; }

    /// <summary>The theme panel's script; set by its view as it builds.</summary>
    public ThemeScript Theme { get; set; } = null!;

    /// <summary>The two game controllers and the main screen, which the UI's controls call.</summary>
    public static SceneScripts Create(World world)
    {
        var singleObject = world.CreateObject("Single Player Controller");
        var single = singleObject.Add<Manager>();

        var multiObject = world.CreateObject("Two Player Controller");
        var multi = multiObject.Add<Manager2P>();
        // Play against the bot comes first; the mode switches keep exactly one controller awake.
        multiObject.Deactivate();

        var startObject = world.CreateObject("Main Screen");
        var start = startObject.Add<StartScript>();
        start.Manager1 = singleObject;
        start.Manager2 = multiObject;

        var feel = world.CreateObject("Player Settings");
        var settings = feel.Add<PlayerSettingsScript>();
        feel.Add<ControlSounds>();

        single.startObject = startObject;
        single.Multiplayer = multiObject;
        multi.startObject = startObject;
        multi.Singleplayer = singleObject;
        return new SceneScripts(singleObject, multiObject, startObject, settings);
    }
}
