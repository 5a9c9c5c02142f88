using System.Globalization;
using System.Numerics;
using Pellwyn.Game;
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Screens;

namespace Pellwyn.Themes;

/// <summary>
/// The theme panel and the theme application in one component: the panel's twelve toggles choose a theme, and
/// <see cref="ChangeTheme"/> applies one to the scene and stores its number.
/// </summary>
/// <remarks>
/// A theme takes effect in two steps. Its colour, line sizes and board scale come from the table below and apply at
/// once; its sprites arrive later from the asset catalogue and restyle the scene when they do. A number that is not
/// in the table (only a hand-edited or foreign preferences file holds one) is shown as theme 1, and the number
/// itself is stored back as it was given, so the game never rewrites a value it did not write.
/// </remarks>
public sealed class ThemeScript : GenericDialog, IThemePanel
{
    public Transform[] Linije = [];
    public Transform? AllLines;
    public Transform? AllFields;
    private float DuzinaLinije;
    private float SirinaLinije;
    public SceneObject[] toggleButtons = [];
    public ToggleGroup? toggleGroup;
    public SceneObject? iksPrefab;
    public SceneObject? oksPrefab;
    public SceneObject? Manager2PGO;
    public Material? TextThemeColor;

    /// <summary>The screen's colours by role; each theme sets them from its colour along with the material above.</summary>
    public ThemeLooks? Looks;

    /// <summary>The board's grid as plain lines, shown in ink over a bare board while the high-contrast look is on.</summary>
    public SceneObject? Grid;

    /// <summary>The kit's cross, which the close buttons show in ink in the high-contrast look instead of the theme's art.</summary>
    public Sprite? CloseIcon;

    private bool _highContrast;

    /// <summary>The catalogue colour of the theme shown, from which both looks are made.</summary>
    private Color _themeColor = CatalogueColor(FallbackTheme);

    /// <summary>What the high-contrast look has done to the theme's art, to be undone when it goes.</summary>
    private readonly ContrastArt _contrastArt = new();

    /// <summary>Whether the high-contrast look is over the theme.</summary>
    public bool HighContrast => _highContrast;

    /// <summary>The panel's theme number; 1 until the panel first opens, then the stored number at every opening.</summary>
    private static int selectedTheme = 1;

    private const float ROUND_THEME_SCALE = 0.8f;
    private const float SQUARE_THEME_SCALE = 1.0f;

    private const string THEME_1_COLOR = "#4C8BF5";
    private const string THEME_2_COLOR = "#38C05D";
    private const string THEME_3_COLOR = "#DE0000";
    private const string THEME_4_COLOR = "#086000";
    private const string THEME_5_COLOR = "#8A6A3E";
    private const string THEME_6_COLOR = "#263238";
    private const string THEME_7_COLOR = "#5515BD";
    private const string THEME_8_COLOR = "#E74575";
    private const string THEME_9_COLOR = "#903850";
    private const string THEME_10_COLOR = "#1400FF";
    private const string THEME_11_COLOR = "#02ABE9";
    private const string THEME_12_COLOR = "#E5282C";

    /// <summary>The lowest and highest theme numbers; the table's row for theme n is at n − 1.</summary>
    internal const int FirstTheme = StoredValues.FirstTheme;
    internal const int LastTheme = StoredValues.LastTheme;

    /// <summary>The theme shown for a number the table does not hold.</summary>
    internal const int FallbackTheme = 1;

    internal const int LineCount = 8;

    /// <summary>The first diagonal among the winning lines (rows, columns, then the two diagonals).</summary>
    private const int FirstDiagonal = 6;

    /// <summary>A diagonal crosses the board corner to corner, as a row crosses it side to side: √2 as long.</summary>
    private static readonly float DiagonalLength = MathF.Sqrt(2f);

    /// <summary>The longest a theme switch keeps the old picture while its art is decoded.</summary>
    private const double HoldSeconds = 1.5;

    private readonly record struct ThemeRow(string Color, float DuzinaLinije, float SirinaLinije, float BoardScale);

    private static readonly ThemeRow[] Catalogue =
    [
        new(THEME_1_COLOR, 2f, 3f, SQUARE_THEME_SCALE),
        new(THEME_2_COLOR, 2f, 3f, SQUARE_THEME_SCALE),
        new(THEME_3_COLOR, 2f, 2f, ROUND_THEME_SCALE),
        new(THEME_4_COLOR, 2f, 2f, ROUND_THEME_SCALE),
        new(THEME_5_COLOR, 2f, 2f, ROUND_THEME_SCALE),
        new(THEME_6_COLOR, 2f, 2f, SQUARE_THEME_SCALE),
        new(THEME_7_COLOR, 2f, 2f, ROUND_THEME_SCALE),
        new(THEME_8_COLOR, 2f, 2f, ROUND_THEME_SCALE),
        new(THEME_9_COLOR, 2f, 2f, SQUARE_THEME_SCALE),
        new(THEME_10_COLOR, 2f, 2f, SQUARE_THEME_SCALE),
        new(THEME_11_COLOR, 2f, 2f, SQUARE_THEME_SCALE),
        new(THEME_12_COLOR, 2f, 2f, SQUARE_THEME_SCALE),
    ];

    /// <summary>"Theme Toggle 1" … "Theme Toggle 12": the names that the panel's toggles carry, theme n at n − 1.</summary>
    private static readonly string[] ToggleNames = MakeToggleNames();

    /// <summary>Reused by every tag search of a completion, so a theme change builds no lists of its own.</summary>
    private readonly List<SceneObject> _tagged = [];

    /// <summary>How many loads this component has started; the last one is the only one whose sprites are used.</summary>
    private int _loadsStarted;

    /// <summary>The seven pictures a theme restyles, by the names of its sprites.</summary>
    internal static readonly string[] ArtNames = ["iks", "oks", "board", "gameBackground", "stats_table_background", "round_theme_close", "cross_line"];

    // Which of the seven have been given some theme's picture. One a theme lacks keeps the picture it had, the
    // last theme's that loaded; one that never had any is borrowed from another theme, so the board and the marks
    // are always drawn, whatever files are damaged or missing.
    private readonly bool[] _hasArt = new bool[7];

    // The theme asked next for pictures no theme has given yet; 0 while none is being asked.
    private int _borrowingFrom;

    /// <summary>The catalogue colour of the theme a number shows.</summary>
    internal static Color CatalogueColor(int themeNo) =>
        Color.TryParseHex(Catalogue[ShownTheme(themeNo) - 1].Color, out var c) ? c : Color.White;

    internal static bool IsKnownTheme(int themeNo) => themeNo is >= FirstTheme and <= LastTheme;

    /// <summary>The theme whose look a number shows: itself when the table holds it, otherwise the fallback.</summary>
    internal static int ShownTheme(int themeNo) => IsKnownTheme(themeNo) ? themeNo : FallbackTheme;

    private static string[] MakeToggleNames()
    {
        var names = new string[LastTheme];
        for (var n = FirstTheme; n <= LastTheme; n++)
            names[n - 1] = "Theme Toggle " + Decimal(n);
        return names;
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    private ILog Log => Services.Log;

    // ---- theme application ----

    /// <summary>
    /// Applies a theme: its colour, line sizes and board scale at once, its sprites when the catalogue delivers
    /// them. The number is stored whether or not the sprites ever arrive, so the next start shows the same theme.
    /// </summary>
    public void ChangeTheme(int themeNo)
    {
        var shown = ShownTheme(themeNo);
        if (shown != themeNo)
            Log.Warning("Theme " + Decimal(themeNo) + " is not one of the twelve themes; theme " + Decimal(shown) + " is shown instead.");

        // A theme chosen over another shows nothing of itself until its art is here too; the first theme of a
        // scene has its art ready as the scene is built.
        if (_loadsStarted > 0)
            World.Motion.HoldPicture(HoldSeconds);
        Services.Assets.LoadSprites("theme_" + Decimal(shown), new ThemeLoad(this, shown, ++_loadsStarted).OnCompleted);

        var row = Catalogue[shown - 1];
        DuzinaLinije = row.DuzinaLinije;
        SirinaLinije = row.SirinaLinije;
        if (!Color.TryParseHex(row.Color, out var color))
            Log.Warning("Not successful parse for THEME " + Decimal(shown));
        _themeColor = color;
        ApplyPalette();
        Log.Info("Theme " + Decimal(shown) + " color " + color.ToHex());
        var boardScale = new Vector3(row.BoardScale, row.BoardScale, 0f);
        if (AllLines is not null)
            AllLines.LocalScale = boardScale;
        if (AllFields is not null)
            AllFields.LocalScale = boardScale;

        var lineScale = new Vector3(DuzinaLinije, SirinaLinije, 1f);
        var diagonalScale = lineScale with { X = DuzinaLinije * DiagonalLength };
        var lines = Math.Min(LineCount, Linije.Length);
        for (var i = 0; i < lines; i++)
        {
            if (Linije[i] is { } line)
                line.LocalScale = i >= FirstDiagonal ? diagonalScale : lineScale;
        }

        if (Grid is not null)
            Grid.Transform.LocalScale = boardScale;

        ApplyContrastToArt();
        // Scales and colours change what is drawn without changing the scene's structure; say so, so that a
        // host that redraws only on change shows the new theme.
        World.MarkStructureChanged();
        StoredValues.CurrentTheme.Write(Services.Preferences, themeNo);
        UpdateInterface();
    }

    /// <summary>
    /// Puts the high-contrast look over the theme, or takes it away, at once: the palette, and every picture that
    /// would stand behind text or carry a mark (see <see cref="ApplyContrastToArt"/>).
    /// </summary>
    public void SetHighContrast(bool on)
    {
        if (on == _highContrast)
            return;
        _highContrast = on;
        Log.Info(on ? "High contrast on" : "High contrast off");
        ApplyPalette();
        ApplyContrastToArt();
        World.MarkStructureChanged();
    }

    private void ApplyPalette()
    {
        var palette = _highContrast ? ThemePalette.HighContrastFrom(_themeColor) : ThemePalette.From(_themeColor);
        // The focus ring and the board's cursor take this colour; in high contrast the deepened accent, which
        // stands out from the pale backdrop and the white cards.
        TextThemeColor?.SetColor(Material.MainColorProperty, _highContrast ? palette.Accent : _themeColor);
        // Edged in white, it stands out where it crosses a chosen segment's face of its own colour too.
        World.Ui.Focus.RingHalo = _highContrast ? palette.Surface : null;
        Looks?.Apply(palette);
    }

    private void ApplyContrastToArt() => _contrastArt.Apply(this, TwoPlayerController(), _highContrast && Looks is not null);

    /// <summary>A load in progress: the component that started it, the theme it asked for, and its place in line.</summary>
    private sealed class ThemeLoad(ThemeScript script, int themeNo, int ticket)
    {
        public void OnCompleted(AssetLoadStatus status, IReadOnlyList<Sprite> sprites) => script.OnThemeLoaded(themeNo, ticket, status, sprites);
    }

    private void OnThemeLoaded(int themeNo, int ticket, AssetLoadStatus status, IReadOnlyList<Sprite> sprites)
    {
        // A load that outlives its scene has nothing left to restyle; the next scene applies its own theme.
        if (!Exists)
            return;
        // The picture shows again once the last theme chosen is complete, its art or its failure handled below,
        // all within this frame.
        if (ticket == _loadsStarted)
            World.Motion.ReleasePicture();
        if (status != AssetLoadStatus.Succeeded)
        {
            Log.Error("Failed to load theme: theme_" + Decimal(themeNo));
            if (ticket == _loadsStarted)
                ReportGaps(themeNo, sprites);
            BorrowMissingArt(themeNo);
            return;
        }
        // Sets decode in the background and may arrive out of order (a cached set beats one read from disk).
        // Only the theme chosen last may restyle, or its colour and number would show with another theme's art.
        if (ticket != _loadsStarted)
        {
            Log.Info("Sprites of theme_" + Decimal(themeNo) + " arrived after a later theme was chosen; not used.");
            return;
        }
        for (var i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            Log.Info(sprite.Name);
            Restyle(sprite);
        }
        ShowDecorations(themeNo, sprites);
        ApplyContrastToArt();
        World.MarkStructureChanged();
        ReportGaps(themeNo, sprites);
        BorrowMissingArt(themeNo);
    }

    /// <summary>
    /// The theme's decorations over its background; none when its set has no picture of them. A set without its
    /// own background leaves the decorations that go with the background still shown.
    /// </summary>
    private void ShowDecorations(int themeNo, IReadOnlyList<Sprite> sprites)
    {
        if (World.FindWithTag("gameBackground")?.Get<DecorationLayer>() is not { } layer)
            return;
        Sprite? sheet = null;
        var background = false;
        for (var i = 0; i < sprites.Count; i++)
        {
            if (string.Equals(sprites[i].Name, DecorationLayer.SheetName, StringComparison.Ordinal))
                sheet = sprites[i];
            background |= string.Equals(sprites[i].Name, "gameBackground", StringComparison.Ordinal);
        }
        if (background)
            layer.Show(themeNo, sheet);
    }

    /// <summary>One warning for a theme whose set lacks some of the seven pictures.</summary>
    private void ReportGaps(int themeNo, IReadOnlyList<Sprite> sprites)
    {
        string? missing = null;
        foreach (var name in ArtNames)
        {
            var found = false;
            for (var i = 0; i < sprites.Count && !found; i++)
                found = string.Equals(sprites[i].Name, name, StringComparison.Ordinal);
            if (!found)
                missing = missing is null ? name : missing + ", " + name;
        }
        if (missing is not null)
            Log.Warning("Theme " + Decimal(themeNo) + " has no usable " + missing + "; the art already shown stays, or another theme's is used.");
    }

    /// <summary>Asks the other themes, in order, for the pictures that nothing has given yet.</summary>
    private void BorrowMissingArt(int failedTheme)
    {
        if (_borrowingFrom != 0 || Array.IndexOf(_hasArt, false) < 0)
            return;
        AskNextTheme(failedTheme == FirstTheme ? FirstTheme + 1 : FirstTheme, failedTheme);
    }

    private void AskNextTheme(int candidate, int skip)
    {
        if (candidate == skip)
            candidate++;
        if (candidate > LastTheme)
        {
            _borrowingFrom = 0;
            Log.Error("No theme has usable art for every picture; some are not drawn.");
            return;
        }
        _borrowingFrom = candidate;
        Services.Assets.LoadSprites("theme_" + Decimal(candidate), new BorrowLoad(this, candidate, skip).OnCompleted);
    }

    private sealed class BorrowLoad(ThemeScript script, int themeNo, int skip)
    {
        public void OnCompleted(AssetLoadStatus status, IReadOnlyList<Sprite> sprites) => script.OnBorrowed(themeNo, skip, status, sprites);
    }

    private void OnBorrowed(int themeNo, int skip, AssetLoadStatus status, IReadOnlyList<Sprite> sprites)
    {
        if (!Exists)
            return;
        if (status == AssetLoadStatus.Succeeded)
        {
            // Only what nothing has given: the chosen theme's own pictures are never replaced by borrowed ones.
            for (var i = 0; i < sprites.Count; i++)
            {
                var k = Array.IndexOf(ArtNames, sprites[i].Name);
                if (k >= 0 && !_hasArt[k])
                    Restyle(sprites[i]);
            }
            ApplyContrastToArt();
            World.MarkStructureChanged();
        }
        if (Array.IndexOf(_hasArt, false) < 0)
        {
            _borrowingFrom = 0;
            return;
        }
        AskNextTheme(themeNo + 1, skip);
    }

    /// <summary>Gives the sprite to every target of its name; a name outside the seven restyles nothing.</summary>
    private void Restyle(Sprite sprite)
    {
        var k = Array.IndexOf(ArtNames, sprite.Name);
        if (k >= 0)
            _hasArt[k] = true;
        switch (sprite.Name)
        {
            case "iks":
                SetRenderer(iksPrefab, sprite);
                SetRenderersTagged("iks", sprite);
                SetImagesTagged("iksUI", sprite);
                SetImage(TwoPlayerController()?.xTurnSign, sprite);
                break;
            case "oks":
                SetRenderer(oksPrefab, sprite);
                SetRenderersTagged("oks", sprite);
                SetImagesTagged("oksUI", sprite);
                SetImage(TwoPlayerController()?.oTurnSign, sprite);
                break;
            case "board":
                SetRenderer(World.FindWithTag("boardBackground"), sprite);
                break;
            case "gameBackground":
                SetRenderer(World.FindWithTag("gameBackground"), sprite);
                SetImagesTagged("gameUIBackground", sprite);
                break;
            case "stats_table_background":
                SetImagesTagged("StatsBackground", sprite);
                break;
            case "round_theme_close":
                _contrastArt.CloseArt = sprite;
                if (!_highContrast)
                    SetImagesTagged("CloseButton", sprite);
                break;
            case "cross_line":
                var lines = Math.Min(LineCount, Linije.Length);
                for (var i = 0; i < lines; i++)
                    SetRenderer(Linije[i]?.Object, sprite);
                if (SceneObject.IsAlive(Grid))
                {
                    foreach (var line in Grid!.Children)
                        SetRenderer(line, sprite);
                }
                break;
        }
    }

    /// <summary>The two-player controller, found on its object whether or not that object is active.</summary>
    private Manager2P? TwoPlayerController() => SceneObject.IsAlive(Manager2PGO) ? Manager2PGO!.Get<Manager2P>() : null;

    private static void SetRenderer(SceneObject? target, Sprite sprite)
    {
        if (SceneObject.IsAlive(target) && target!.Get<SpriteRenderer>() is { } renderer)
            renderer.Sprite = sprite;
    }

    private static void SetImage(SceneObject? target, Sprite sprite)
    {
        if (SceneObject.IsAlive(target) && target!.Get<UiImage>() is { } image)
            image.Sprite = sprite;
    }

    private void SetRenderersTagged(string tag, Sprite sprite)
    {
        _tagged.Clear();
        World.FindAllWithTag(tag, _tagged);
        foreach (var o in _tagged)
            SetRenderer(o, sprite);
        _tagged.Clear();
    }

    private void SetImagesTagged(string tag, Sprite sprite)
    {
        _tagged.Clear();
        World.FindAllWithTag(tag, _tagged);
        foreach (var o in _tagged)
            SetImage(o, sprite);
        _tagged.Clear();
    }

    // ---- the panel ----

    /// <summary>Shows the panel with the stored theme's toggle on. Opening applies nothing and writes nothing.</summary>
    public new void Open()
    {
        base.Open();
        InitializeInterface();
    }

    private void InitializeInterface()
    {
        selectedTheme = StoredValues.CurrentTheme.Read(Services.Preferences);
        Log.Info("Selected theme from preferences: " + Decimal(selectedTheme));
        // An unknown stored number is shown as theme 1 (see ChangeTheme), so its toggle is the one that is on.
        var index = ShownTheme(selectedTheme) - 1;
        if (index < toggleButtons.Length && SceneObject.IsAlive(toggleButtons[index]))
            toggleButtons[index].Get<Toggle>()?.SetIsOnWithoutNotify(true);
        UpdateInterface();
    }

    private void UpdateInterface()
    {
        var on = toggleGroup?.FirstOn();
        if (on is not null)
            Log.Info("Toggle {0} turned on.", on.Object.Name);
    }

    /// <summary>
    /// Bound to every theme toggle. Acts on the group's toggle that is on, not on the one that raised the event, and
    /// ignores the off events that the group raises while it switches.
    /// </summary>
    public void OnThemeToggleValueChanged(bool newValue)
    {
        if (!newValue)
            return;
        var on = toggleGroup?.FirstOn();
        if (on is null)
            return;
        var name = on.Object.Name;
        Log.Info("Toggle {0} turned on.", name);
        for (var n = FirstTheme; n <= LastTheme; n++)
        {
            if (string.Equals(name, ToggleNames[n - 1], StringComparison.Ordinal))
            {
                // The player's own choice: from now on the desktop's scheme no longer picks the theme.
                if (StoredValues.ThemeFollowsDesktop.Read(Services.Preferences))
                    StoredValues.ThemeFollowsDesktop.Write(Services.Preferences, false);
                ChangeTheme(n);
                return;
            }
        }
    }
}
