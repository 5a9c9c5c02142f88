using Pellwyn.Launch;
using Pellwyn.Screens;

namespace Pellwyn.Platform.Headless;

/// <summary>A headless host's test services, with doubles of the services the game declares for itself.</summary>
public static class GameTestServices
{
    public static Services Create(MainThreadQueue mainThread, IPreferencesStore? preferences = null, IRandomSource? random = null) =>
        HeadlessHost.CreateTestServices(mainThread, preferences, random)
            .With<IConsentService>(new FakeConsentService())
            .With<IBackendClient>(new FakeBackendClient());

    /// <summary>The consent service double the services hold.</summary>
    public static FakeConsentService Consent(this Services services) => (FakeConsentService)services.Find<IConsentService>()!;

    /// <summary>The back-end client double the services hold.</summary>
    public static FakeBackendClient Backend(this Services services) => (FakeBackendClient)services.Find<IBackendClient>()!;
}
