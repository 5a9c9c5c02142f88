using System.Drawing;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;
using static Pellwyn.Platform.Translation;
using Color = Pellwyn.Platform.Color;

namespace Pellwyn.Scenes.Views;

/// <summary>
/// One mode's score row, in that mode's top bar: three cards with X's wins on the left, draws in the middle and O's
/// wins on the right, side by side in a tall window and one below the other beside the board.
/// </summary>
internal sealed class ScoreCardsView : View
{
    private readonly bool _twoPlayers;
    private SceneObject _row = null!;
    private Card[] _cards = [];

    /// <summary>A score card and what it holds: its badge, the side's name and its figure.</summary>
    private sealed record Card(SceneObject Root, SceneObject Badge, SceneObject Caption, SceneObject Value);

    /// <summary>The score row of play against the bot, or with <paramref name="twoPlayers"/> that of two players.</summary>
    public ScoreCardsView(SceneKit kit, SceneScripts scripts, bool twoPlayers)
        : base(kit, scripts) => _twoPlayers = twoPlayers;

    public override string Name => _twoPlayers ? "Score Cards (two players)" : "Score Cards (one player)";

    public override IReadOnlyList<SceneObject> Roots => [_row];

    public override void Build(SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _row = Kit.Node(parent, "Score Row", Spot.Fill());
        _cards = _twoPlayers
            ? [ScoreCard("X Score", Tr("Player X"), "iks"), ScoreCard("Draws Score", TrC("statistics", "Draws"), null), ScoreCard("O Score", Tr("Player O"), "oks")]
            : [ScoreCard("You Score", Tr("You"), "iks"), ScoreCard("Draws Score", TrC("statistics", "Draws"), null), ScoreCard("Bot Score", Tr("Bot"), "oks")];
        Kit.Paint(_row);

        // The controllers' figures go in their order: X wins, O wins, draws.
        TextLabel[] figures = [_cards[0].Value.Require<TextLabel>(), _cards[2].Value.Require<TextLabel>(), _cards[1].Value.Require<TextLabel>()];
        if (_twoPlayers)
            Scripts.Multi.Rezultati = figures;
        else
            Scripts.Single.Rezultati = figures;
    }

    /// <summary>A score card: the side's mark as a badge, its name and its figure.</summary>
    private Card ScoreCard(string name, string label, string? art)
    {
        var card = Kit.Card(_row, name, Spot.Fill(), 0.9f);
        // Read as one text, "You 3", not as a caption and a lone figure.
        card.Add<Accessible>().Role = AccessibleRole.Label;
        SceneObject badge;
        if (art is not null)
        {
            badge = Kit.Image(card, "Mark", Spot.Fill(), Kit.ThemeSprite(art), Color.White).Object;
            badge.Tag = art + "UI";
        }
        else
        {
            badge = Kit.Node(card, "Badge", Spot.Fill());
            Kit.Capsule(badge, "Face", Spot.Fill(), Rows.Badge, Look.Track);
            Kit.Text(badge, "Sign", Spot.Fill(), "=", TextRole.Heading, Look.MutedInk);
            badge.Add<Accessible>().Hidden = true;
        }
        var caption = Kit.Text(card, "Caption", Spot.Fill(), label, TextRole.Caption, Look.MutedInk, TextAlign.Start);
        caption.Wrap = false;
        var value = Kit.Text(card, "Value", Spot.Fill(), "0", TextRole.BigNumber, Look.Ink, TextAlign.Start);
        value.Wrap = false;
        return new Card(card, badge, caption.Object, value.Object);
    }

    /// <summary>The three cards side by side, or one below the other in the column beside the board.</summary>
    public override void ArrangeFor(WindowShape shape, in Regions regions)
    {
        var row = regions.Scores;
        var vertical = !regions.ScoresAcross;
        ShapeLayout.Put(_row, row);
        var local = new RectangleF(0, 0, row.Width, row.Height);
        if (vertical)
        {
            var cardHeight = MathF.Min(Rows.SideCardMax, (row.Height - 2 * Rows.CardGap) / 3);
            local = Arrange.Place(local, new SizeF(row.Width, 3 * cardHeight + 2 * Rows.CardGap));
        }
        Span<RectangleF> boxes = stackalloc RectangleF[3];
        Arrange.Even(local, Rows.CardGap, vertical, boxes);
        for (var i = 0; i < boxes.Length; i++)
        {
            ArrangeCard(_cards[i], boxes[i]);
            // Beside the board the cards are drawn smaller than in the phone's row: their names a size up.
            _cards[i].Caption.Require<TextLabel>().FontSize = Look.Size(vertical ? TextRole.Label : TextRole.Caption);
        }
    }

    /// <summary>
    /// A score card: the badge beside the name and the figure where the card is wide enough for the figure to
    /// follow the badge, and the badge with the name above the figure in a narrow one. A narrow card too low for
    /// that (larger text beside the board) keeps the figure beside a smaller badge; a card lower than the name and
    /// the figure need keeps both inside it, the figure set smaller.
    /// </summary>
    private static void ArrangeCard(Card card, RectangleF box)
    {
        ShapeLayout.Put(card.Root, box);
        const float left = 24;
        const float smallBadge = 48;
        var wide = box.Width - (left + Rows.Badge + 20) - 16 >= 180;
        var low = box.Height < 12 + 64 + 8 + 80;
        if (wide || (low && box.Width - (left + smallBadge + 12) - 16 >= 180))
        {
            var badge = wide ? Rows.Badge : smallBadge;
            var textLeft = left + badge + (wide ? 20 : 12);
            var badgeTop = (box.Height - badge) * 0.5f;
            var captionTop = (box.Height - Rows.ScoreHeight) * 0.5f + 26;
            var captionHeight = 44f;
            if (captionTop < 4)
                (captionTop, captionHeight) = (0, 38);
            var valueTop = captionTop + captionHeight - 2;
            var valueHeight = MathF.Min(80, box.Height - valueTop);
            ShapeLayout.Put(card.Badge, new RectangleF(left, badgeTop, badge, badge));
            ShapeLayout.Put(card.Caption, new RectangleF(textLeft, captionTop, box.Width - textLeft - 16, captionHeight));
            ShapeLayout.Put(card.Value, new RectangleF(textLeft, valueTop, box.Width - textLeft - 16, valueHeight));
            return;
        }
        // Narrower still (the closed-up phone column), the margins and the badge give the words their room.
        var slim = box.Width < Rows.SlimCardWidth;
        var inset = slim ? 14f : left;
        var mark = slim ? smallBadge : 64f;
        var top = MathF.Max(slim ? 4 : 12, (box.Height - mark - 8 - 80) * 0.5f);
        ShapeLayout.Put(card.Badge, new RectangleF(inset, top, mark, mark));
        var captionLeft = inset + mark + (slim ? 10 : 16);
        ShapeLayout.Put(card.Caption, new RectangleF(captionLeft, top + mark * 0.5f - 22, box.Width - captionLeft - (slim ? inset : 16), 44));
        ShapeLayout.Put(card.Value, new RectangleF(inset, top + mark + 8, box.Width - 2 * inset, MathF.Min(80, box.Height - 4 - (top + mark + 8))));
    }
}
