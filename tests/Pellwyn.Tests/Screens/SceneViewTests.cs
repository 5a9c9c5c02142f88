using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Scenes;
using Pellwyn.Scenes.Views;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Screens;

/// <summary>
/// The game screen as views: every object belongs to exactly one view (or to the few the scene itself holds), each
/// view keeps the objects that the controllers, the theme, the window tests and the stored settings find by name
/// where they are, and no window shape renames or moves any of them.
/// </summary>
[Collection("GameStatics")]
public class SceneViewTests
{
    /// <summary>Windows of each shape: tall (two sizes), wide, square, and a tall one barely taller than wide.</summary>
    private static readonly Vector2[] Windows = [new(540, 960), new(1080, 1920), new(1280, 720), new(800, 800), new(700, 900)];

    /// <summary>What only the scene holds: the scripts every view talks to, the canvases and the two areas it places.</summary>
    private static readonly string[] SceneObjects =
    [
        "Single Player Controller", "Two Player Controller", "Main Screen", "Player Settings",
        "Canvas", "Canvas/Play Area", "Canvas/Top Area", "Canvas/Bottom Area", "Dialogs",
    ];

    /// <summary>Each view and objects of it that are found by their paths.</summary>
    private static readonly Dictionary<string, string[]> Owned = new()
    {
        ["Board"] =
        [
            "Main Camera", "Game Background", "Board", "Board/Board Background", "Board/AllFields/Polje0",
            "Board/AllFields/Polje8", "Board/AllLines/Line Row 1", "Board/AllLines/Line Diagonal Up",
        ],
        ["Header"] =
        [
            "Canvas/Top Area/Logo", "Canvas/Top Area/Help Button", "Canvas/Top Area/Sound Toggle", "Canvas/Top Area/Settings Button",
            "Canvas/Top Area/Top Bar Single/Mode Switch/Two Players Toggle", "Canvas/Top Area/Top Bar Single/Difficulty/Easy Toggle",
            "Canvas/Top Area/Top Bar Single/Difficulty/Expert Toggle", "Canvas/Top Area/Top Bar Two Players/Mode Switch/One Player Toggle",
            "Canvas/Top Area/Top Bar Two Players/Turn Indicator/X Turn Sign", "Canvas/Top Area/Top Bar Two Players/Turn Indicator/O Turn Sign",
        ],
        ["Score Cards (one player)"] =
        [
            "Canvas/Top Area/Top Bar Single/Score Row/You Score/Value", "Canvas/Top Area/Top Bar Single/Score Row/Draws Score/Value",
            "Canvas/Top Area/Top Bar Single/Score Row/Bot Score/Value",
        ],
        ["Score Cards (two players)"] =
        [
            "Canvas/Top Area/Top Bar Two Players/Score Row/X Score/Value", "Canvas/Top Area/Top Bar Two Players/Score Row/Draws Score/Value",
            "Canvas/Top Area/Top Bar Two Players/Score Row/O Score/Value",
        ],
        ["Result Banner"] =
        [
            "Canvas/Bottom Area/Result Banner/Win Message/X Winner", "Canvas/Bottom Area/Result Banner/Win Message/Text",
            "Canvas/Bottom Area/Result Banner/Draw Dialog/Draw Message",
        ],
        ["Bottom Buttons"] = ["Canvas/Bottom Area/Stats Button", "Canvas/Bottom Area/Themes Button", "Canvas/Bottom Area/Info Button"],
        ["Play Controls"] =
        [
            "Canvas/Play Area/Play Controls/Undo Button", "Canvas/Play Area/Play Controls/Redo Button",
            "Canvas/Play Area/Play Controls/Hint Button", "Canvas/Play Area/Play Controls/History Button",
            "Canvas/Play Area/Hint Legend", "Canvas/Tooltips/Undo Button Tooltip",
        ],
        ["History Panel"] =
        [
            "Dialogs/History Panel/Card/Close Button", "Dialogs/History Panel/Card/Game 1", "Dialogs/History Panel/Card/Replay Board",
            "Dialogs/History Panel/Card/Step Back Button", "Dialogs/History Panel/Card/Step Forward Button", "Dialogs/History Panel/Card/Copy Button",
        ],
        ["Statistics Panel"] =
        [
            "Dialogs/Statistics Panel/Card/Close Button", "Dialogs/Statistics Panel/Card/Table/Total Row/X wins",
            "Dialogs/Statistics Panel/Card/Table/Two Players Row/Draws", "Dialogs/Statistics Panel/Card/Reset Single Player Button",
            "Dialogs/Statistics Panel/Card/Reset Two Player Button",
        ],
        ["Theme Panel"] =
        [
            "Dialogs/Theme Panel/Card/Close Button", "Dialogs/Theme Panel/Card/Theme Grid/Theme Toggle 1",
            "Dialogs/Theme Panel/Card/Theme Grid/Theme Toggle 12/Selected Ring",
        ],
        ["Information Panel"] =
        [
            "Dialogs/Information Panel/Card/App Version", "Dialogs/Information Panel/Card/Privacy Options Button",
            "Dialogs/Information Panel/Card/Privacy Policy Button", "Dialogs/Information Panel/Card/More Apps Button",
            "Dialogs/Information Panel/Card/Share Button", "Dialogs/Information Panel/Card/Privacy Options Reason",
        ],
        ["Settings Panel"] =
        [
            "Dialogs/Settings Panel/Card/Close Button", "Dialogs/Settings Panel/Card/Sound Choice/Segment 2",
            "Dialogs/Settings Panel/Card/Volume Choice/Segment 4", "Dialogs/Settings Panel/Card/Motion Choice/Segment 3",
            "Dialogs/Settings Panel/Card/Voice Choice/Segment 1", "Dialogs/Settings Panel/Card/Language Button",
        ],
        ["Rate Dialog"] =
        [
            "Dialogs/Rate Dialog/Card/Close Button", "Dialogs/Rate Dialog/Card/Rate Button", "Dialogs/Rate Dialog/Card/Decline Button",
        ],
        ["Help Dialog"] =
        [
            "Dialogs/Help Dialog/Card/Close Button", "Dialogs/Help Dialog/Card/Rules",
            "Dialogs/Help Dialog/Card/Do Not Show Again Toggle", "Dialogs/Help Dialog/Card/Play Button",
        ],
    };

    public static TheoryData<string, int> ViewsByWindow()
    {
        var data = new TheoryData<string, int>();
        foreach (var view in Owned.Keys)
        {
            for (var w = 0; w < Windows.Length; w++)
                data.Add(view, w);
        }
        return data;
    }

    private static (GameplayFixture Fixture, IReadOnlyList<View> Views) Open(Vector2 window)
    {
        IReadOnlyList<View> views = [];
        var f = new GameplayFixture(new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]), screenSize: window,
            buildScene: w => views = GameplayScene.Compose(w));
        return (f, views);
    }

    /// <summary>Every object by the view that owns it: the view of the nearest root above it (or itself).</summary>
    private static Dictionary<string, List<SceneObject>> ObjectsByOwner(GameplayFixture f, IReadOnlyList<View> views)
    {
        var rootOf = new Dictionary<SceneObject, View>(ReferenceEqualityComparer.Instance);
        foreach (var view in views)
        {
            foreach (var root in view.Roots)
                Assert.True(rootOf.TryAdd(root, view), $"{root.Path} is a root of two views");
        }
        var byOwner = new Dictionary<string, List<SceneObject>>();
        f.World.Visit(o =>
        {
            var owner = "scene";
            for (var at = o; at is not null; at = at.Parent)
            {
                if (rootOf.TryGetValue(at, out var view))
                {
                    owner = view.Name;
                    break;
                }
            }
            if (!byOwner.TryGetValue(owner, out var objects))
                byOwner[owner] = objects = [];
            objects.Add(o);
        });
        return byOwner;
    }

    private static Dictionary<string, List<string>> PathsByOwner(GameplayFixture f, IReadOnlyList<View> views) =>
        ObjectsByOwner(f, views).ToDictionary(p => p.Key, p => p.Value.ConvertAll(o => o.Path));

    [Fact]
    public void Every_object_belongs_to_one_view_and_the_scene_holds_only_its_scripts_canvases_and_areas()
    {
        var (f, views) = Open(Windows[0]);
        var byOwner = PathsByOwner(f, views);

        Assert.Equal(SceneObjects, byOwner["scene"]);
        Assert.Equal(Owned.Keys.Order(), views.Select(v => v.Name).Order());
        Assert.Equal(views.Count, views.Select(v => v.Name).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(ViewsByWindow))]
    public void A_view_keeps_its_objects_names_and_paths_in_every_window_shape(string view, int window)
    {
        var (built, builtViews) = Open(Windows[window]);
        var paths = PathsByOwner(built, builtViews)[view];
        foreach (var path in Owned[view])
            Assert.Contains(path, paths);
        Assert.Equal(paths.Count, paths.Distinct().Count());

        // The same view built in another shape and then brought to this one by resizing the window has the same
        // objects at the same paths, in the same order.
        var (resized, resizedViews) = Open(Windows[(window + 1) % Windows.Length]);
        resized.Host.Resize(Windows[window]);
        resized.RunFrames(2);
        Assert.Equal(paths, PathsByOwner(resized, resizedViews)[view]);
    }

    public static TheoryData<string> ViewNames() => [.. Owned.Keys];

    /// <summary>
    /// A control built after its view painted keeps the kit's fixed ink and track colours and never follows the
    /// theme: every label, kit shape and accent face of the view must draw through a colour role's material.
    /// </summary>
    [Theory]
    [MemberData(nameof(ViewNames))]
    public void A_view_paints_everything_it_builds_with_the_themes_colour_roles(string view)
    {
        var (f, views) = Open(Windows[0]);
        var unpainted = new List<string>();
        foreach (var o in ObjectsByOwner(f, views)[view])
        {
            if (UnderThemeArt(o))
                continue;
            foreach (var c in o.Components)
            {
                if (c is TextLabel { Material: null } label && IsRoleColour(label.Color, Look.Ink, Look.MutedInk, Look.OnAccent))
                    unpainted.Add(o.Path + " (text)");
                if (c is UiImage image && Unpainted(o, image))
                    unpainted.Add(o.Path + " (image)");
            }
        }
        Assert.Empty(unpainted);
    }

    private static bool UnderThemeArt(SceneObject o)
    {
        for (var at = o; at is not null; at = at.Parent)
        {
            if (at.Tag == "StatsBackground")
                return true;
        }
        return false;
    }

    private static bool IsRoleColour(Color c, params Color[] roles) => roles.Contains(c.WithAlpha(1f));

    private static bool Unpainted(SceneObject o, UiImage image)
    {
        // The accent as the kit hands it out, before the view hands it to its role.
        if (image.Material is { Name: "TextThemeColor" })
            return true;
        if (image.Material is not null)
            return false;
        var kitShape = image.Sprite is null || image.Sprite.Texture.Name.EndsWith("panel", StringComparison.Ordinal) || image.Sprite.Texture.Name.EndsWith("pill", StringComparison.Ordinal);
        return kitShape && (IsRoleColour(image.Color, Look.Track, Look.SoftButton) || o.Name == "Surface" && image.Color == Look.Surface);
    }
}
