using System.Drawing;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;
using Pellwyn.Screens;
using static Pellwyn.Platform.Translation;
using Color = Pellwyn.Platform.Color;

namespace Pellwyn.Scenes.Views;

/// <summary>
/// The header: the logo, the help and sound buttons, and one top bar per mode, each with its mode switch and its
/// level track (against the bot) or turn card (two players). The score cards go into the bars from their own view.
/// </summary>
internal sealed class HeaderView(SceneKit kit, SceneScripts scripts) : View(kit, scripts)
{
    private SceneObject _logo = null!;
    private Button _helpButton = null!;
    private SceneObject _soundToggle = null!;
    private SceneObject _settingsButton = null!;
    private readonly Bar _single = new();
    private readonly Bar _multi = new();
    private Toggle[] _difficultyToggles = [];

    /// <summary>The pieces of one top bar that move together when the window changes shape.</summary>
    private sealed class Bar
    {
        public SceneObject Root = null!;
        public SceneObject Modes = null!;
        public SceneObject Control = null!;
        public SceneObject[] Segments = [];
        public SceneObject[] Signs = [];
        public SceneObject? SignCaption;
    }

    public override string Name => "Header";

    public override IReadOnlyList<SceneObject> Roots => [_logo, _helpButton.Object, _single.Root, _multi.Root, _soundToggle, _settingsButton];

    /// <summary>The top bar of play against the bot, which its score row goes into.</summary>
    public SceneObject SingleBar => _single.Root;

    /// <summary>The top bar of two players on one device, which its score row goes into.</summary>
    public SceneObject MultiBar => _multi.Root;

    public override void Build(SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        BuildLogo(parent);
        // The rules stay one press away, also for a player who turned off the help at launch.
        _helpButton = Kit.PushButton(parent, "Help Button", Spot.Box(0, 0, Rows.HeaderHeight, Rows.HeaderHeight), "?", ButtonKind.Soft);
        var help = _helpButton.Object.Add<Accessible>();
        help.Name = Translation.Tr("How to play");
        help.Description = Translation.Tr("F1 shows the rules at any time");
        BuildSinglePlayerBar(parent);
        BuildTwoPlayerBar(parent);
        BuildSoundToggle(parent);
        BuildSettingsButton(parent);
        Kit.Paint(parent);

        var single = Scripts.Single;
        var multi = Scripts.Multi;
        single.GornjiSingle = _single.Root;
        single.GornjiMulti = _multi.Root;
        multi.GornjiMulti = _multi.Root;
        multi.SingleGornji = _single.Root;
        single.difficultyToggle = _difficultyToggles;
        multi.xTurnSign = _multi.Signs[0];
        multi.oTurnSign = _multi.Signs[1];
        multi.turnIndicator = _multi.Control;
        _helpButton.Click += Scripts.Start.OnHelpClick;
    }

    private void BuildLogo(SceneObject top)
    {
        var logo = Kit.UiSprite("logo");
        _logo = logo is not null
            ? Kit.Image(top, "Logo", Spot.Fill(), logo, Color.White).Object
            : Kit.Text(top, "Logo", Spot.Fill(), "Pellwyn", TextRole.Title, Look.Ink, TextAlign.Start).Object;
    }

    /// <summary>The top bar of play against the bot: the mode switch and the four levels.</summary>
    private void BuildSinglePlayerBar(SceneObject top)
    {
        var bar = Kit.Node(top, "Top Bar Single", Spot.Fill());
        _single.Root = bar;
        bar.Add<CanvasGroup>();
        bar.Add<GenericDialog>();
        Motions.PanelFade(bar);

        var modes = ModeSwitchTrack(bar, _single);
        Kit.CurrentSegment(modes, "One Player", ModeSegment(0), Tr("1 Player"), ModeSegmentHeight);
        var twoPlayers = Kit.Segment(modes, "Two Players Toggle", ModeSegment(1), Tr("2 Players"), null, ModeSegmentHeight);
        twoPlayers.Object.Add<Accessible>().Role = AccessibleRole.RadioButton;
        twoPlayers.Object.Add<MomentaryToggle>();
        twoPlayers.ValueChanged += Scripts.Single.Set2PlayerMode;
        Scripts.Single.twoPlayersToggle = twoPlayers;

        var levels = Kit.Node(bar, "Difficulty", Spot.Fill());
        var levelGroup = levels.Add<Accessible>();
        levelGroup.Role = AccessibleRole.Panel;
        levelGroup.Name = Translation.Tr("Level");
        _single.Control = levels;
        Kit.Capsule(levels, "Track", Spot.Fill(), Rows.ControlHeight, Look.Track, catchesInput: true);
        var group = levels.Add<ToggleGroup>();
        group.AllowSwitchOff = false;
        string[] names = ["Easy", "Medium", "Hard", "Expert"];
        string[] labels = [TrC("level", "Easy"), TrC("level", "Medium"), TrC("level", "Hard"), TrC("level", "Expert")];
        var toggles = new Toggle[names.Length];
        for (var i = 0; i < names.Length; i++)
            toggles[i] = Kit.Segment(levels, names[i] + " Toggle", Spot.Fill(), labels[i], group, Rows.ControlHeight - 2 * Rows.TrackInset);
        // The controller starts every launch at Easy.
        toggles[0].SetIsOnWithoutNotify(true);
        toggles[0].ValueChanged += Scripts.Single.EasyButtonToggle;
        toggles[1].ValueChanged += Scripts.Single.MediumButtonToogle;
        toggles[2].ValueChanged += Scripts.Single.HardButtonToogle;
        toggles[3].ValueChanged += Scripts.Single.ExpertButtonToogle;
        _difficultyToggles = toggles;
        _single.Segments = Array.ConvertAll(toggles, t => t.Object);
    }

    /// <summary>The top bar of two people on one device: the mode switch and whose turn it is.</summary>
    private void BuildTwoPlayerBar(SceneObject top)
    {
        var bar = Kit.Node(top, "Top Bar Two Players", Spot.Fill());
        _multi.Root = bar;
        var group = bar.Add<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksInput = false;
        bar.Add<GenericDialog>();
        Motions.PanelFade(bar);

        var modes = ModeSwitchTrack(bar, _multi);
        var onePlayer = Kit.Segment(modes, "One Player Toggle", ModeSegment(0), Tr("1 Player"), null, ModeSegmentHeight);
        onePlayer.Object.Add<Accessible>().Role = AccessibleRole.RadioButton;
        onePlayer.Object.Add<MomentaryToggle>();
        onePlayer.ValueChanged += Scripts.Multi.Set1PlayerMode;
        // Play against the bot restarts at Easy, so the level control says so.
        onePlayer.ValueChanged += ShowEasyAgain;
        Kit.CurrentSegment(modes, "Two Players", ModeSegment(1), Tr("2 Players"), ModeSegmentHeight);

        var turn = Kit.Card(bar, "Turn Indicator", Spot.Fill(), 0.9f);
        _multi.Control = turn;
        _multi.Signs = [TurnSign(turn, "X Turn Sign", "iks"), TurnSign(turn, "O Turn Sign", "oks")];
        // TRANSLATORS: shown after the mark (X or O) of the player whose turn it is.
        _multi.SignCaption = Kit.Text(turn, "Caption", Spot.Fill(), Tr("to move"), TextRole.Heading, Look.Ink, TextAlign.Start).Object;
    }

    private void ShowEasyAgain(bool isOn)
    {
        if (isOn && _difficultyToggles.Length > 0)
            _difficultyToggles[0].SetIsOnWithoutNotify(true);
    }

    private SceneObject TurnSign(SceneObject parent, string name, string art)
    {
        var img = Kit.Image(parent, name, Spot.Fill(), Kit.ThemeSprite(art), Color.White);
        img.Object.Tag = art + "UI";
        // The two-player game shows one of them as it sets up; until then neither, never both.
        img.Object.Deactivate();
        return img.Object;
    }

    /// <summary>The sound switch, in the header in both modes: a speaker while sound plays, crossed out while muted.</summary>
    private void BuildSoundToggle(SceneObject top)
    {
        const float size = Rows.HeaderHeight;
        var o = Kit.Node(top, "Sound Toggle", Spot.Fill());
        _soundToggle = o;
        var face = Kit.Capsule(o, "Face", Spot.Fill(), size, Look.Track, catchesInput: true);
        var icon = Spot.Fill(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
        var on = Kit.Icon(o, "sound", icon, Look.Ink);
        var off = Kit.Icon(o, "muted", icon, Look.Ink);
        var toggle = o.Add<Toggle>();
        toggle.TargetImage = face;
        if (on is not null && off is not null)
        {
            on.Object.Name = "Sound On";
            off.Object.Name = "Sound Off";
            toggle.OnGraphic = on;
            toggle.OffGraphic = off;
        }
        toggle.SetIsOnWithoutNotify(true);
        o.Add<Accessible>().Name = Translation.Tr("Sound");
        toggle.ValueChanged += Scripts.Settings.OnSoundToggle;
        Scripts.Settings.soundToggle = toggle;
    }

    /// <summary>The settings: a cog on the same round face as the sound switch, beside it.</summary>
    private void BuildSettingsButton(SceneObject top)
    {
        const float size = Rows.HeaderHeight;
        var o = Kit.Node(top, "Settings Button", Spot.Fill());
        _settingsButton = o;
        var face = Kit.Capsule(o, "Face", Spot.Fill(), size, Look.Track, catchesInput: true);
        Kit.Icon(o, "settings", Spot.Fill(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f), Look.Ink);
        var button = o.Add<Button>();
        button.TargetImage = face;
        var reads = o.Add<Accessible>();
        reads.Name = Translation.Tr("Settings");
        reads.Description = Translation.Tr("Ctrl+comma opens the settings");
        button.Click += Scripts.Start.OnSettingsClick;
    }

    private SceneObject ModeSwitchTrack(SceneObject bar, Bar parts)
    {
        var modes = Kit.Node(bar, "Mode Switch", Spot.Fill());
        var group = modes.Add<Accessible>();
        group.Role = AccessibleRole.Panel;
        group.Name = Translation.Tr("Players");
        Kit.Capsule(modes, "Track", Spot.Fill(), Rows.HeaderHeight, Look.Track, catchesInput: true);
        parts.Modes = modes;
        return modes;
    }

    private const float ModeSegmentHeight = Rows.HeaderHeight - 2 * Rows.TrackInset;

    /// <summary>One side of a mode switch: half the track, inset by its rim, whatever width the row gives the switch.</summary>
    private static Spot ModeSegment(int index)
    {
        var left = index == 0 ? Rows.TrackInset : 0f;
        var right = index == 1 ? Rows.TrackInset : 0f;
        return new Spot(new Vector2(index * 0.5f, 0f), new Vector2((index + 1) * 0.5f, 1f), new Vector2(0.5f, 0.5f),
            new Vector2((left - right) * 0.5f, 0f), new Vector2(-(left + right), -2 * Rows.TrackInset));
    }

    /// <summary>
    /// In a tall window the header row holds the logo, the help and sound buttons in the room between it and the
    /// mode switch, and the level or turn row has a row of its own below; in square and wide ones the header row
    /// holds all of them: logo, help, the level or turn row, sound, mode switch.
    /// </summary>
    public override void ArrangeFor(WindowShape shape, in Regions regions)
    {
        if (shape == WindowShape.Portrait)
        {
            // Where the mode switch has a row of its own, the logo and the round buttons share the header's.
            var ownModeRow = !regions.Modes.IsEmpty;
            Span<RectangleF> header = stackalloc RectangleF[3];
            Arrange.Row(Arrange.Inset(regions.Header, new Padding(8, 0, 0, 0)), 0, [Rows.LogoWidth, Length.Fill(), ownModeRow ? 0f : Rows.PortraitModeSwitchWidth], header);
            ShapeLayout.Put(_logo, Arrange.Place(header[0], new SizeF(Rows.LogoWidth, Rows.HeaderHeight), Align.Start));
            // The help, settings and sound buttons share the room between the logo and the mode switch, evenly.
            var icons = Arrange.Inset(header[1], new Padding(8, 0, 8, 0));
            var side = Rows.RoundIn(icons.Width);
            var round = new SizeF(side, side);
            Span<RectangleF> slots = stackalloc RectangleF[3];
            Arrange.Even(icons, 0, vertical: false, slots);
            ShapeLayout.Put(_helpButton.Object, Arrange.Place(slots[0], round, Align.Start));
            ShapeLayout.Put(_settingsButton, Arrange.Place(slots[1], round));
            ShapeLayout.Put(_soundToggle, Arrange.Place(slots[2], round, Align.End));
            foreach (var bar in (ReadOnlySpan<Bar>)[_single, _multi])
            {
                ShapeLayout.Put(bar.Modes, ownModeRow ? regions.Modes : header[2]);
                ArrangeControlRow(bar, regions.Control);
            }
            return;
        }
        // One row holds everything here; the round buttons and the mode switch give up a little of their room so
        // that the levels keep theirs for the longest of their names. Where larger text leaves too little of it,
        // the level or turn row has a row of its own below, and the help button joins the other two.
        var below = !regions.Control.IsEmpty;
        Span<RectangleF> row = stackalloc RectangleF[6];
        Span<Length> widths = below
            ? [Rows.LogoWidth, Length.Fill(), Rows.WideRound, Rows.WideRound, Rows.WideRound, Rows.WideModeSwitchWidth]
            : [Rows.LogoWidth, Rows.WideRound, Length.Fill(), Rows.WideRound, Rows.WideRound, Rows.WideModeSwitchWidth];
        Arrange.Row(regions.Header, Rows.WideGap, widths, row);
        var control = below ? regions.Control : row[2];
        var button = new SizeF(Rows.WideRound, Rows.WideRound);
        ShapeLayout.Put(_logo, Arrange.Place(row[0], new SizeF(Rows.LogoWidth, Rows.HeaderHeight), Align.Start));
        ShapeLayout.Put(_helpButton.Object, Arrange.Place(row[below ? 2 : 1], button));
        ShapeLayout.Put(_settingsButton, Arrange.Place(row[3], button));
        ShapeLayout.Put(_soundToggle, Arrange.Place(row[4], button));
        foreach (var bar in (ReadOnlySpan<Bar>)[_single, _multi])
        {
            ShapeLayout.Put(bar.Modes, Arrange.Place(row[5], new SizeF(Rows.WideModeSwitchWidth, Rows.HeaderHeight)));
            ArrangeControlRow(bar, control);
        }
    }

    /// <summary>The level track with its four segments, or the turn card with its two signs and caption.</summary>
    private static void ArrangeControlRow(Bar bar, RectangleF row)
    {
        ShapeLayout.Put(bar.Control, row);
        var local = new RectangleF(0, 0, row.Width, row.Height);
        if (bar.Segments.Length > 0)
        {
            Span<RectangleF> segments = stackalloc RectangleF[bar.Segments.Length];
            Arrange.Even(Arrange.Inset(local, Padding.All(Rows.TrackInset)), 0, vertical: false, segments);
            for (var i = 0; i < segments.Length; i++)
                ShapeLayout.Put(bar.Segments[i], segments[i]);
        }
        // The mark and its caption a little left of the middle; in a narrow row from the left, the caption taking
        // what the row leaves it.
        const float sign = 80;
        var signLeft = MathF.Max(16, row.Width * 0.5f - 150);
        foreach (var s in bar.Signs)
            ShapeLayout.Put(s, new RectangleF(signLeft, (row.Height - sign) * 0.5f, sign, sign));
        if (bar.SignCaption is { } caption)
            ShapeLayout.Put(caption, new RectangleF(signLeft + sign + 24, 0, MathF.Min(320, row.Width - signLeft - sign - 24 - 16), row.Height));
    }
}
