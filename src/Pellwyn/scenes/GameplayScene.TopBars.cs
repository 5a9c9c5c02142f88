using Pellwyn.Platform;
using Pellwyn.Screens;

namespace Pellwyn.Scenes;

public static partial class GameplayScene
{
    /// <summary>Rows of the top area, in canvas units from its top edge; all of it stays in the window's top 27 %.</summary>
    internal static class TopRows
    {
        public const float Width = 1080;
        public const float Height = 500;
        public const float Side = 40;
        public const float Column = Width - 2 * Side;

        public const float HeaderTop = 40;
        public const float HeaderHeight = 104;
        public const float ControlTop = 172;
        public const float ControlHeight = 112;
        public const float ScoreTop = 312;
        public const float ScoreHeight = 168;
        public const float ScoreGap = 24;
    }

    private sealed partial class Builder
    {
        private void BuildTopArea(SceneObject canvas)
        {
            var top = Node(canvas, "Top Area", Spot.TopCentre(TopRows.Width, TopRows.Height));
            BuildLogo(top);
            var single = BuildSinglePlayerBar(top);
            var multi = BuildTwoPlayerBar(top);

            _single.GornjiSingle = single;
            _single.GornjiMulti = multi;
            _multi.GornjiMulti = multi;
            _multi.SingleGornji = single;
        }

        private void BuildLogo(SceneObject top)
        {
            var spot = Spot.Box(TopRows.Side + 8, TopRows.HeaderTop, 300, TopRows.HeaderHeight);
            var logo = UiSprite("logo");
            if (logo is not null)
            {
                var img = Image(top, "Logo", spot, logo, Color.White);
                img.PreserveAspect = true;
            }
            else
            {
                Text(top, "Logo", spot, "Pellwyn", TextRole.Title, Look.Ink, TextAlign.Start);
            }
        }

        /// <summary>The top bar of play against the bot: the mode switch, the four levels and the score row.</summary>
        private SceneObject BuildSinglePlayerBar(SceneObject top)
        {
            var bar = Node(top, "Top Bar Single", Spot.Fill());
            bar.Add<CanvasGroup>();
            bar.Add<GenericDialog>();

            var modes = ModeSwitchTrack(bar);
            CurrentSegment(modes, "One Player", ModeSegment(0), "1 Player");
            var twoPlayers = Segment(modes, "Two Players Toggle", ModeSegment(1), "2 Players", null);
            twoPlayers.ValueChanged += _single.Set2PlayerMode;
            twoPlayers.Object.Add<MomentaryToggle>();

            var levels = Node(bar, "Difficulty", Spot.Box(TopRows.Side, TopRows.ControlTop, TopRows.Column, TopRows.ControlHeight));
            Capsule(levels, "Track", Spot.Fill(), TopRows.ControlHeight, Look.Track, catchesInput: true);
            var group = levels.Add<ToggleGroup>();
            group.AllowSwitchOff = false;
            string[] names = ["Easy", "Medium", "Hard", "Expert"];
            var toggles = new Toggle[names.Length];
            const float inset = 8;
            var segmentWidth = (TopRows.Column - 2 * inset) / names.Length;
            for (var i = 0; i < names.Length; i++)
            {
                toggles[i] = Segment(levels, names[i] + " Toggle",
                    Spot.Box(inset + i * segmentWidth, inset, segmentWidth, TopRows.ControlHeight - 2 * inset), names[i], group);
            }
            // The controller starts every launch at Easy.
            toggles[0].SetIsOnWithoutNotify(true);
            toggles[0].ValueChanged += _single.EasyButtonToggle;
            toggles[1].ValueChanged += _single.MediumButtonToogle;
            toggles[2].ValueChanged += _single.HardButtonToogle;
            toggles[3].ValueChanged += _single.ExpertButtonToogle;
            _single.difficultyToggle = toggles;
            _difficultyToggles = toggles;

            _single.Rezultati = ScoreRow(bar, ("You Score", "You", "iks"), ("Bot Score", "Bot", "oks"));
            return bar;
        }

        private Toggle[] _difficultyToggles = [];

        /// <summary>The top bar of two people on one device: the mode switch, whose turn it is, and the score row.</summary>
        private SceneObject BuildTwoPlayerBar(SceneObject top)
        {
            var bar = Node(top, "Top Bar Two Players", Spot.Fill());
            var group = bar.Add<CanvasGroup>();
            group.Alpha = 0f;
            group.Interactable = false;
            group.BlocksInput = false;
            bar.Add<GenericDialog>();

            var modes = ModeSwitchTrack(bar);
            var onePlayer = Segment(modes, "One Player Toggle", ModeSegment(0), "1 Player", null);
            onePlayer.ValueChanged += _multi.Set1PlayerMode;
            // Play against the bot restarts at Easy, so the level control says so.
            onePlayer.ValueChanged += ShowEasyAgain;
            onePlayer.Object.Add<MomentaryToggle>();
            CurrentSegment(modes, "Two Players", ModeSegment(1), "2 Players");

            var turn = Card(bar, "Turn Indicator", Spot.Box(TopRows.Side, TopRows.ControlTop, TopRows.Column, TopRows.ControlHeight), 0.9f);
            const float sign = 80;
            var signTop = (TopRows.ControlHeight - sign) * 0.5f;
            var signLeft = TopRows.Column * 0.5f - 150;
            _multi.xTurnSign = TurnSign(turn, "X Turn Sign", "iks", signLeft, signTop, sign);
            _multi.oTurnSign = TurnSign(turn, "O Turn Sign", "oks", signLeft, signTop, sign);
            Text(turn, "Caption", Spot.Box(signLeft + sign + 24, 0, 320, TopRows.ControlHeight), "to move", TextRole.Heading, Look.Ink, TextAlign.Start);

            _multi.Rezultati = ScoreRow(bar, ("X Score", "Player X", "iks"), ("O Score", "Player O", "oks"));
            return bar;
        }

        private void ShowEasyAgain(bool isOn)
        {
            if (isOn && _difficultyToggles.Length > 0)
                _difficultyToggles[0].SetIsOnWithoutNotify(true);
        }

        private SceneObject TurnSign(SceneObject parent, string name, string art, float x, float y, float size)
        {
            var img = Image(parent, name, Spot.Box(x, y, size, size), ThemeSprite(art), Color.White);
            img.Object.Tag = art + "UI";
            // The two-player game shows one of them as it sets up; until then neither, never both.
            img.Object.Deactivate();
            return img.Object;
        }

        private SceneObject ModeSwitchTrack(SceneObject bar)
        {
            const float width = 460;
            var modes = Node(bar, "Mode Switch", Spot.Box(TopRows.Width - TopRows.Side - width, TopRows.HeaderTop, width, TopRows.HeaderHeight));
            Capsule(modes, "Track", Spot.Fill(), TopRows.HeaderHeight, Look.Track, catchesInput: true);
            return modes;
        }

        private static Spot ModeSegment(int index)
        {
            const float inset = 8;
            const float width = (460 - 2 * inset) / 2;
            return Spot.Box(inset + index * width, inset, width, TopRows.HeaderHeight - 2 * inset);
        }

        /// <summary>
        /// Three score cards: X's wins on the left, draws in the middle, O's wins on the right. Returns the three
        /// figures in the controllers' order: X wins, O wins, draws.
        /// </summary>
        private TextLabel[] ScoreRow(SceneObject bar, (string Name, string Label, string Art) x, (string Name, string Label, string Art) o)
        {
            var row = Node(bar, "Score Row", Spot.Box(TopRows.Side, TopRows.ScoreTop, TopRows.Column, TopRows.ScoreHeight));
            var width = (TopRows.Column - 2 * TopRows.ScoreGap) / 3;
            var xWins = ScoreCard(row, x.Name, 0, width, x.Label, x.Art);
            var draws = ScoreCard(row, "Draws Score", 1, width, "Draws", null);
            var oWins = ScoreCard(row, o.Name, 2, width, o.Label, o.Art);
            return [xWins, oWins, draws];
        }

        /// <summary>A score card: the side's mark as a badge, its name above its figure.</summary>
        private TextLabel ScoreCard(SceneObject row, string name, int slot, float width, string label, string? art)
        {
            var card = Card(row, name, Spot.Box(slot * (width + TopRows.ScoreGap), 0, width, TopRows.ScoreHeight), 0.9f);
            const float badge = 76;
            const float left = 24;
            var badgeTop = (TopRows.ScoreHeight - badge) * 0.5f;
            if (art is not null)
            {
                var img = Image(card, "Mark", Spot.Box(left, badgeTop, badge, badge), ThemeSprite(art), Color.White);
                img.Object.Tag = art + "UI";
            }
            else
            {
                var even = Node(card, "Badge", Spot.Box(left, badgeTop, badge, badge));
                Capsule(even, "Face", Spot.Fill(), badge, Look.Track);
                Text(even, "Sign", Spot.Fill(), "=", TextRole.Heading, Look.MutedInk);
            }
            var textLeft = left + badge + 20;
            var textWidth = width - textLeft - 16;
            Text(card, "Caption", Spot.Box(textLeft, 26, textWidth, 44), label, TextRole.Caption, Look.MutedInk, TextAlign.Start).Wrap = false;
            var value = Text(card, "Value", Spot.Box(textLeft, 68, textWidth, 80), "0", TextRole.BigNumber, Look.Ink, TextAlign.Start);
            value.Wrap = false;
            return value;
        }
    }
}
