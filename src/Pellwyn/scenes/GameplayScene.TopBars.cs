using Pellwyn.Platform;
using Pellwyn.Screens;

namespace Pellwyn.Scenes;

public static partial class GameplayScene
{
    /// <summary>The pieces of one top bar that the arrangement places: they move together when the window changes shape.</summary>
    private sealed class BarParts
    {
        public SceneObject Modes = null!;
        public SceneObject Control = null!;
        public SceneObject ScoreRow = null!;
        public ScoreCardParts[] Cards = [];
        public SceneObject[] Segments = [];
        public SceneObject[] Signs = [];
        public SceneObject? SignCaption;
    }

    /// <summary>A score card and what it holds: its badge, the side's name and its figure.</summary>
    private sealed record ScoreCardParts(SceneObject Card, SceneObject Badge, SceneObject Caption, SceneObject Value);

    private sealed partial class Builder
    {
        private SceneObject _topArea = null!;
        private SceneObject _logo = null!;
        private Button _helpButton = null!;
        private readonly BarParts _singleBar = new();
        private readonly BarParts _multiBar = new();
        private Toggle[] _difficultyToggles = [];
        private Toggle _twoPlayersToggle = null!;
        private Toggle _onePlayerToggle = null!;

        private void BuildTopArea(SceneObject canvas)
        {
            _topArea = Node(canvas, "Top Area", Spot.Fill());
            BuildLogo(_topArea);
            // The rules stay one press away, also for a player who turned off the help at launch.
            _helpButton = PushButton(_topArea, "Help Button", Spot.Box(0, 0, Rows.HeaderHeight, Rows.HeaderHeight), "?", ButtonKind.Soft);
            _singleGornji = BuildSinglePlayerBar(_topArea);
            _multiGornji = BuildTwoPlayerBar(_topArea);
            BuildSoundToggle(_topArea);
        }

        private SceneObject _singleGornji = null!;
        private SceneObject _multiGornji = null!;

        private void BuildLogo(SceneObject top)
        {
            var logo = UiSprite("logo");
            _logo = logo is not null
                ? Image(top, "Logo", Spot.Fill(), logo, Color.White).Object
                : Text(top, "Logo", Spot.Fill(), "Pellwyn", TextRole.Title, Look.Ink, TextAlign.Start).Object;
        }

        /// <summary>The top bar of play against the bot: the mode switch, the four levels and the score row.</summary>
        private SceneObject BuildSinglePlayerBar(SceneObject top)
        {
            var bar = Node(top, "Top Bar Single", Spot.Fill());
            bar.Add<CanvasGroup>();
            bar.Add<GenericDialog>();
            Motions.PanelFade(bar);

            var modes = ModeSwitchTrack(bar, _singleBar);
            CurrentSegment(modes, "One Player", ModeSegment(0), "1 Player");
            _twoPlayersToggle = Segment(modes, "Two Players Toggle", ModeSegment(1), "2 Players", null);
            _twoPlayersToggle.Object.Add<MomentaryToggle>();

            var levels = Node(bar, "Difficulty", Spot.Fill());
            _singleBar.Control = levels;
            Capsule(levels, "Track", Spot.Fill(), Rows.ControlHeight, Look.Track, catchesInput: true);
            var group = levels.Add<ToggleGroup>();
            group.AllowSwitchOff = false;
            string[] names = ["Easy", "Medium", "Hard", "Expert"];
            var toggles = new Toggle[names.Length];
            for (var i = 0; i < names.Length; i++)
                toggles[i] = Segment(levels, names[i] + " Toggle", Spot.Fill(), names[i], group, Rows.ControlHeight - 2 * Rows.TrackInset);
            // The controller starts every launch at Easy.
            toggles[0].SetIsOnWithoutNotify(true);
            _difficultyToggles = toggles;
            _singleBar.Segments = Array.ConvertAll(toggles, t => t.Object);

            _singleBar.ScoreRow = ScoreRow(bar, _singleBar, ("You Score", "You", "iks"), ("Bot Score", "Bot", "oks"));
            return bar;
        }

        /// <summary>The top bar of two people on one device: the mode switch, whose turn it is, and the score row.</summary>
        private SceneObject BuildTwoPlayerBar(SceneObject top)
        {
            var bar = Node(top, "Top Bar Two Players", Spot.Fill());
            var group = bar.Add<CanvasGroup>();
            group.Alpha = 0f;
            group.Interactable = false;
            group.BlocksInput = false;
            bar.Add<GenericDialog>();
            Motions.PanelFade(bar);

            var modes = ModeSwitchTrack(bar, _multiBar);
            _onePlayerToggle = Segment(modes, "One Player Toggle", ModeSegment(0), "1 Player", null);
            _onePlayerToggle.Object.Add<MomentaryToggle>();
            CurrentSegment(modes, "Two Players", ModeSegment(1), "2 Players");

            var turn = Card(bar, "Turn Indicator", Spot.Fill(), 0.9f);
            _multiBar.Control = turn;
            _multiBar.Signs = [TurnSign(turn, "X Turn Sign", "iks"), TurnSign(turn, "O Turn Sign", "oks")];
            _multiBar.SignCaption = Text(turn, "Caption", Spot.Fill(), "to move", TextRole.Heading, Look.Ink, TextAlign.Start).Object;

            _multiBar.ScoreRow = ScoreRow(bar, _multiBar, ("X Score", "Player X", "iks"), ("O Score", "Player O", "oks"));
            return bar;
        }

        private void ShowEasyAgain(bool isOn)
        {
            if (isOn && _difficultyToggles.Length > 0)
                _difficultyToggles[0].SetIsOnWithoutNotify(true);
        }

        private SceneObject TurnSign(SceneObject parent, string name, string art)
        {
            var img = Image(parent, name, Spot.Fill(), ThemeSprite(art), Color.White);
            img.Object.Tag = art + "UI";
            // The two-player game shows one of them as it sets up; until then neither, never both.
            img.Object.Deactivate();
            return img.Object;
        }

        /// <summary>The sound switch, in the header in both modes: a speaker while sound plays, crossed out while muted.</summary>
        private void BuildSoundToggle(SceneObject top)
        {
            const float size = Rows.HeaderHeight;
            var o = Node(top, "Sound Toggle", Spot.Fill());
            _soundToggle = o;
            var face = Capsule(o, "Face", Spot.Fill(), size, Look.Track, catchesInput: true);
            var icon = Spot.Fill(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
            var on = Icon(o, "sound", icon, Look.Ink);
            var off = Icon(o, "muted", icon, Look.Ink);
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
            toggle.ValueChanged += _settings.OnSoundToggle;
            _settings.soundToggle = toggle;
        }

        private SceneObject _soundToggle = null!;

        private SceneObject ModeSwitchTrack(SceneObject bar, BarParts parts)
        {
            var modes = Node(bar, "Mode Switch", Spot.Fill());
            Capsule(modes, "Track", Spot.Fill(), Rows.HeaderHeight, Look.Track, catchesInput: true);
            parts.Modes = modes;
            return modes;
        }

        private static Spot ModeSegment(int index)
        {
            const float width = (Rows.ModeSwitchWidth - 2 * Rows.TrackInset) / 2;
            return Spot.Box(Rows.TrackInset + index * width, Rows.TrackInset, width, Rows.HeaderHeight - 2 * Rows.TrackInset);
        }

        /// <summary>
        /// Three score cards: X's wins on the left, draws in the middle, O's wins on the right. Returns the row; the
        /// controllers' figures go in their order: X wins, O wins, draws.
        /// </summary>
        private SceneObject ScoreRow(SceneObject bar, BarParts parts, (string Name, string Label, string Art) x, (string Name, string Label, string Art) o)
        {
            var row = Node(bar, "Score Row", Spot.Fill());
            parts.Cards = [ScoreCard(row, x.Name, x.Label, x.Art), ScoreCard(row, "Draws Score", "Draws", null), ScoreCard(row, o.Name, o.Label, o.Art)];
            return row;
        }

        /// <summary>A score card: the side's mark as a badge, its name and its figure.</summary>
        private ScoreCardParts ScoreCard(SceneObject row, string name, string label, string? art)
        {
            var card = Card(row, name, Spot.Fill(), 0.9f);
            SceneObject badge;
            if (art is not null)
            {
                badge = Image(card, "Mark", Spot.Fill(), ThemeSprite(art), Color.White).Object;
                badge.Tag = art + "UI";
            }
            else
            {
                badge = Node(card, "Badge", Spot.Fill());
                Capsule(badge, "Face", Spot.Fill(), Rows.Badge, Look.Track);
                Text(badge, "Sign", Spot.Fill(), "=", TextRole.Heading, Look.MutedInk);
            }
            var caption = Text(card, "Caption", Spot.Fill(), label, TextRole.Caption, Look.MutedInk, TextAlign.Start);
            caption.Wrap = false;
            var value = Text(card, "Value", Spot.Fill(), "0", TextRole.BigNumber, Look.Ink, TextAlign.Start);
            value.Wrap = false;
            return new ScoreCardParts(card, badge, caption.Object, value.Object);
        }

        private static TextLabel[] Figures(BarParts bar) =>
            [bar.Cards[0].Value.Require<TextLabel>(), bar.Cards[2].Value.Require<TextLabel>(), bar.Cards[1].Value.Require<TextLabel>()];
    }
}
