/*
 * Builds the smallest world in which the one-player and two-player controllers can run, for tests
 * that tap fields and press toggles without a scene file. Objects are created first, then both
 * controllers are given their references, and the toggles' handlers are attached last. The two
 * controllers share the fields, lines, mark templates and outcome objects, while each has its own
 * score labels. The world starts in one-player mode at the first difficulty, with the two-player
 * side inactive and its bar closed.
 */
using System.Numerics;
using Pellwyn.Game;
using Pellwyn.Platform;
using Pellwyn.Screens;

namespace Pellwyn.Tests.Game;

/// <summary>
/// The least scene both controllers need, composed in code: a camera, a 3×3 board of 2-unit fields centred at
/// the origin, eight line objects, the two mark templates, the outcome objects and dialogs on a canvas, the
/// difficulty toggles in a group, the mode toggles, and a main screen with a rate dialog.
/// </summary>
internal static class MiniBoardScene
{
    public const string Name = "MiniBoard";

    /// <summary>
    /// Expects a world without these objects, since it creates everything itself. The initial
    /// toggle states are set without notification and before any handler is attached, so building
    /// the scene triggers no mode or difficulty change.
    /// </summary>
    public static void Build(World world)
    {
        var cam = world.CreateObject("Main Camera").Add<Camera>();
        cam.OrthographicSize = 8f;

        var board = world.CreateObject("Board");
        // Indexed by field number, row by row from the top left; both controllers receive this
        // same array.
        var polja = new SceneObject[9];
        for (var i = 0; i < 9; i++)
        {
            var f = world.CreateObject("Polje" + i, board);
            // Column i % 3 runs left to right and row i / 3 top to bottom, so y falls as i grows.
            // Field 0 is at (-2, 2), field 4 at the origin and field 5 at (2, 0).
            f.Transform.LocalPosition = new Vector3((i % 3 - 1) * 2f, (1 - i / 3) * 2f, 0f);
            // As wide as the spacing, so neighbouring colliders touch and the board has no dead
            // gaps between -3 and 3 on either axis.
            f.Add(new BoxCollider { Size = new Vector2(2f, 2f) });
            // Must equal the index in the array, because the field carries its own number.
            f.Add<Polje>().BrojPolja = i;
            polja[i] = f;
        }
        var lines = world.CreateObject("Lines");
        var linije = new SceneObject[8];
        for (var k = 0; k < 8; k++)
        {
            linije[k] = world.CreateObject("Line" + k, lines);
            // Lines start hidden, as no game has been won yet.
            linije[k].Deactivate();
        }
        // Something in the world that is not a field, to tap beside the board.
        var frame = world.CreateObject("BoardFrame");
        // Covers y from -5.5 to -4.5, below the board's lower edge at -3, so a tap here cannot hit
        // a field.
        frame.Transform.LocalPosition = new Vector3(0f, -5f, 0f);
        frame.Add(new BoxCollider { Size = new Vector2(6f, 1f) });

        var iks = Template(world, "iks");
        var oks = Template(world, "oks");

        var canvas = world.CreateObject("Canvas");
        canvas.Add<Canvas>();
        canvas.Add<UiRect>();

        // A bar over the top of the screen, clear of the board, that catches presses.
        var topBar = Ui(canvas, "TopBar").TopBand(300);
        topBar.Object.Add<UiImage>();

        var gornjiSingle = Dialog(canvas, "GornjiSingle", open: true);
        var toggleGroup = gornjiSingle.Add<ToggleGroup>();
        var toggles = new Toggle[4];
        for (var d = 0; d < 4; d++)
        {
            // The centres lie at 0.1, 0.3, 0.5 and 0.7 of the width, which leaves 0.95 free for
            // the mode toggle.
            var t = Ui(gornjiSingle, "Difficulty" + (d + 1)).At(new Vector2(0.1f + 0.2f * d, 0.05f), new Vector2(150, 100));
            t.Object.Add<UiImage>();
            toggles[d] = t.Object.Add<Toggle>();
            toggles[d].Group = toggleGroup;
        }
        // Turned on after all four have joined the group, so the group starts with one difficulty
        // chosen.
        toggles[0].SetIsOnWithoutNotify(true);
        var twoPlayer = Ui(gornjiSingle, "TwoPlayerToggle").At(new Vector2(0.95f, 0.05f), new Vector2(100, 100));
        twoPlayer.Object.Add<UiImage>();
        var twoPlayerToggle = twoPlayer.Object.Add<Toggle>();

        var gornjiMulti = Dialog(canvas, "GornjiMulti", open: false);
        var onePlayer = Ui(gornjiMulti, "OnePlayerToggle").At(new Vector2(0.95f, 0.05f), new Vector2(100, 100));
        onePlayer.Object.Add<UiImage>();
        var onePlayerToggle = onePlayer.Object.Add<Toggle>();
        // The two mode toggles form one group, so exactly one mode is on.
        var modeGroup = canvas.Add<ToggleGroup>();
        onePlayerToggle.Group = modeGroup;
        twoPlayerToggle.Group = modeGroup;
        // Matches the starting state below, where the two-player object is inactive. The toggle
        // itself sits in the closed two-player bar.
        onePlayerToggle.SetIsOnWithoutNotify(true);
        var xTurn = Ui(gornjiMulti, "xTurnSign").At(new Vector2(0.3f, 0.05f), new Vector2(100, 100)).Object;
        var oTurn = Ui(gornjiMulti, "oTurnSign").At(new Vector2(0.6f, 0.05f), new Vector2(100, 100)).Object;

        // Both sets use the same positions on the canvas, but they are separate labels, so neither
        // mode's scores overwrite the other's.
        var scores = Labels(canvas, "Score", 3);
        var scores2P = Labels(canvas, "Score2P", 3);

        var winMessage = Ui(canvas, "winMessage").At(new Vector2(0.5f, 0.9f), new Vector2(400, 80)).Object;
        winMessage.Add<TextLabel>().Text = "win";
        // The messages are hidden by deactivating their objects, whereas the two outcome marks
        // below stay active and only have their image disabled.
        winMessage.Deactivate();
        var drawMessage = Ui(canvas, "drawMessage").At(new Vector2(0.5f, 0.9f), new Vector2(400, 80)).Object;
        drawMessage.Add<TextLabel>().Text = "draw";
        drawMessage.Deactivate();
        var gameOverX = Ui(canvas, "gameOverX").At(new Vector2(0.3f, 0.95f), new Vector2(80, 80)).Object;
        gameOverX.Add<UiImage>().Enabled = false;
        var gameOverO = Ui(canvas, "gameOverO").At(new Vector2(0.7f, 0.95f), new Vector2(80, 80)).Object;
        gameOverO.Add<UiImage>().Enabled = false;

        // Over the middle of the board, clear of the top bar and its toggles.
        var gameOverDialog = Dialog(canvas, "gameOverDialog", open: false);
        // Replaces the full-canvas size that Dialog gave it, so the rest of the screen stays
        // outside the dialog.
        gameOverDialog.Get<UiRect>()!.At(new Vector2(0.5f, 0.5f), new Vector2(600, 400));
        gameOverDialog.Add<UiImage>();
        // Passes its own dialog component, so the object carries a RateDialog where the others get
        // a plain GenericDialog; the start script looks it up by that type.
        var rate = Dialog(canvas, "rateDialog", open: false, dialog: new RateDialog());
        rate.Get<UiRect>()!.Fill();
        rate.Add<UiImage>();

        var start = world.CreateObject("StartObject");
        var startScript = start.Add<StartScript>();
        startScript.rateDialog = rate.Get<RateDialog>();

        var single = world.CreateObject("Singleplayer");
        var multi = world.CreateObject("Multiplayer");
        var m = single.Add<Manager>();
        var m2 = multi.Add<Manager2P>();
        // Only one controller may be active at a time, since both work on the same nine fields.
        multi.Deactivate();

        m.Polja = polja;
        m.Linije = linije;
        m.iksPrefab = iks;
        m.oksPrefab = oks;
        m.Rezultati = scores;
        m.gameOverDialog = gameOverDialog;
        m.winMessage = winMessage;
        m.drawMessage = drawMessage;
        m.gameOverX = gameOverX;
        m.gameOverO = gameOverO;
        m.startObject = start;
        m.GornjiSingle = gornjiSingle;
        m.GornjiMulti = gornjiMulti;
        m.Multiplayer = multi;
        m.difficultyToggle = toggles;
        // Toggle index d stands for level d + 1, so the order of these four lines must follow the
        // order in the array.
        toggles[0].ValueChanged += m.EasyButtonToggle;
        toggles[1].ValueChanged += m.MediumButtonToogle;
        toggles[2].ValueChanged += m.HardButtonToogle;
        toggles[3].ValueChanged += m.ExpertButtonToogle;
        // Each mode toggle lies in the bar of the mode it leaves, and its handler belongs to that
        // mode's controller: this one to the one-player side, the last one below to the two-player
        // side.
        twoPlayerToggle.ValueChanged += m.Set2PlayerMode;

        m2.Polja = polja;
        m2.Linije = linije;
        m2.iksPrefab = iks;
        m2.oksPrefab = oks;
        m2.Rezultati = scores2P;
        m2.xTurnSign = xTurn;
        m2.oTurnSign = oTurn;
        m2.gameOverDialog = gameOverDialog;
        m2.winMessage = winMessage;
        m2.drawMessage = drawMessage;
        m2.gameOverX = gameOverX;
        m2.gameOverO = gameOverO;
        m2.startObject = start;
        m2.GornjiMulti = gornjiMulti;
        m2.SingleGornji = gornjiSingle;
        m2.Singleplayer = single;
        onePlayerToggle.ValueChanged += m2.Set1PlayerMode;
    }

    private static SceneObject Template(World world, string tag)
    {
        var t = world.CreateTemplate(tag);
        // The tag tells an X mark from an O mark once copies lie on the board.
        t.Tag = tag;
        var texture = new Texture(tag, 512, 512);
        // 512 pixels at 256 per unit make 2 units, and the scale of 0.7 brings the mark to 1.4,
        // inside its 2-unit field.
        t.Add(new SpriteRenderer { Sprite = new Sprite(tag, texture, pixelsPerUnit: 256f) });
        t.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        return t;
    }

    private static UiRect Ui(SceneObject parent, string name) => parent.CreateChild(name).Add<UiRect>();

    /// <summary>
    /// A closed dialog keeps its object active and is only transparent and deaf to input through
    /// its CanvasGroup, so all three values must agree with the open flag.
    /// </summary>
    private static SceneObject Dialog(SceneObject parent, string name, bool open, GenericDialog? dialog = null)
    {
        var o = parent.CreateChild(name);
        o.Add<UiRect>().Fill();
        var cg = o.Add<CanvasGroup>();
        cg.Alpha = open ? 1f : 0f;
        cg.BlocksInput = open;
        cg.Interactable = open;
        o.Add(dialog ?? new GenericDialog());
        return o;
    }

    /// <summary>
    /// Creates n labels named with their index and spaced 0.3 of the width apart, so three of them
    /// stand at 0.2, 0.5 and 0.8; a fourth would pass the edge at 1.1.
    /// </summary>
    private static TextLabel[] Labels(SceneObject parent, string name, int n)
    {
        var labels = new TextLabel[n];
        for (var i = 0; i < n; i++)
        {
            var r = Ui(parent, name + i).At(new Vector2(0.2f + 0.3f * i, 0.2f), new Vector2(200, 80));
            labels[i] = r.Object.Add<TextLabel>();
            labels[i].Text = "0";
        }
        return labels;
    }
}
