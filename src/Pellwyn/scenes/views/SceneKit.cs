using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Screens;
using Pellwyn.Themes;

namespace Pellwyn.Scenes.Views;

/// <summary>
/// What every view builds its objects with: cards, buttons, segments, check boxes and panels in the house look, the
/// art of the UI kit and of the theme the scene opens with, and the colour roles that the theme sets.
/// </summary>
internal sealed class SceneKit
{
    public SceneKit(World world)
    {
        _world = world;
        StartTheme = StartThemeOf(world);
        Accent = AccentMaterial();
        Roles = new ColourRoles(Accent, new ThemeLooks(ThemePalette.From(ThemeScript.CatalogueColor(StartTheme))));
    }

    private readonly World _world;

    public World World => _world;

    /// <summary>The theme the scene opens with; the main screen applies it again as it starts.</summary>
    public int StartTheme { get; }

    /// <summary>The theme's colour as one material: accent faces, the selected theme's ring, the focus ring.</summary>
    public Material Accent { get; }

    /// <summary>The screen's colours by role; a view paints its objects with them once it has built them.</summary>
    public ColourRoles Roles { get; }

    /// <summary>Pictures given to hidden panels just after the first frame; set as the panels' canvas is made.</summary>
    public LatePictures Late { get; set; } = null!;

    /// <summary>Hands every object under <paramref name="root"/> the material of its colour role.</summary>
    public void Paint(SceneObject root) => Roles.Paint(root);

    /// <summary>The stored theme, or the first one when none (or no valid one) is stored.</summary>
    public static int StartThemeOf(World world)
    {
        var theme = ThemeChoice.Current(world.Services.Preferences, world.Services.DesktopLook);
        return theme is >= StoredValues.FirstTheme and <= StoredValues.LastTheme ? theme : StoredValues.CurrentTheme.Default;
    }

    private static Material AccentMaterial()
    {
        var m = new Material("TextThemeColor");
        m.SetColor(Material.MainColorProperty, Look.Hex(Look.StartAccent));
        return m;
    }

    public const string UiFolder = "ui";
    public const string PreviewsFolder = "theme_previews";

    private readonly Dictionary<string, Sprite?> _sliced = new(StringComparer.Ordinal);

    /// <summary>The panels made by <see cref="Dialog"/>; a card placed on one scales in with it.</summary>
    private readonly HashSet<SceneObject> _dialogObjects = [];

    public static string ThemeFolder(int theme) => "themes/theme_" + theme.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- sprites ----

    /// <summary>A sprite of the UI kit, or null while the art is missing (the kit then draws flat colours).</summary>
    public Sprite? UiSprite(string name) => _world.Services.Assets.GetSprite(UiFolder + "/" + name);

    /// <summary>A kit sprite with its nine-slice border, whether or not the catalogue filed one with it.</summary>
    private Sprite? Sliced(string name, float border)
    {
        if (_sliced.TryGetValue(name, out var cached))
            return cached;
        var s = UiSprite(name);
        if (s is not null && s.Border == Vector4.Zero)
            s = new Sprite(s.Name, s.Texture, s.Region, s.Pivot, s.PixelsPerUnit, new Vector4(border));
        _sliced[name] = s;
        return s;
    }

    private Sprite? Panel => Sliced("panel", 48);

    private Sprite? Pill => Sliced("pill", 64);

    private Sprite? ShadowSprite => Sliced("shadow", 48);

    /// <summary>A sprite of the theme the scene opens with, so the first frame already shows the right art.</summary>
    public Sprite? ThemeSprite(string name) => _world.Services.Assets.GetSprite(ThemeFolder(StartTheme) + "/" + name);

    // ---- elements ----

    public SceneObject Node(SceneObject parent, string name, Spot spot)
    {
        var o = _world.CreateObject(name, parent);
        var r = o.Add<UiRect>();
        r.AnchorMin = spot.AnchorMin;
        r.AnchorMax = spot.AnchorMax;
        r.Pivot = spot.Pivot;
        r.Position = spot.Position;
        r.Size = spot.Size;
        return o;
    }

    public UiImage Image(SceneObject parent, string name, Spot spot, Sprite? sprite, Color color, bool catchesInput = false)
    {
        var img = Node(parent, name, spot).Add<UiImage>();
        img.Sprite = sprite;
        img.Color = color;
        img.CatchesInput = catchesInput;
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>A rounded surface: the panel art nine-sliced, or a flat rectangle without it.</summary>
    public UiImage Surface(SceneObject parent, string name, Spot spot, Color color, float corner = 1f, bool catchesInput = true)
    {
        var img = Node(parent, name, spot).Add<UiImage>();
        img.Sprite = Panel;
        img.NineSlice = true;
        img.BorderScale = corner;
        img.Color = color;
        img.CatchesInput = catchesInput;
        return img;
    }

    /// <summary>A capsule <paramref name="height"/> canvas units high, whose ends are half its height round.</summary>
    public UiImage Capsule(SceneObject parent, string name, Spot spot, float height, Color color, bool catchesInput = false)
    {
        var img = Node(parent, name, spot).Add<UiImage>();
        img.Sprite = Pill ?? Panel;
        img.NineSlice = true;
        img.BorderScale = height * 0.5f / 64f;
        img.Color = color;
        img.CatchesInput = catchesInput;
        return img;
    }

    /// <summary>A soft drop shadow under a box of the same spot.</summary>
    private void DropShadow(SceneObject parent, Spot spot, float strength = 1f)
    {
        var shadow = ShadowSprite;
        if (shadow is null)
        {
            Image(parent, "Shadow", spot.Grown(0, 6), null, Look.FlatShadow.WithAlpha(Look.FlatShadow.A * strength));
            return;
        }
        var img = Node(parent, "Shadow", spot.Grown(24, 10)).Add<UiImage>();
        img.Sprite = shadow;
        img.NineSlice = true;
        img.Color = Look.Shadow.WithAlpha(Look.Shadow.A * strength);
        img.CatchesInput = false;
    }

    /// <summary>A white card with a soft shadow; its content goes into the returned object.</summary>
    public SceneObject Card(SceneObject parent, string name, Spot spot, float corner = 1f, bool catchesInput = true)
    {
        var card = Node(parent, name, spot);
        if (_dialogObjects.Contains(parent))
            Motions.CardScale(card);
        DropShadow(card, Spot.Fill());
        Surface(card, "Surface", Spot.Fill(), Look.Surface, corner, catchesInput);
        return card;
    }

    public TextLabel Text(SceneObject parent, string name, Spot spot, string text, TextRole role, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var label = Node(parent, name, spot).Add<TextLabel>();
        label.Text = text;
        label.FontSize = Look.Size(role);
        label.Style = Look.Style(role);
        label.Color = color ?? Look.Ink;
        label.HorizontalAlign = align;
        label.MinFontSize = label.FontSize * Look.SmallestFit;
        return label;
    }

    /// <summary>A white icon of the UI kit, tinted; nothing when the icon art is missing.</summary>
    public UiImage? Icon(SceneObject parent, string icon, Spot spot, Color color, Material? material = null)
    {
        var sprite = UiSprite("icon_" + icon);
        if (sprite is null)
            return null;
        var img = Image(parent, "Icon", spot, sprite, color);
        img.Material = material;
        return img;
    }

    /// <summary>A labelled push button; its face takes the accent for the main action of a panel.</summary>
    public Button PushButton(SceneObject parent, string name, Spot spot, string text, ButtonKind kind, string? icon = null)
    {
        var o = Node(parent, name, spot);
        if (kind == ButtonKind.Card)
            DropShadow(o, Spot.Fill(), 0.8f);
        var face = Capsule(o, "Face", Spot.Fill(), spot.Size.Y, kind switch
        {
            ButtonKind.Primary => Color.White,
            ButtonKind.Soft => Look.SoftButton,
            _ => Look.Surface,
        }, catchesInput: true);
        if (kind == ButtonKind.Primary)
            face.Material = Accent;
        var textColor = kind == ButtonKind.Primary ? Look.OnAccent : Look.Ink;
        var h = spot.Size.Y;
        if (icon is not null)
        {
            // The label stays centred on the whole button; the icon stands just before its first letter.
            var size = h * 0.44f;
            const float gap = 20;
            var textWidth = _world.Services.Text.MeasureWidth(text, Look.Size(TextRole.Action), Look.Style(TextRole.Action));
            var iconLeft = MathF.Max(h * 0.3f, (spot.Size.X - textWidth) * 0.5f - gap - size);
            Icon(o, icon, Spot.Box(iconLeft, (h - size) * 0.5f, size, size), kind == ButtonKind.Primary ? Look.OnAccent : Color.White,
                kind == ButtonKind.Primary ? null : Accent);
        }
        var label = Text(o, "Label", Spot.Fill(), text, TextRole.Action, textColor);
        label.Wrap = false;
        var button = o.Add<Button>();
        button.TargetImage = face;
        return button;
    }

    /// <summary>A round close control drawn with the theme's close art.</summary>
    public Button CloseButton(SceneObject parent, Spot spot)
    {
        var o = Node(parent, "Close Button", spot);
        o.Tag = "CloseButton";
        var img = o.Add<UiImage>();
        img.Sprite = ThemeSprite("round_theme_close");
        img.PreserveAspect = true;
        img.Color = img.Sprite is null ? Look.SoftButton : Color.White;
        if (img.Sprite is null)
            Text(o, "Label", Spot.Fill(), "X", TextRole.Heading);
        var button = o.Add<Button>();
        button.TargetImage = img;
        o.Add<Accessible>().Name = Translation.Tr("Close");
        return button;
    }

    /// <summary>
    /// One segment of a segmented control: an accent capsule with light text while on, ink text while off.
    /// </summary>
    public Toggle Segment(SceneObject parent, string name, Spot spot, string text, ToggleGroup? group, float? height = null)
    {
        var o = Node(parent, name, spot);
        var hit = Capsule(o, "Hit Area", Spot.Fill(), height ?? spot.Size.Y, Color.Clear, catchesInput: true);
        var face = Capsule(o, "Selected", Spot.Fill(), height ?? spot.Size.Y, Color.White);
        face.Material = Accent;
        // A narrow inset: a segment is a quarter of its track, and some languages' level names fill it.
        var on = Text(o, "Label On", Spot.Fill(4, 0, 4, 0), text, TextRole.Label, Look.OnAccent);
        var off = Text(o, "Label", Spot.Fill(4, 0, 4, 0), text, TextRole.Label, Look.Ink);
        on.Wrap = false;
        off.Wrap = false;
        var toggle = o.Add<Toggle>();
        toggle.OnGraphic = o.Add<GraphicSet>().With(face).With(on);
        toggle.OffGraphic = off;
        toggle.TargetImage = hit;
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A segment that only shows which side of a switch is current; it takes no input.</summary>
    public void CurrentSegment(SceneObject parent, string name, Spot spot, string text, float? height = null)
    {
        var o = Node(parent, name, spot);
        Capsule(o, "Selected", Spot.Fill(), height ?? spot.Size.Y, Color.White).Material = Accent;
        Text(o, "Label", Spot.Fill(8, 0, 8, 0), text, TextRole.Label, Look.OnAccent).Wrap = false;
        // A stop for the keyboard only, so that the arrows move between the two sides of the switch; like the
        // level that is already chosen, pressing it changes nothing, and nothing in it catches the pointer.
        o.Add<Button>();
        var reads = o.Add<Accessible>();
        reads.Role = AccessibleRole.RadioButton;
        reads.Checked = true;
    }

    /// <summary>A check box with its label; the box fills with the accent while on.</summary>
    public Toggle CheckBox(SceneObject parent, string name, Spot spot, string text)
    {
        var o = Node(parent, name, spot);
        var h = spot.Size.Y;
        var box = h * 0.62f;
        Surface(o, "Hit Area", Spot.Fill(), Color.Clear, 0.45f, catchesInput: true);
        var frame = Surface(o, "Box", Spot.Box(0, (h - box) * 0.5f, box, box), Look.Track, 0.45f, catchesInput: false);
        var tick = Surface(o, "Tick", Spot.Box(0, (h - box) * 0.5f, box, box), Color.White, 0.45f, catchesInput: false);
        tick.Material = Accent;
        var check = Icon(o, "check", Spot.Box(box * 0.18f, (h - box) * 0.5f + box * 0.18f, box * 0.64f, box * 0.64f), Color.White);
        Text(o, "Label", Spot.Fill(box + 28, 0, 0, 0), text, TextRole.Body, Look.Ink, TextAlign.Start);
        var toggle = o.Add<Toggle>();
        var on = o.Add<GraphicSet>().With(tick);
        if (check is not null)
            on.With(check);
        toggle.OnGraphic = on;
        toggle.TargetImage = frame;
        return toggle;
    }

    /// <summary>A panel or dialog: full-window, hidden through its canvas group until opened.</summary>
    public SceneObject Dialog(SceneObject parent, string name, bool scrim = true)
    {
        var o = Node(parent, name, Spot.Fill());
        var group = o.Add<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksInput = false;
        // While it is open, the keyboard moves among its controls only.
        o.Add<FocusScope>();
        Motions.PanelFade(o);
        _dialogObjects.Add(o);
        if (scrim)
            Image(o, "Scrim", Spot.Fill(), null, Look.Scrim, catchesInput: true);
        return o;
    }

    /// <summary>Where a dialog card's close control sits: in its top-right corner, whatever the card's width.</summary>
    private static Spot CloseSpot => Spot.TopRight(108, 108, 40, 44);

    /// <summary>
    /// A panel or dialog: the hidden full-window layer with its scrim, the centred white card, and on the card
    /// either the title row with the close control or, without a title, the close control alone. The content goes
    /// on the returned card.
    /// </summary>
    public (SceneObject Dialog, SceneObject Card, Button Close) PanelCard(SceneObject dialogs, string name, float width, float height, string? title = null)
    {
        var dialog = Dialog(dialogs, name);
        var card = Card(dialog, "Card", Spot.Centre(width, height));
        // The card is the view its content scrolls in where the window is too short for it (see PanelFit); its
        // frame stays, and so does a title row, under which the content shows. Without a title the close control
        // scrolls with the content, at its top.
        PanelFit.Built(card, width, height);
        var view = card.Add<ScrollView>();
        view.ContentHeight = height;
        view.TrackColor = Color.White;
        view.ThumbColor = Color.White;
        view.TrackMaterial = Roles.Looks.Track;
        view.ThumbMaterial = Roles.Looks.MutedInk;
        foreach (var frame in card.Children)
            frame.Add<Pinned>();
        Button close;
        if (title is null)
        {
            close = CloseButton(card, CloseSpot);
        }
        else
        {
            close = TitleRow(card, title);
            view.ViewTop = PanelFit.TitledViewTop;
            foreach (var part in card.Children)
            {
                if (!part.Has<Pinned>())
                    part.Add<Pinned>();
            }
        }
        return (dialog, card, close);
    }

    /// <summary>The title row of a dialog card: a heading on the left and the close control on the right.</summary>
    private Button TitleRow(SceneObject card, string title)
    {
        Text(card, "Title", Spot.TopBand(64, 170, 48, 100), title, TextRole.Title, Look.Ink, TextAlign.Start);
        return CloseButton(card, CloseSpot);
    }
}
