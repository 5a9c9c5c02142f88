using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;
using Pellwyn.Screens;
using static Pellwyn.Platform.Translation;

namespace Pellwyn.Scenes.Views;

/// <summary>
/// The statistics panel: a table of the six record rows (totals, the four levels, two players) by X wins, O wins
/// and draws, and the two reset buttons.
/// </summary>
internal sealed class StatisticsPanelView(SceneKit kit, SceneScripts scripts) : View(kit, scripts)
{
    /// <summary>The theme's art for the statistics table, shown only in its panel.</summary>
    public const string TableArt = "stats_table_background";

    private SceneObject _panel = null!;

    public override string Name => "Statistics Panel";

    private const float Height = 1290;

    public override IReadOnlyList<SceneObject> Roots => [_panel];

    private SceneObject _card = null!;

    /// <summary>The card as built where the window holds it; shorter, its content scrolling, where it does not.</summary>
    public override void ArrangeFor(WindowShape shape, in Regions regions) => PanelFit.Fit(_card);

    public override void Build(SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        const float width = CardSizes.PanelWidth;
        const float height = Height;
        var (panel, card, close) = Kit.PanelCard(parent, "Statistics Panel", width, height, Tr("Statistics"));
        _panel = panel;
        _card = card;
        panel.Add<GenericDialog>();

        const float tableLeft = 40;
        const float tableTop = 176;
        const float tableWidth = width - 2 * tableLeft;
        const float headerHeight = 96;
        const float rowHeight = 128;
        var texts = BuildTable(card, tableLeft, tableTop, tableWidth, headerHeight, rowHeight);

        var resetTop = tableTop + headerHeight + 6 * rowHeight + 32 + 40;
        var half = (tableWidth - 32) / 2;
        var resetSingle = Kit.PushButton(card, "Reset Single Player Button", Spot.Box(tableLeft, resetTop, half, 116), Tr("Reset vs Bot"), ButtonKind.Soft);
        var resetMulti = Kit.PushButton(card, "Reset Two Player Button", Spot.Box(tableLeft + half + 32, resetTop, half, 116), Tr("Reset 2 Players"), ButtonKind.Soft);
        Kit.Paint(panel);

        var start = Scripts.Start;
        start.statsDialog = panel;
        start.Total = texts[0];
        start.Easy = texts[1];
        start.Medium = texts[2];
        start.Hard = texts[3];
        start.Expert = texts[4];
        start.TwoPlayersStats = texts[5];
        close.Click += start.OnCloseStatsClick;
        resetSingle.Click += start.OnReset1PStats;
        resetMulti.Click += start.OnReset2PStats;
    }

    /// <summary>The table on the theme's art: a heading per column and a row per record, each figure its own label.</summary>
    private TextLabel[][] BuildTable(SceneObject card, float left, float top, float width, float headerHeight, float rowHeight)
    {
        const float labelWidth = 280;
        var columnWidth = (width - labelWidth) / 3;
        var table = Kit.Node(card, "Table", Spot.Box(left, top, width, headerHeight + 6 * rowHeight + 32));
        var background = table.Add<UiImage>();
        background.NineSlice = true;
        background.BorderScale = 0.6f;
        // Without its art the table is a soft flat panel; the art comes just after the first frame.
        background.Color = Look.SoftButton;
        background.CatchesInput = false;
        Kit.Late.Add(SceneKit.ThemeFolder(Kit.StartTheme) + "/" + TableArt, art =>
        {
            // The theme's own set may have restyled the table already; its art stands.
            background.Sprite ??= new Sprite(art.Name, art.Texture, art.Region, art.Pivot, art.PixelsPerUnit, art.Border == Vector4.Zero ? new Vector4(64) : art.Border);
            background.Color = Color.White;
        });
        table.Tag = "StatsBackground";

        string[] columns = ["X wins", "O wins", "Draws"];
        // TRANSLATORS: the statistics table's column headings: games won by X, games won by O, games drawn.
        string[] headings = [TrC("statistics", "X wins"), TrC("statistics", "O wins"), TrC("statistics", "Draws")];
        for (var c = 0; c < columns.Length; c++)
            Kit.Text(table, columns[c] + " Heading", Spot.Box(labelWidth + c * columnWidth, 16, columnWidth, headerHeight - 16), headings[c], TextRole.Label, Look.MutedInk).Wrap = false;

        (string Label, string Name)[] rows =
        [
            (TrC("statistics", "Total"), "Total Row"), (TrC("level", "Easy"), "Easy Row"), (TrC("level", "Medium"), "Medium Row"),
            (TrC("level", "Hard"), "Hard Row"), (TrC("level", "Expert"), "Expert Row"), (TrC("statistics", "Two players"), "Two Players Row"),
        ];
        var texts = new TextLabel[rows.Length][];
        for (var r = 0; r < rows.Length; r++)
        {
            var row = Kit.Node(table, rows[r].Name, Spot.Box(0, headerHeight + r * rowHeight, width, rowHeight));
            if (r % 2 == 0)
                Kit.Surface(row, "Stripe", Spot.Fill(16, 6, 16, 6), Color.White.WithAlpha(0.55f), 0.5f, catchesInput: false);
            var role = r == 0 ? TextRole.Heading : TextRole.Body;
            Kit.Text(row, "Label", Spot.Box(40, 0, labelWidth - 40, rowHeight), rows[r].Label, role, Look.Ink, TextAlign.Start).Wrap = false;
            texts[r] = new TextLabel[3];
            for (var c = 0; c < 3; c++)
            {
                var value = Kit.Text(row, columns[c], Spot.Box(labelWidth + c * columnWidth, 0, columnWidth, rowHeight), "0", TextRole.Number);
                value.Wrap = false;
                texts[r][c] = value;
            }
        }
        return texts;
    }
}
