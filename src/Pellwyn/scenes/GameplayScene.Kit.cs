using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Screens;

namespace Pellwyn.Scenes;

public static partial class GameplayScene
{
    /// <summary>Where a UI element sits in its parent, in canvas units (y down from the parent's top-left).</summary>
    internal readonly record struct Spot(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
    {
        /// <summary>A fixed box measured from the parent's top-left corner.</summary>
        public static Spot Box(float x, float y, float width, float height) =>
            new(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));

        /// <summary>A fixed box around the parent's centre.</summary>
        public static Spot Centre(float width, float height, float dx = 0, float dy = 0) =>
            new(Half, Half, Half, new Vector2(dx, dy), new Vector2(width, height));

        /// <summary>A fixed box hanging from the middle of the parent's top edge.</summary>
        public static Spot TopCentre(float width, float height, float top = 0) =>
            new(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, top), new Vector2(width, height));

        /// <summary>A fixed box standing on the middle of the parent's bottom edge.</summary>
        public static Spot BottomCentre(float width, float height, float bottom = 0) =>
            new(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -bottom), new Vector2(width, height));

        /// <summary>A fixed box hanging from the parent's top-right corner, <paramref name="right"/> in from its right edge.</summary>
        public static Spot TopRight(float width, float height, float right, float top) =>
            new(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-right, top), new Vector2(width, height));

        /// <summary>A band <paramref name="height"/> high across the parent's width, inset from its sides, <paramref name="top"/> below its top.</summary>
        public static Spot TopBand(float left, float right, float top, float height) =>
            new(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2((left - right) * 0.5f, top), new Vector2(-(left + right), height));

        /// <summary>The parent's whole rectangle, inset by the margins.</summary>
        public static Spot Fill(float left = 0, float top = 0, float right = 0, float bottom = 0) =>
            new(Vector2.Zero, Vector2.One, Half, new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f), new Vector2(-(left + right), -(top + bottom)));

        /// <summary>The same box grown by <paramref name="by"/> on every side and moved down by <paramref name="down"/>.</summary>
        public Spot Grown(float by, float down = 0) =>
            this with { Size = Size + new Vector2(2 * by), Position = Position - by * (Vector2.One - 2 * Pivot) + new Vector2(0, down) };

        private static Vector2 Half => new(0.5f, 0.5f);
    }

    internal enum TextRole
    {
        Title,
        Heading,
        Body,
        Label,
        Caption,
        Number,
        BigNumber,
        Action,
    }

    /// <summary>The look shared by every screen: colours, type sizes and corner sizes.</summary>
    internal static class Look
    {
        public static readonly Color Ink = Hex("#1B2130");
        public static readonly Color MutedInk = Hex("#566075");
        public static readonly Color Surface = Color.White;
        public static readonly Color Track = Hex("#E8ECF4");
        public static readonly Color SoftButton = Hex("#EEF1F7");
        public static readonly Color Scrim = Hex("#0E1322").WithAlpha(0.55f);
        public static readonly Color Shadow = Color.Black.WithAlpha(0.55f);
        public static readonly Color FlatShadow = Color.Black.WithAlpha(0.07f);
        public static readonly Color OnAccent = Color.White;
        public static readonly Color Backdrop = Hex("#F4F6FB");

        /// <summary>The first theme's colour, shown until the stored theme is applied.</summary>
        public const string StartAccent = "#4C8BF5";

        /// <summary>A label too long for its box shrinks down to this share of its size before it wraps or clips.</summary>
        public const float SmallestFit = 0.7f;

        public static float Size(TextRole role) => role switch
        {
            TextRole.Title => 64,
            TextRole.Heading => 46,
            TextRole.Body => 42,
            TextRole.Label => 38,
            TextRole.Caption => 32,
            TextRole.Number => 46,
            TextRole.BigNumber => 76,
            TextRole.Action => 40,
            _ => 40,
        };

        public static FontStyle Style(TextRole role) =>
            role is TextRole.Title or TextRole.Heading or TextRole.Number or TextRole.BigNumber or TextRole.Action or TextRole.Label
                ? FontStyle.Bold
                : FontStyle.Regular;

        public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;
    }

    /// <summary>What a button looks like: the accent face with light text, a soft face with ink, or a white card.</summary>
    internal enum ButtonKind
    {
        Primary,
        Soft,
        Card,
    }

    private sealed partial class Builder
    {
        internal const string UiFolder = "ui";
        internal const string PreviewsFolder = "theme_previews";

        private readonly Dictionary<string, Sprite?> _sliced = new(StringComparer.Ordinal);

        /// <summary>The panels made by <see cref="Dialog"/>; a card placed on one scales in with it.</summary>
        private readonly HashSet<SceneObject> _dialogObjects = [];

        internal static string ThemeFolder(int theme) => "themes/theme_" + theme.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // ---- sprites ----

        /// <summary>A sprite of the UI kit, or null while the art is missing (the kit then draws flat colours).</summary>
        private Sprite? UiSprite(string name) => _world.Services.Assets.GetSprite(UiFolder + "/" + name);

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
        private Sprite? ThemeSprite(string name) => _world.Services.Assets.GetSprite(ThemeFolder(_startTheme) + "/" + name);

        // ---- elements ----

        private SceneObject Node(SceneObject parent, string name, Spot spot)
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

        private UiImage Image(SceneObject parent, string name, Spot spot, Sprite? sprite, Color color, bool catchesInput = false)
        {
            var img = Node(parent, name, spot).Add<UiImage>();
            img.Sprite = sprite;
            img.Color = color;
            img.CatchesInput = catchesInput;
            img.PreserveAspect = true;
            return img;
        }

        /// <summary>A rounded surface: the panel art nine-sliced, or a flat rectangle without it.</summary>
        private UiImage Surface(SceneObject parent, string name, Spot spot, Color color, float corner = 1f, bool catchesInput = true)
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
        private UiImage Capsule(SceneObject parent, string name, Spot spot, float height, Color color, bool catchesInput = false)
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
        private SceneObject Card(SceneObject parent, string name, Spot spot, float corner = 1f, bool catchesInput = true)
        {
            var card = Node(parent, name, spot);
            if (_dialogObjects.Contains(parent))
                Motions.CardScale(card);
            DropShadow(card, Spot.Fill());
            Surface(card, "Surface", Spot.Fill(), Look.Surface, corner, catchesInput);
            return card;
        }

        private TextLabel Text(SceneObject parent, string name, Spot spot, string text, TextRole role, Color? color = null, TextAlign align = TextAlign.Center)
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
        private UiImage? Icon(SceneObject parent, string icon, Spot spot, Color color, Material? material = null)
        {
            var sprite = UiSprite("icon_" + icon);
            if (sprite is null)
                return null;
            var img = Image(parent, "Icon", spot, sprite, color);
            img.Material = material;
            return img;
        }

        /// <summary>A labelled push button; its face takes the accent for the main action of a panel.</summary>
        private Button PushButton(SceneObject parent, string name, Spot spot, string text, ButtonKind kind, string? icon = null)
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
                face.Material = _accent;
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
                    kind == ButtonKind.Primary ? null : _accent);
            }
            var label = Text(o, "Label", Spot.Fill(), text, TextRole.Action, textColor);
            label.Wrap = false;
            var button = o.Add<Button>();
            button.TargetImage = face;
            return button;
        }

        /// <summary>A round close control drawn with the theme's close art.</summary>
        private Button CloseButton(SceneObject parent, Spot spot)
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
            return button;
        }

        /// <summary>
        /// One segment of a segmented control: an accent capsule with light text while on, ink text while off.
        /// </summary>
        private Toggle Segment(SceneObject parent, string name, Spot spot, string text, ToggleGroup? group, float? height = null)
        {
            var o = Node(parent, name, spot);
            var hit = Capsule(o, "Hit Area", Spot.Fill(), height ?? spot.Size.Y, Color.Clear, catchesInput: true);
            var face = Capsule(o, "Selected", Spot.Fill(), height ?? spot.Size.Y, Color.White);
            face.Material = _accent;
            var on = Text(o, "Label On", Spot.Fill(8, 0, 8, 0), text, TextRole.Label, Look.OnAccent);
            var off = Text(o, "Label", Spot.Fill(8, 0, 8, 0), text, TextRole.Label, Look.Ink);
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
        private void CurrentSegment(SceneObject parent, string name, Spot spot, string text)
        {
            var o = Node(parent, name, spot);
            Capsule(o, "Selected", Spot.Fill(), spot.Size.Y, Color.White).Material = _accent;
            Text(o, "Label", Spot.Fill(8, 0, 8, 0), text, TextRole.Label, Look.OnAccent).Wrap = false;
            // A stop for the keyboard only, so that the arrows move between the two sides of the switch; like the
            // level that is already chosen, pressing it changes nothing, and nothing in it catches the pointer.
            o.Add<Button>();
        }

        /// <summary>A check box with its label; the box fills with the accent while on.</summary>
        private Toggle CheckBox(SceneObject parent, string name, Spot spot, string text)
        {
            var o = Node(parent, name, spot);
            var h = spot.Size.Y;
            var box = h * 0.62f;
            Surface(o, "Hit Area", Spot.Fill(), Color.Clear, 0.45f, catchesInput: true);
            var frame = Surface(o, "Box", Spot.Box(0, (h - box) * 0.5f, box, box), Look.Track, 0.45f, catchesInput: false);
            var tick = Surface(o, "Tick", Spot.Box(0, (h - box) * 0.5f, box, box), Color.White, 0.45f, catchesInput: false);
            tick.Material = _accent;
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
        private SceneObject Dialog(SceneObject parent, string name, bool scrim = true)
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
        private (SceneObject Dialog, SceneObject Card, Button Close) PanelCard(SceneObject dialogs, string name, float width, float height, string? title = null)
        {
            var dialog = Dialog(dialogs, name);
            var card = Card(dialog, "Card", Spot.Centre(width, height));
            var close = title is null ? CloseButton(card, CloseSpot) : TitleRow(card, title);
            return (dialog, card, close);
        }

        /// <summary>The title row of a dialog card: a heading on the left and the close control on the right.</summary>
        private Button TitleRow(SceneObject card, string title)
        {
            Text(card, "Title", Spot.TopBand(64, 170, 48, 100), title, TextRole.Title, Look.Ink, TextAlign.Start);
            return CloseButton(card, CloseSpot);
        }
    }
}
