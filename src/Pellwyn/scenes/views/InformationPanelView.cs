using Pellwyn.Platform;
using Pellwyn.Platform.Layout;
using Pellwyn.Screens;
using static Pellwyn.Platform.Translation;
using static Pellwyn.Scenes.Views.CardSizes;

namespace Pellwyn.Scenes.Views;

/// <summary>The information panel: the version and the links about the game.</summary>
internal sealed class InformationPanelView(SceneKit kit, SceneScripts scripts) : View(kit, scripts)
{
    /// <summary>Why the privacy options cannot be opened: there is nothing to choose about.</summary>
    internal static string PrivacyReason => Tr("Nothing is collected on this computer");

    /// <summary>A note's dark face and light words, the same on every theme.</summary>
    private static readonly Color NoteFace = Look.Hex("#262C3B");
    private static readonly Color NoteInk = Look.Hex("#F7F8FB");

    private const float RowTop = 480;
    private const int Rows = 4;
    private const float RowHeight = 124;
    private const float RowGap = 18;

    private SceneObject _panel = null!;

    public override string Name => "Information Panel";

    public override IReadOnlyList<SceneObject> Roots => [_panel];

    private SceneObject _card = null!;

    /// <summary>The card as built where the window holds it; shorter, its content scrolling, where it does not.</summary>
    public override void ArrangeFor(WindowShape shape, in Regions regions) => PanelFit.Fit(_card);

    public override void Build(SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        const float height = RowTop + Rows * (RowHeight + RowGap) - RowGap + 70;
        var (panel, card, close) = Kit.PanelCard(parent, "Information Panel", DialogWidth, height);
        _card = card;
        _panel = panel;
        var info = panel.Add<InfoPanel>();

        var logo = Kit.UiSprite("logo");
        if (logo is not null)
            Kit.Image(card, "Logo", Spot.Box((DialogWidth - 520) * 0.5f, 150, 520, 203), logo, Color.White);
        else
            Kit.Text(card, "Logo", Spot.Box(Inner, 180, InnerWidth, 120), "Pellwyn", TextRole.Title);

        Kit.Text(card, "Version Caption", Spot.Box(Inner, 368, InnerWidth, 44), Tr("Version"), TextRole.Caption, Look.MutedInk);
        var version = Kit.Text(card, "App Version", Spot.Box(Inner, 410, InnerWidth, 56), "", TextRole.Label, Look.Ink);
        version.Wrap = false;
        info.appVersion = version.Object;

        var privacyOptions = Kit.PushButton(card, "Privacy Options Button", RowSpot(0), Tr("Privacy options"), ButtonKind.Soft, "privacy");
        // Offered only when the consent service asks for it; otherwise it shows faded.
        privacyOptions.Object.Add<CanvasGroup>();
        privacyOptions.Object.Add<DimmedWhenDisabled>();
        privacyOptions.Object.Add<Accessible>().DescriptionSource = () => privacyOptions.Interactable ? null : Translation.Tr("Nothing is collected on this computer");
        info.PrivacyOptionsButton = privacyOptions;
        info.PrivacyPolicyButton = Kit.PushButton(card, "Privacy Policy Button", RowSpot(1), Tr("Privacy policy"), ButtonKind.Soft, "info");
        var moreApps = Kit.PushButton(card, "More Apps Button", RowSpot(2), Tr("More apps"), ButtonKind.Soft, "apps");
        var share = Kit.PushButton(card, "Share Button", RowSpot(3), Tr("Share Pellwyn"), ButtonKind.Primary, "share");
        BuildPrivacyReason(card, privacyOptions);
        Kit.Paint(panel);

        Scripts.Start.infoPanel = panel;
        close.Click += Scripts.Start.OnInfoCloseClick;
        moreApps.Click += info.OnMoreAppsClick;
        share.Click += info.OnShareClick;
    }

    private static Spot RowSpot(int row) => Spot.Box(Inner, RowTop + row * (RowHeight + RowGap), InnerWidth, RowHeight);

    /// <summary>Drawn after the buttons, over the greyed one: why it cannot be pressed here.</summary>
    private void BuildPrivacyReason(SceneObject card, Button privacyOptions)
    {
        var reason = Kit.Node(card, "Privacy Options Reason", RowSpot(0));
        var group = reason.Add<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksInput = false;
        Kit.Capsule(reason, "Face", Spot.Fill(), RowHeight, NoteFace);
        Kit.Text(reason, "Label", Spot.Fill(32, 0, 32, 0), PrivacyReason, TextRole.Label, NoteInk).Wrap = false;
        var why = card.Add<DisabledReason>();
        why.button = privacyOptions;
        why.note = group;
    }
}
