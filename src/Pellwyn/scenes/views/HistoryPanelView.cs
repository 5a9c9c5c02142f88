/*
 * Builds the card for looking back over finished games and hands its parts to the HistoryPanel
 * component added to the panel. Build stacks everything from fixed sizes: the game rows, the page
 * buttons, then the replay board with its caption and buttons beside it. Game texts, caption and
 * marks start empty here, and clicks go to HistoryPanel's handlers, except closing, which goes to
 * Scripts.Start. Build must run before Roots or ArrangeFor is used, since it sets the fields they
 * read.
 */
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;
using Pellwyn.Screens;
using static Pellwyn.Platform.Translation;

namespace Pellwyn.Scenes.Views;

/// <summary>
/// The panel of the games played: a page of games, newest first, with buttons to the newer and older pages; below
/// it the chosen game on a small board of its own, the step buttons and the copy button.
/// </summary>
internal sealed class HistoryPanelView(SceneKit kit, SceneScripts scripts) : View(kit, scripts)
{
    private const float Width = CardSizes.PanelWidth;
    private const float Left = CardSizes.Inner;
    /// <summary>
    /// The content width between the two side margins; CardSizes.Inner, by contrast, serves here as
    /// the margin itself.
    /// </summary>
    private const float Inner = Width - 2 * Left;
    private const float ListTop = 176;
    private const float RowHeight = 80;
    private const float RowGap = 10;
    private const float Cell = 96;

    private SceneObject _panel = null!;

    public override string Name => "History Panel";

    public override IReadOnlyList<SceneObject> Roots => [_panel];

    private SceneObject _card = null!;

    /// <summary>The card as built where the window holds it; shorter, its content scrolling, where it does not.</summary>
    public override void ArrangeFor(WindowShape shape, in Regions regions) => PanelFit.Fit(_card);

    public override void Build(SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Each row takes 90 units with its gap, so row i starts at 176 + 90 * i. The last row's
        // gap of 10 plus 8 leaves 18 units above the page buttons.
        var pageTop = ListTop + HistoryPanel.PageSize * (RowHeight + RowGap) + 8;
        // 100 is the height of the page buttons and 40 the space under them; change it together
        // with their boxes.
        var replayTop = pageTop + 100 + 40;
        // The board is 3 * 96 + 2 * 8 = 304 units high, with 64 left below it. The column beside
        // it ends at 204 + 92 = 296, so the board sets the height.
        var height = replayTop + 3 * Cell + 2 * 8 + 64;
        var (panel, card, close) = Kit.PanelCard(parent, "History Panel", Width, height, Tr("Games played"));
        _card = card;
        _panel = panel;
        var history = panel.Add<HistoryPanel>();

        var rows = new Button[HistoryPanel.PageSize];
        var texts = new TextLabel[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = Kit.PushButton(card, "Game " + (i + 1), Spot.Box(Left, ListTop + i * (RowHeight + RowGap), Inner, RowHeight), "", ButtonKind.Soft);
            texts[i] = rows[i].Object.FindChild("Label")!.Require<TextLabel>();
            texts[i].Style = FontStyle.Regular;
            // A copy for each pass: the handlers would otherwise share the loop's i, and every row
            // would report rows.Length once the loop had ended.
            var row = i;
            rows[i].Click += () => history.OnRowClick(row);
        }
        var half = (Inner - 32) / 2;
        var newer = Kit.PushButton(card, "Newer Button", Spot.Box(Left, pageTop, half, 100), Tr("Newer"), ButtonKind.Soft);
        var older = Kit.PushButton(card, "Older Button", Spot.Box(Left + half + 32, pageTop, half, 100), Tr("Older"), ButtonKind.Soft);

        var cells = new TextLabel[9];
        var boardNode = Kit.Node(card, "Replay Board", Spot.Box(Left, replayTop, 3 * Cell + 16, 3 * Cell + 16));
        var replay = boardNode.Add<ReplayBoard>();
        replay.panel = history;
        boardNode.Add<Accessible>().Name = Tr("Replay: Left and Right arrows step through the game");
        for (var i = 0; i < 9; i++)
        {
            // Fields run row by row at a pitch of 104 units: i = 5 is column 2, row 1, so its box
            // starts at (208, 104).
            var spot = Spot.Box(i % 3 * (Cell + 8), i / 3 * (Cell + 8), Cell, Cell);
            Kit.Surface(boardNode, "Cell " + (i + 1), spot, Look.Track, 0.3f, catchesInput: true);
            cells[i] = Kit.Text(boardNode, "Mark " + (i + 1), spot, "", TextRole.Title, Look.Ink);
        }
        var sideLeft = Left + 3 * Cell + 16 + 40;
        // What remains between the board's 40 unit gap and the card's right margin.
        var sideWidth = Width - Left - sideLeft;
        var caption = Kit.Text(card, "Replay Caption", Spot.Box(sideLeft, replayTop, sideWidth, 80), "", TextRole.Label, Look.Ink, TextAlign.Start);
        var stepWidth = (sideWidth - 24) / 2;
        var back = Kit.PushButton(card, "Step Back Button", Spot.Box(sideLeft, replayTop + 96, stepWidth, 92), Tr("Back"), ButtonKind.Soft);
        var forward = Kit.PushButton(card, "Step Forward Button", Spot.Box(sideLeft + stepWidth + 24, replayTop + 96, stepWidth, 92), Tr("Forward"), ButtonKind.Primary);
        var copy = Kit.PushButton(card, "Copy Button", Spot.Box(sideLeft, replayTop + 204, sideWidth, 92), Tr("Copy moves"), ButtonKind.Soft);
        back.Object.Add<Accessible>().Description = Tr("One move back (Left arrow)");
        forward.Object.Add<Accessible>().Description = Tr("One move forward (Right arrow)");
        copy.Object.Add<Accessible>().Description = Tr("Copy the game as one line of moves");
        foreach (var b in (ReadOnlySpan<Button>)[newer, older, back, forward, copy])
        {
            b.Object.Add<CanvasGroup>();
            b.Object.Add<DimmedWhenDisabled>();
        }
        panel.Require<FocusScope>().Default = rows[0];
        Kit.Paint(panel);

        history.rowButtons = rows;
        history.rowTexts = texts;
        history.newerButton = newer;
        history.olderButton = older;
        history.backButton = back;
        history.forwardButton = forward;
        history.copyButton = copy;
        history.cells = cells;
        history.caption = caption;
        history.replayBoard = replay;
        Scripts.Start.historyPanel = panel;
        close.Click += Scripts.Start.OnHistoryCloseClick;
        newer.Click += history.OnNewerClick;
        older.Click += history.OnOlderClick;
        back.Click += history.OnBackClick;
        forward.Click += history.OnForwardClick;
        copy.Click += history.OnCopyClick;
    }
}
