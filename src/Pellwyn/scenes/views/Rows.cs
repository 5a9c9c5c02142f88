namespace Pellwyn.Scenes.Views;

/// <summary>Sizes of the main screen that the scene's regions and the views inside them share, in canvas units.</summary>
internal static class Rows
{
    public const float Margin = 40;
    public const float HeaderHeight = 104;
    public const float ControlHeight = 112;
    public const float ScoreHeight = 168;
    public const float RowGap = 28;
    public const float CardGap = 24;
    public const float TrackInset = 8;
    /// <summary>The logo at the header's height, in its own proportions.</summary>
    public const float LogoWidth = 266;
    public const float ModeSwitchWidth = 460;
    public const float Badge = 76;
    public const float BannerWidth = 620;
    public const float BannerHeight = 120;
    public const float ButtonWidth = 300;
    public const float ButtonHeight = 176;
    public const float ButtonGap = 50;

    /// <summary>In a tall window the mode switch gives up some of its room to the three round buttons beside it.</summary>
    public const float PortraitModeSwitchWidth = 420;

    /// <summary>The smallest the round buttons are drawn between the logo and the mode switch of a tall window's header.</summary>
    public const float RoundMin = 64;

    /// <summary>The round buttons' side where the three share <paramref name="room"/> evenly, 8 units apart.</summary>
    public static float RoundIn(float room) => MathF.Min(HeaderHeight, room / 3 - 8);

    /// <summary>
    /// The round buttons' side in a tall window's header row <paramref name="width"/> wide, in the room between the
    /// logo and the mode switch (the row starts 8 units in, the room 8 in from either of them).
    /// </summary>
    public static float PortraitRound(float width) => RoundIn(width - 8 - LogoWidth - PortraitModeSwitchWidth - 16);

    /// <summary>The portrait column: the top and bottom areas are this wide and this high.</summary>
    public const float ColumnWidth = 1080;
    public const float AreaHeight = 500;

    /// <summary>The closed-up column of larger text: its margins, and the gaps between its rows.</summary>
    public const float TightMargin = 24;
    public const float TightGap = 12;

    /// <summary>A score card narrower than this sets a smaller badge with narrower margins, and needs this much
    /// height for it above the figure.</summary>
    public const float SlimCardWidth = 280;
    public const float SlimScoreHeight = 148;

    /// <summary>The closed-up column's score row: lower where its three cards are slim.</summary>
    public static float TightScoreHeight(float columnWidth) =>
        (columnWidth - 2 * TightMargin - 2 * CardGap) / 3 < SlimCardWidth ? SlimScoreHeight : ScoreHeight;

    /// <summary>The closed-up column's top area: the header, the mode switch's own row where it has one, the level
    /// or turn row and the score row.</summary>
    public static float TightTopHeight(bool ownModeRow, float scoreHeight) =>
        TightMargin + HeaderHeight + (ownModeRow ? TightGap + HeaderHeight : 0) + TightGap + ControlHeight + TightGap + scoreHeight + TightGap;

    /// <summary>The closed-up column's bottom area: the banner's row with the hint's legend under it, and the buttons.</summary>
    public const float TightBottomHeight = TightGap + BannerHeight + 4 + LegendHeight + TightGap + ButtonHeight + TightMargin;

    /// <summary>Square and wide windows: the gap between the board and the columns beside it.</summary>
    public const float SideGap = 32;

    /// <summary>Between the board and the columns beside it, wider than between the rows: the board stands apart.</summary>
    public const float BoardGap = 52;

    /// <summary>Round the side-by-side layout, a little narrower than the phone column's margin: room for the gaps.</summary>
    public const float BesideMargin = 28;
    public const float SideMin = 300;
    public const float SideMax = 560;
    public const float SideCardMax = 200;
    public const float SideButtonMax = 220;

    /// <summary>Square and wide windows: the round buttons, the mode switch and the gaps of the header row.</summary>
    public const float WideRound = 92;
    public const float WideModeSwitchWidth = 400;
    public const float WideGap = 16;

    /// <summary>What the header row holds besides the level or turn row: the logo, three round buttons, the mode
    /// switch and the five gaps between the six.</summary>
    public const float WideHeaderFixed = LogoWidth + 3 * WideRound + WideModeSwitchWidth + 5 * WideGap;

    /// <summary>
    /// The least the level track takes in the header row beside the board: the four levels' longest names in
    /// every language. Where larger text leaves it less, the level or turn row goes down to a row of its own.
    /// </summary>
    public const float LevelTrackMin = 540;

    /// <summary>The least the game controls take in one row of their own: four names in every language.</summary>
    public const float PlayRowMin = 620;

    /// <summary>The least the game controls take in two lines of two, in the height of one row.</summary>
    public const float PlayPairMin = 320;

    /// <summary>The least a score card beside the board takes for its badge above its figure.</summary>
    public const float SideCardMin = 164;

    /// <summary>The least the bottom buttons are left beside the board where the banner's place grows for the
    /// hint's legend: low enough for their icon before their name.</summary>
    public const float SideButtonLow = 96;

    /// <summary>Square and wide windows: the game controls' two rows under the score cards.</summary>
    public const float PlayControlsBeside = 2 * PlayButtonBeside + CardGap;
    public const float PlayButtonBeside = 96;

    /// <summary>The hint's legend line under the game controls in a tall window: wider than the controls, on one
    /// line where the column has this room and on two where it is narrower.</summary>
    public const float LegendHeight = 72;
    public const float LegendWidth = BannerWidth + 340;
}

/// <summary>The widths of the panels' and dialogs' cards and the inset of their content, in canvas units.</summary>
internal static class CardSizes
{
    /// <summary>The statistics and theme panels.</summary>
    public const float PanelWidth = 960;

    /// <summary>The information panel and the help and rate dialogs.</summary>
    public const float DialogWidth = 920;
    public const float Inner = 64;
    public const float InnerWidth = DialogWidth - 2 * Inner;
}
