using System.Drawing;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;
using Pellwyn.Screens;
using Color = Pellwyn.Platform.Color;

namespace Pellwyn.Scenes.Views;

/// <summary>
/// The outcome of the game just finished, seen while the board waits to be cleared: the winner's mark with the
/// words for the win, or the draw card. Both controllers show their outcome on it.
/// </summary>
internal sealed class ResultBannerView(SceneKit kit, SceneScripts scripts) : View(kit, scripts)
{
    private SceneObject _banner = null!;
    private SceneObject _xWinner = null!;
    private SceneObject _oWinner = null!;
    private SceneObject _winText = null!;
    private SceneObject _assistedNote = null!;

    public override string Name => "Result Banner";

    public override IReadOnlyList<SceneObject> Roots => [_banner];

    public override void Build(SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _banner = Kit.Node(parent, "Result Banner", Spot.Fill());
        _banner.Add<CanvasGroup>();
        Motions.BannerSlide(_banner);
        var watcher = _banner.Add<ResultBanner>();
        watcher.single = Scripts.Single;
        watcher.multi = Scripts.Multi;
        Kit.Card(_banner, "Card", Spot.Fill(), 1f, catchesInput: false);

        var win = Kit.Node(_banner, "Win Message", Spot.Fill());
        var x = Kit.Image(win, "X Winner", Spot.Fill(), Kit.ThemeSprite("iks"), Color.White);
        x.Object.Tag = "iksUI";
        var o = Kit.Image(win, "O Winner", Spot.Fill(), Kit.ThemeSprite("oks"), Color.White);
        o.Object.Tag = "oksUI";
        _xWinner = x.Object;
        _oWinner = o.Object;
        watcher.winText = Kit.Text(win, "Text", Spot.Fill(), ResultBanner.YouWin, TextRole.Title, Look.Ink, TextAlign.Start);
        _winText = watcher.winText.Object;
        watcher.assistedNote = Kit.Text(win, "Assisted Note", Spot.Fill(), ResultBanner.AssistedNoteText, TextRole.Caption, Look.MutedInk, TextAlign.Start);
        _assistedNote = watcher.assistedNote.Object;
        _assistedNote.Deactivate();
        win.Deactivate();

        var drawCard = Kit.Dialog(_banner, "Draw Dialog", scrim: false);
        drawCard.Add<GenericDialog>();
        var draw = Kit.Node(drawCard, "Draw Message", Spot.Fill());
        Kit.Text(draw, "Text", Spot.Fill(), ResultBanner.DrawText, TextRole.Title);
        draw.Deactivate();
        Kit.Paint(_banner);

        var single = Scripts.Single;
        var multi = Scripts.Multi;
        single.gameOverDialog = multi.gameOverDialog = drawCard;
        single.winMessage = multi.winMessage = win;
        single.drawMessage = multi.drawMessage = draw;
        single.gameOverX = multi.gameOverX = x.Object;
        single.gameOverO = multi.gameOverO = o.Object;
        watcher.xWinner = x;
    }

    /// <summary>
    /// The winner's mark and the words for the win from the banner's left, the longest of them ("The bot wins")
    /// fitting beside the mark; or the draw text across it.
    /// </summary>
    public override void ArrangeFor(WindowShape shape, in Regions regions)
    {
        var box = regions.Banner;
        ShapeLayout.Put(_banner, box);
        // A banner narrower than the phone's (in the column beside a board that fills a wide window's height) sets
        // its words a size down, beside a smaller mark, so that the longest of them still takes one line.
        var narrow = box.Width < Rows.BannerWidth;
        var mark = narrow ? 64f : 84f;
        var margin = narrow ? 24f : 32f;
        var gap = narrow ? 16f : 24f;
        var text = box.Width - 2 * margin - mark - gap;
        var markBox = new RectangleF(margin, (box.Height - mark) * 0.5f, mark, mark);
        ShapeLayout.Put(_xWinner, markBox);
        ShapeLayout.Put(_oWinner, markBox);
        ShapeLayout.Put(_winText, new RectangleF(margin + mark + gap, 0, text, box.Height));
        // Under the words of a win, which move up to the top of the banner while it shows.
        ShapeLayout.Put(_assistedNote, new RectangleF(margin + mark + gap, box.Height * 0.58f, text, box.Height * 0.36f));
        var words = _winText.Require<TextLabel>();
        words.FontSize = Look.Size(narrow ? TextRole.Heading : TextRole.Title);
        // A long word in a narrow banner (larger text beside the board) shrinks from the size it is set at.
        words.MinFontSize = words.FontSize * Look.SmallestFit;
    }
}
