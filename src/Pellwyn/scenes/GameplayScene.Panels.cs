/*
 * Builds three of the game scene's panels in code: the statistics table, the theme picker and the
 * game's information. Each build method takes the shared dialogs object, gets a panel, a card and
 * a close button from PanelCard, fills the card from fixed measures, and hands the panel and its
 * parts to the scripts that use them. The fields stay null or empty until their build method has
 * run, while _start, _late and _accent must be ready before. Pictures asked for through _late
 * arrive by callback, so those images start as a flat colour and are completed later.
 */
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;
using Pellwyn.Screens;
using Pellwyn.Themes;

namespace Pellwyn.Scenes;

public static partial class GameplayScene
{
    /// <summary>The themes in panel order, as the theme toggles name them.</summary>
    internal static readonly string[] ThemeNames =
    [
        "Notebook", "Meadow", "Candy", "Forest", "Woodshop", "Night",
        "Bubbles", "Confetti", "Picnic", "Arcade", "Seaside", "Pop",
    ];

    private sealed partial class Builder
    {
        private ThemeScript _theme = null!;
        private InfoPanel _info = null!;
        private Button _statsClose = null!;
        private Button _resetSingle = null!;
        private Button _resetMulti = null!;
        private Button _themesClose = null!;
        private Button _infoClose = null!;
        private Button _moreApps = null!;
        private Button _share = null!;
        /// <summary>
        /// The card and the grid are kept because their first sizes are provisional: the card
        /// starts as a 960 square and the cells all lie at the grid's origin until the arrangement
        /// places them.
        /// </summary>
        private SceneObject _themeCard = null!;
        private SceneObject _themeGrid = null!;
        /// <summary>
        /// Index i holds the cell of theme i + 1, in the order of ThemeNames. It starts empty
        /// rather than null, so a loop over it before the panel is built does nothing.
        /// </summary>
        private SceneObject[] _themeCells = [];

        /// <summary>
        /// Shared by the statistics and theme panels. The table's columns are derived from it, so a
        /// change here moves them too.
        /// </summary>
        private const float PanelWidth = 960;

        /// <summary>
        /// The statistics panel: a table of the six record rows (totals, the four levels, two players) by X wins,
        /// O wins and draws, and the two reset buttons.
        /// </summary>
        private void BuildStatisticsPanel(SceneObject dialogs)
        {
            // The reset buttons start at 1112 and are 116 high, so the content ends at 1228 and
            // leaves 62 below. Another table row of 128 would not fit without raising this.
            const float height = 1290;
            var (panel, card, close) = PanelCard(dialogs, "Statistics Panel", PanelWidth, height, "Statistics");
            panel.Add<GenericDialog>();
            _start.statsDialog = panel;
            _statsClose = close;

            const float tableLeft = 40;
            const float tableTop = 176;
            const float tableWidth = PanelWidth - 2 * tableLeft;
            const float headerHeight = 96;
            const float rowHeight = 128;
            const float labelWidth = 280;
            // What the row labels leave, split in three: the table is 960 - 80 = 880 wide, so each
            // column gets (880 - 280) / 3 = 200 and they start at 280, 480 and 680.
            const float columnWidth = (tableWidth - labelWidth) / 3;
            // The height is the heading band, six rows and 32 spare at the foot: 96 + 768 + 32 =
            // 896. The 6 is written out here and in resetTop, so both must follow the length of
            // rows.
            var table = Node(card, "Table", Spot.Box(tableLeft, tableTop, tableWidth, headerHeight + 6 * rowHeight + 32));
            var background = table.Add<UiImage>();
            background.NineSlice = true;
            background.BorderScale = 0.6f;
            // Without its art the table is a soft flat panel; the art comes just after the first frame.
            background.Color = Look.SoftButton;
            background.CatchesInput = false;
            // The art is asked for from the theme the scene starts with. A picture that states no
            // border gets 64 on each side, so that nine-slicing has corners to keep unstretched.
            _late.Add(ThemeFolder(_startTheme) + "/" + StatsTableArt, art =>
            {
                // The theme's own set may have restyled the table already; its art stands.
                background.Sprite ??= new Sprite(art.Name, art.Texture, art.Region, art.Pivot, art.PixelsPerUnit, art.Border == Vector4.Zero ? new Vector4(64) : art.Border);
                // Set even when the sprite was already there, because the placeholder's colour
                // would otherwise go on tinting the art.
                background.Color = Color.White;
            });
            table.Tag = "StatsBackground";

            string[] columns = ["X wins", "O wins", "Draws"];
            // Headings use the same left edge and width as the figures below, which keeps them in
            // line. Each box runs from 16 to 96, where the first row begins.
            for (var c = 0; c < columns.Length; c++)
                Text(table, columns[c] + " Heading", Spot.Box(labelWidth + c * columnWidth, 16, columnWidth, headerHeight - 16), columns[c], TextRole.Label, Look.MutedInk).Wrap = false;

            (string Label, string Name)[] rows =
            [
                ("Total", "Total Row"), ("Easy", "Easy Row"), ("Medium", "Medium Row"),
                ("Hard", "Hard Row"), ("Expert", "Expert Row"), ("Two players", "Two Players Row"),
            ];
            var texts = new TextLabel[rows.Length][];
            for (var r = 0; r < rows.Length; r++)
            {
                var row = Node(table, rows[r].Name, Spot.Box(0, headerHeight + r * rowHeight, tableWidth, rowHeight));
                // Rows 0, 2 and 4 get a stripe. It is made before the row's texts so that they are
                // drawn over it.
                if (r % 2 == 0)
                    Surface(row, "Stripe", Spot.Fill(16, 6, 16, 6), Color.White.WithAlpha(0.55f), 0.5f, catchesInput: false);
                var role = r == 0 ? TextRole.Heading : TextRole.Body;
                Text(row, "Label", Spot.Box(40, 0, labelWidth - 40, rowHeight), rows[r].Label, role, Look.Ink, TextAlign.Start).Wrap = false;
                // Figures are stored in column order: X wins, O wins, draws. Whoever fills them
                // must keep to that order.
                texts[r] = new TextLabel[3];
                for (var c = 0; c < 3; c++)
                {
                    var value = Text(row, columns[c], Spot.Box(labelWidth + c * columnWidth, 0, columnWidth, rowHeight), "0", TextRole.Number);
                    value.Wrap = false;
                    texts[r][c] = value;
                }
            }
            // These indexes follow the order of rows above. Moving a row there without moving its
            // line here would show one level's figures under another's label.
            _start.Total = texts[0];
            _start.Easy = texts[1];
            _start.Medium = texts[2];
            _start.Hard = texts[3];
            _start.Expert = texts[4];
            _start.TwoPlayersStats = texts[5];

            var resetTop = tableTop + headerHeight + 6 * rowHeight + 32 + 40;
            // Two equal buttons with a gap of 32 fill the table's width: (880 - 32) / 2 = 424, so
            // the second starts at 496 and ends at 920, level with the table's right edge.
            var half = (tableWidth - 32) / 2;
            _resetSingle = PushButton(card, "Reset Single Player Button", Spot.Box(tableLeft, resetTop, half, 116), "Reset vs Bot", ButtonKind.Soft);
            _resetMulti = PushButton(card, "Reset Two Player Button", Spot.Box(tableLeft + half + 32, resetTop, half, 116), "Reset 2 Players", ButtonKind.Soft);
        }

        /// <summary>The theme panel: twelve theme previews in a grid, one of them chosen; the arrangement sizes the grid.</summary>
        private void BuildThemePanel(SceneObject dialogs)
        {
            // The arrangement gives the card the grid's size.
            (var panel, _themeCard, _themesClose) = PanelCard(dialogs, "Theme Panel", PanelWidth, PanelWidth, "Themes");
            _theme = panel.Add<ThemeScript>();
            _start.Themes = panel;

            _themeGrid = Node(_themeCard, "Theme Grid", Spot.Fill());
            var group = _themeGrid.Add<ToggleGroup>();
            // Pressing the chosen theme again must not leave the group with none chosen.
            group.AllowSwitchOff = false;
            var toggles = new SceneObject[12];
            for (var i = 0; i < 12; i++)
            {
                // Picture and object names count from 1 while the arrays count from 0: "Notebook"
                // at index 0 goes with theme_1.
                var n = i + 1;
                var cell = Node(_themeGrid, "Theme Toggle " + n, Spot.Box(0, 0, ThemeCell.Width, ThemeCell.Height));
                // Invisible, but it catches the input for the whole cell, so a press on the label
                // or the margin counts too. The ring and the frame let input through.
                var hit = Surface(cell, "Hit Area", Spot.Fill(), Color.Clear, 0.7f, catchesInput: true);
                var previewSpot = Spot.Box((ThemeCell.Width - ThemeCell.Preview) * 0.5f, 14, ThemeCell.Preview, ThemeCell.Preview);
                // Ring, frame and preview are stacked in this order. The ring reaches 10 beyond
                // the preview and the frame 3, so a band of 7 shows around the chosen theme; made
                // later, the ring would cover the picture.
                var ring = Surface(cell, "Selected Ring", previewSpot.Grown(10), Color.White, 0.7f, catchesInput: false);
                ring.Material = _accent;
                Surface(cell, "Preview Frame", previewSpot.Grown(3), Look.Track, 0.6f, catchesInput: false);
                // Without its picture a preview is a soft flat square; the picture comes just after the first frame.
                var image = Image(cell, "Preview", previewSpot, null, Look.SoftButton);
                // The callback captures this pass's own image variable, so each picture reaches
                // its own cell in whatever order they arrive.
                _late.Add(UiFolder + "/" + PreviewsFolder + "/theme_" + n, art =>
                {
                    image.Sprite = art;
                    image.Color = Color.White;
                    image.Material = null;
                });
                // The label takes the rest of the cell: 14 above the preview and 12 below it make
                // the 26 taken off, so its box ends exactly at the cell's bottom edge.
                var label = Text(cell, "Label", Spot.Box(0, 14 + ThemeCell.Preview + 12, ThemeCell.Width, ThemeCell.Height - ThemeCell.Preview - 26), ThemeNames[i], TextRole.Caption, Look.Ink);
                label.Wrap = false;
                var toggle = cell.Add<Toggle>();
                toggle.OnGraphic = ring;
                toggle.TargetImage = hit;
                toggle.Group = group;
                toggles[i] = cell;
            }
            // The panel turns the stored theme's toggle on each time it opens; until then the first one is.
            toggles[0].Require<Toggle>().SetIsOnWithoutNotify(true);
            _theme.toggleButtons = toggles;
            _theme.toggleGroup = group;
            _themeCells = toggles;
        }

        /// <summary>The information panel: the version and the links about the game.</summary>
        private void BuildInformationPanel(SceneObject dialogs)
        {
            const float height = 1100;
            var (panel, card, close) = PanelCard(dialogs, "Information Panel", DialogWidth, height);
            var info = panel.Add<InfoPanel>();
            _info = info;
            _start.infoPanel = panel;
            _infoClose = close;

            var logo = UiSprite("logo");
            // Without the logo picture the game's name stands in its place as text, and the rows
            // below keep their positions.
            if (logo is not null)
                Image(card, "Logo", Spot.Box((DialogWidth - 520) * 0.5f, 150, 520, 203), logo, Color.White);
            else
                Text(card, "Logo", Spot.Box(Inner, 180, InnerWidth, 120), "Pellwyn", TextRole.Title);

            Text(card, "Version Caption", Spot.Box(Inner, 368, InnerWidth, 44), "Version", TextRole.Caption, Look.MutedInk);
            var version = Text(card, "App Version", Spot.Box(Inner, 410, InnerWidth, 56), "", TextRole.Label, Look.Ink);
            version.Wrap = false;
            // The panel script is given the label's object, whose text is still empty at this
            // point.
            info.appVersion = version.Object;

            const float rowTop = 480;
            const float rowHeight = 124;
            // Rows step by 124 + 18 = 142, so their tops are 480, 622, 764 and 906. The last ends
            // at 1030 of the card's 1100, so a fifth row needs a taller card.
            const float rowGap = 18;
            var privacyOptions = PushButton(card, "Privacy Options Button", Spot.Box(Inner, rowTop, InnerWidth, rowHeight), "Privacy options", ButtonKind.Soft, "privacy");
            // Offered only when the consent service asks for it; otherwise it shows faded.
            privacyOptions.Object.Add<CanvasGroup>();
            privacyOptions.Object.Add<DimmedWhenDisabled>();
            info.PrivacyOptionsButton = privacyOptions;
            info.PrivacyPolicyButton = PushButton(card, "Privacy Policy Button", Spot.Box(Inner, rowTop + (rowHeight + rowGap), InnerWidth, rowHeight), "Privacy policy", ButtonKind.Soft, "info");
            _moreApps = PushButton(card, "More Apps Button", Spot.Box(Inner, rowTop + 2 * (rowHeight + rowGap), InnerWidth, rowHeight), "More apps", ButtonKind.Soft, "apps");
            _share = PushButton(card, "Share Button", Spot.Box(Inner, rowTop + 3 * (rowHeight + rowGap), InnerWidth, rowHeight), "Share Pellwyn", ButtonKind.Primary, "share");

            // Drawn after the buttons, over the greyed one: why it cannot be pressed here.
            var reason = Node(card, "Privacy Options Reason", Spot.Box(Inner, rowTop, InnerWidth, rowHeight));
            // The note covers exactly the privacy button's rectangle, so while hidden it must
            // neither show nor take the presses meant for the button. It is a sibling of the
            // button, not its child, which keeps it apart from the button's own fading group.
            var group = reason.Add<CanvasGroup>();
            group.Alpha = 0f;
            group.Interactable = false;
            group.BlocksInput = false;
            Capsule(reason, "Face", Spot.Fill(), rowHeight, NoteFace);
            Text(reason, "Label", Spot.Fill(32, 0, 32, 0), PrivacyReason, TextRole.Label, NoteInk).Wrap = false;
            var why = card.Add<DisabledReason>();
            why.button = privacyOptions;
            why.note = group;
        }

        /// <summary>Why the privacy options cannot be opened: there is nothing to choose about.</summary>
        internal const string PrivacyReason = "Nothing is collected on this computer";

        /// <summary>A note's dark face and light words, the same on every theme.</summary>
        private static readonly Color NoteFace = Look.Hex("#262C3B");
        private static readonly Color NoteInk = Look.Hex("#F7F8FB");
    }
}
