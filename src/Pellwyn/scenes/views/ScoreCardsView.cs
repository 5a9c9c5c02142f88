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
        var vertical = shape != WindowShape.Portrait;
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
    /// follow the badge, and the badge with the name above the figure in a narrow one.
    /// </summary>
    private static void ArrangeCard(Card card, RectangleF box)
    {
        ShapeLayout.Put(card.Root, box);
        const float left = 24;
        const float textLeft = left + Rows.Badge + 20;
        if (box.Width - textLeft - 16 >= 180)
        {
            var badgeTop = (box.Height - Rows.Badge) * 0.5f;
            var textTop = (box.Height - Rows.ScoreHeight) * 0.5f;
            ShapeLayout.Put(card.Badge, new RectangleF(left, badgeTop, Rows.Badge, Rows.Badge));
            ShapeLayout.Put(card.Caption, new RectangleF(textLeft, textTop + 26, box.Width - textLeft - 16, 44));
            ShapeLayout.Put(card.Value, new RectangleF(textLeft, textTop + 68, box.Width - textLeft - 16, 80));
            return;
        }
        const float badge = 64;
        var top = MathF.Max(12, (box.Height - badge - 8 - 80) * 0.5f);
        ShapeLayout.Put(card.Badge, new RectangleF(left, top, badge, badge));
        ShapeLayout.Put(card.Caption, new RectangleF(left + badge + 16, top + 10, box.Width - left - badge - 32, 44));
        ShapeLayout.Put(card.Value, new RectangleF(left, top + badge + 8, box.Width - 2 * left, 80));
    }
}
