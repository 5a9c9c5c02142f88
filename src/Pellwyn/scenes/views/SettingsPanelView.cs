using Pellwyn.Platform;
using Pellwyn.Platform.Layout;
using Pellwyn.Records;
using Pellwyn.Screens;
using static Pellwyn.Platform.Translation;
using static Pellwyn.Scenes.Views.CardSizes;

namespace Pellwyn.Scenes.Views;

/// <summary>
/// The settings panel: one row per setting, each a caption over a track of segments, one of them chosen. A choice
/// applies at once and is stored; the rows read like the level row, as radio buttons in a named group.
/// </summary>
internal sealed class SettingsPanelView(SceneKit kit, SceneScripts scripts) : View(kit, scripts)
{
    private const float Top = 176;
    private const float CaptionHeight = 48;
    private const float TrackHeight = 96;
    private const float RowPitch = CaptionHeight + TrackHeight + 24;
    private const float Bottom = 40;

    private SceneObject _panel = null!;

    public override string Name => "Settings Panel";

    public override IReadOnlyList<SceneObject> Roots => [_panel];

    private SceneObject _card = null!;

    /// <summary>The card as built where the window holds it; shorter, its content scrolling, where it does not.</summary>
    public override void ArrangeFor(WindowShape shape, in Regions regions) => PanelFit.Fit(_card);

    public override void Build(SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        const int rows = 7;
        const float height = Top + rows * RowPitch + Bottom;
        var (panel, card, close) = Kit.PanelCard(parent, "Settings Panel", DialogWidth, height, Tr("Settings"));
        _card = card;
        _panel = panel;
        panel.Add<GenericDialog>();
        var settings = Scripts.Settings;

        settings.soundChoice = Row(card, 0, "Sound", Tr("Sound"), [Tr("On"), Tr("Off")], i => settings.SetMuted(i == 1));
        settings.volumeChoice = Row(card, 1, "Volume", Tr("Volume"),
            Array.ConvertAll(PlayerSettingsScript.VolumeSteps, v => Tr("{0}%").Replace("{0}", v.ToString(System.Globalization.CultureInfo.CurrentCulture), StringComparison.Ordinal)),
            i => settings.SetVolume(PlayerSettingsScript.VolumeSteps[i]));
        settings.motionChoice = Row(card, 2, "Motion", Tr("Motion"), [Tr("Full"), Tr("Reduced"), TrC("follows the desktop", "Desktop")],
            i => settings.SetMotion((MotionSetting)i));
        settings.textSizeChoice = Row(card, 3, "Text Size", Tr("Text size"), [TrC("text size", "Normal"), TrC("text size", "Large"), TrC("text size", "Larger")],
            i => settings.SetTextSize((TextSizeSetting)i));
        settings.voiceChoice = Row(card, 4, "Voice", Tr("Voice"), [Tr("Off"), Tr("On")], i => settings.SetVoice(i == 1));
        settings.contrastChoice = Row(card, 5, "High Contrast", Tr("High contrast"), [Tr("Off"), Tr("On"), TrC("follows the desktop", "Desktop")],
            i => settings.SetContrast((ContrastSetting)i));
        LanguageRow(card, 6);
        Kit.Paint(panel);

        Scripts.Start.settingsPanel = panel;
        close.Click += Scripts.Start.OnSettingsCloseClick;
    }

    /// <summary>
    /// The language's row: its caption over one button naming the language in use, which steps to the next; there
    /// are too many languages for a segment each.
    /// </summary>
    private void LanguageRow(SceneObject card, int row)
    {
        var y = Top + row * RowPitch;
        var caption = Tr("Language");
        Kit.Text(card, "Language Caption", Spot.Box(Inner, y, InnerWidth, CaptionHeight), caption, TextRole.Caption, Look.MutedInk, TextAlign.Start);
        var choice = StoredValues.Language.Read(Kit.World.Services.Preferences);
        var button = Kit.PushButton(card, "Language Button", Spot.Box(Inner, y + CaptionHeight, InnerWidth, TrackHeight), LanguageSwitch.Caption(choice), ButtonKind.Soft);
        button.Object.Add<Accessible>().Name = caption + ", " + LanguageSwitch.Caption(choice);
        var languageSwitch = button.Object.Add<LanguageSwitch>();
        button.Click += languageSwitch.OnClick;
    }

    /// <summary>
    /// One setting's row: its caption and a track of segments named "<paramref name="name"/> Choice/…"; choosing
    /// segment i calls <paramref name="chosen"/> with i.
    /// </summary>
    private Toggle[] Row(SceneObject card, int row, string name, string caption, string[] labels, Action<int> chosen)
    {
        var y = Top + row * RowPitch;
        Kit.Text(card, name + " Caption", Spot.Box(Inner, y, InnerWidth, CaptionHeight), caption, TextRole.Caption, Look.MutedInk, TextAlign.Start);
        var track = Kit.Node(card, name + " Choice", Spot.Box(Inner, y + CaptionHeight, InnerWidth, TrackHeight));
        var reads = track.Add<Accessible>();
        reads.Role = AccessibleRole.Panel;
        reads.Name = caption;
        Kit.Capsule(track, "Track", Spot.Fill(), TrackHeight, Look.Track, catchesInput: true);
        var group = track.Add<ToggleGroup>();
        group.AllowSwitchOff = false;
        var width = (InnerWidth - 2 * Rows.TrackInset) / labels.Length;
        var toggles = new Toggle[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            var spot = Spot.Box(Rows.TrackInset + i * width, Rows.TrackInset, width, TrackHeight - 2 * Rows.TrackInset);
            var toggle = Kit.Segment(track, "Segment " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), spot, labels[i], group);
            var index = i;
            toggle.ValueChanged += on =>
            {
                if (on)
                    chosen(index);
            };
            toggles[i] = toggle;
        }
        return toggles;
    }
}
