using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Pellwyn.Screens;

namespace Pellwyn.Desktop;

/// <summary>
/// The desktop game collects nothing, so by default it needs no privacy options. A build that must offer them
/// (PellwynConsentRequired=true) reports them as required and hands each request for the form to
/// <see cref="FormRequested"/>, whose handler shows the game's own panel and calls the dismiss action it is
/// given, once, when the player closes it. The game's completion always runs on the main thread.
/// </summary>
public sealed class DesktopConsentService : IConsentService
{
    public const string NoFormMessage = "This build has no privacy options form.";

    private readonly MainThreadQueue _mainThread;
    private readonly ILog _log;

    public DesktopConsentService(bool required, MainThreadQueue mainThread, ILog log)
    {
        Required = required;
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>A service whose requirement is this build's setting.</summary>
    public static DesktopConsentService FromBuildSettings(MainThreadQueue mainThread, ILog log) =>
        new(BuildSettings.ConsentRequired, mainThread, log);

    public bool Required { get; }

    public PrivacyOptionsRequirement PrivacyOptionsRequirement =>
        Required ? PrivacyOptionsRequirement.Required : PrivacyOptionsRequirement.NotRequired;

    /// <summary>Shows the privacy options panel; the argument dismisses it, with or without an error.</summary>
    public Action<Action<ConsentFormError?>>? FormRequested { get; set; }

    public void ShowPrivacyOptionsForm(Action<ConsentFormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        var dismissed = 0;
        void Dismiss(ConsentFormError? error)
        {
            // A panel may be closed twice (a button and the back key); the game hears of it once.
            if (Interlocked.Exchange(ref dismissed, 1) == 0)
                _mainThread.Post(() => onDismissed(error));
        }

        if (!Required)
        {
            Dismiss(null);
            return;
        }
        var show = FormRequested;
        if (show is null)
        {
            Dismiss(new ConsentFormError(NoFormMessage));
            return;
        }
        try
        {
            show(Dismiss);
        }
        catch (Exception e)
        {
            _log.Warning($"Could not show the privacy options: {e.GetType().Name}: {e.Message}");
            Dismiss(new ConsentFormError(e.Message));
        }
    }
}
