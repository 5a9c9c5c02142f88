/*
 * Builds the rate dialog as a hidden full-window layer with one card, and wires its close, rate
 * and decline buttons to the RateDialog component and the start script. Build must run before
 * Roots or ArrangeFor is used, because both read the fields it fills.
 */
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;
using Pellwyn.Screens;
using static Pellwyn.Platform.Translation;
using static Pellwyn.Scenes.Views.CardSizes;

namespace Pellwyn.Scenes.Views;

/// <summary>The rate dialog: rating opens the store page, declining is remembered, closing asks again another day.</summary>
internal sealed class RateDialogView(SceneKit kit, SceneScripts scripts) : View(kit, scripts)
{
    private SceneObject _dialog = null!;

    public override string Name => "Rate Dialog";

    public override IReadOnlyList<SceneObject> Roots => [_dialog];

    private SceneObject _card = null!;

    /// <summary>The card as built where the window holds it; shorter, its content scrolling, where it does not.</summary>
    public override void ArrangeFor(WindowShape shape, in Regions regions) => PanelFit.Fit(_card);

    public override void Build(SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        const float height = 890;
        var (dialog, card, close) = Kit.PanelCard(parent, "Rate Dialog", DialogWidth, height);
        _card = card;
        _dialog = dialog;
        var rate = dialog.Add<RateDialog>();
        var guard = dialog.Add<OpenGuard>();
        guard.dialog = rate;
        // This canvas group covers the card alone, apart from the one Kit.Dialog puts on the whole
        // layer to hide it.
        guard.controls = card.Add<CanvasGroup>();
        var star = Kit.Icon(card, "star", Spot.Box((DialogWidth - 150) * 0.5f, 72, 150, 150), Color.White, Kit.Accent);
        // Icon returns null when its art is missing, so the text moves up; with the star, which
        // ends at 72 + 150 = 222, the title starts 30 units below it.
        var textTop = star is null ? 120f : 252f;
        Kit.Text(card, "Title", Spot.Box(Inner, textTop, InnerWidth, 90), Tr("Enjoying Pellwyn?"), TextRole.Title);
        Kit.Text(card, "Message", Spot.Box(Inner, textTop + 100, InnerWidth, 150),
            Tr("A rating in the store takes a moment and helps the game grow."), TextRole.Body, Look.MutedInk);

        var rateButton = Kit.PushButton(card, "Rate Button", Spot.Box(Inner, 560, InnerWidth, 124), Tr("Rate Pellwyn"), ButtonKind.Primary, "star");
        var decline = Kit.PushButton(card, "Decline Button", Spot.Box(Inner, 706, InnerWidth, 124), Tr("No, thanks"), ButtonKind.Soft, "thumbs_down");
        // Runs after the last object is added, since painting reaches only what is already under
        // the dialog.
        Kit.Paint(dialog);

        var start = Scripts.Start;
        start.rateDialog = rate;
        close.Click += start.CloseRateDialog;
        rateButton.Click += rate.OnRateButtonClick;
        // Handlers run in the order they are added, so the rating is handled before the dialog
        // closes.
        rateButton.Click += start.CloseRateDialog;
        decline.Click += rate.OnThumbsDownDialogClick;
        decline.Click += start.CloseRateDialog;
    }
}
