namespace Pellwyn.Platform;

/// <summary>The desktop's preferred colour scheme, as the desktop says it.</summary>
public enum DesktopScheme
{
    NoPreference,
    Dark,
    Light,
}

/// <summary>
/// What the desktop asks of every program's look: a dark or light scheme, higher contrast, reduced motion. A host
/// that can read the desktop's settings fills it on the main thread, at start and whenever they change; without
/// one it stays at "no preference", and the game's own settings decide alone.
/// </summary>
public sealed class DesktopLook
{
    public DesktopScheme Scheme { get; private set; }

    public bool HighContrast { get; private set; }

    public bool ReducedMotion { get; private set; }

    /// <summary>Raised on the main thread after a value changed.</summary>
    public event Action? Changed;

    /// <summary>Takes the desktop's values (on the main thread); raises <see cref="Changed"/> only when one differs.</summary>
    public void Update(DesktopScheme scheme, bool highContrast, bool reducedMotion)
    {
        if (scheme == Scheme && highContrast == HighContrast && reducedMotion == ReducedMotion)
            return;
        Scheme = scheme;
        HighContrast = highContrast;
        ReducedMotion = reducedMotion;
        Changed?.Invoke();
    }
}
