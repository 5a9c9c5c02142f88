using Pellwyn.Platform;

namespace Pellwyn.Screens;

/// <summary>
/// The information panel: the build's version, the privacy options of the consent service when they must be
/// offered, the privacy-policy page, the publisher's other apps and sharing the game's store page.
/// </summary>
public sealed class InfoPanel : GenericDialog
{
    // The hosts are settings of the build; the paths and the query key are the game's own.
    private static readonly string SHARE_ANDROID_URL = "https://" + BuildSettings.StoreHost + "/store/apps/details?id=";
    private static readonly string PrivacyPolicyUrl = "https://" + BuildSettings.PrivacyHost + "/privacy-policy/";
    private const string MoreAppsUrl = "market://search?q=pub:Tarvinor";
    private const string ShareSubject = "Pellwyn";

    /// <summary>Carries the text element that shows the version.</summary>
    public SceneObject? appVersion;

    private Button? _privacyOptionsButton;
    private Button? _privacyPolicyButton;

    /// <summary>Optional: opens the consent service's privacy options form.</summary>
    internal Button? PrivacyOptionsButton
    {
        get => _privacyOptionsButton;
        set => _privacyOptionsButton = value;
    }

    /// <summary>Required: opens the privacy-policy page.</summary>
    internal Button? PrivacyPolicyButton
    {
        get => _privacyPolicyButton;
        set => _privacyPolicyButton = value;
    }

    protected override void OnStart()
    {
        var version = appVersion?.Get<TextLabel>();
        if (version is not null)
            version.Text = Services.Application.Version;
        if (_privacyOptionsButton is not null)
        {
            _privacyOptionsButton.Click += ShowPrivacyOptionsForm;
            _privacyOptionsButton.Interactable = false;
        }
        if (_privacyPolicyButton is not null)
            _privacyPolicyButton.Click += OpenPrivacyPolicy;
        UpdatePrivacyButton();
    }

    private void OpenPrivacyPolicy()
    {
        Services.Log.Info("Dugme je kliknuto!");
        Services.Application.OpenLink(PrivacyPolicyUrl);
    }

    public void ShowPrivacyOptionsForm()
    {
        Services.Log.Info("Showing privacy options form.");
        if (Services.Find<IConsentService>() is { } consent)
            consent.ShowPrivacyOptionsForm(OnPrivacyOptionsFormDismissed);
        else
            OnPrivacyOptionsFormDismissed(new ConsentFormError("this system has no consent service"));
    }

    private void OnPrivacyOptionsFormDismissed(ConsentFormError? error)
    {
        if (error is not null)
            Services.Log.Error("Error showing privacy options form with error: " + error.Message);
        UpdatePrivacyButton();
    }

    private void UpdatePrivacyButton()
    {
        if (_privacyOptionsButton is null)
            return;
        _privacyOptionsButton.Interactable =
            Services.Find<IConsentService>()?.PrivacyOptionsRequirement == PrivacyOptionsRequirement.Required;
    }

    public void OnMoreAppsClick() => Services.Application.OpenLink(MoreAppsUrl);

    public void OnShareClick()
    {
        var request = new ShareRequest
        {
            Subject = ShareSubject,
            Text = SHARE_ANDROID_URL + Services.Application.Identifier,
        };
        Services.Share.Share(request);
    }
}
