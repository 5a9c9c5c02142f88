using Pellwyn.Platform;

namespace Pellwyn.Screens;

public enum PrivacyOptionsRequirement
{
    Unknown,
    NotRequired,
    Required,
}

/// <summary>The error a privacy options form may come back with.</summary>
public sealed record ConsentFormError(string Message);

/// <summary>The user-consent service: whether privacy options must be offered, and its form.</summary>
public interface IConsentService
{
    PrivacyOptionsRequirement PrivacyOptionsRequirement { get; }

    /// <summary>Shows the privacy options form; the completion runs on the main thread when it is dismissed.</summary>
    void ShowPrivacyOptionsForm(Action<ConsentFormError?> onDismissed);
}

/// <summary>The game's own privacy options form, for a consent service that has none of its own.</summary>
public static class PrivacyOptionsForm
{
    /// <summary>
    /// A handler for the service's requests for its form: it shows the form with one button, and dismisses the
    /// request without an error when the player closes it by any road. It is worded when asked for, in the language
    /// of the moment.
    /// </summary>
    public static Action<Action<ConsentFormError?>> Handler(ModalForms forms)
    {
        ArgumentNullException.ThrowIfNull(forms);
        return dismiss => forms.Show(GameInfo.PrivacyOptionsTitle, GameInfo.PrivacyOptionsText, Translation.Tr("Done"), _ => dismiss(null));
    }
}
