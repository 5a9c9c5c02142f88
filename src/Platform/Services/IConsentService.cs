namespace Pellwyn.Platform;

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

/// <summary>A consent service whose status and form outcome the test sets.</summary>
public sealed class FakeConsentService : IConsentService
{
    private readonly List<Action<ConsentFormError?>> _open = [];

    public PrivacyOptionsRequirement PrivacyOptionsRequirement { get; set; } = PrivacyOptionsRequirement.NotRequired;

    public int FormsShown { get; private set; }

    public bool FormOpen => _open.Count > 0;

    public void ShowPrivacyOptionsForm(Action<ConsentFormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        FormsShown++;
        _open.Add(onDismissed);
    }

    /// <summary>Dismisses the open forms, with an error or without one.</summary>
    public void Dismiss(ConsentFormError? error = null)
    {
        var open = _open.ToArray();
        _open.Clear();
        foreach (var d in open)
            d(error);
    }
}
