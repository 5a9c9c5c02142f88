using Pellwyn.Screens;

namespace Pellwyn.Platform;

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
