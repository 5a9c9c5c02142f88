namespace Pellwyn.Platform;

/// <summary>Records what the game asked of the application; for tests and headless hosts.</summary>
public sealed class FakeApplication : IApplication
{
    private readonly List<string> _links = [];

    public string Identifier { get; init; } = "com.tarvinor.pellwyn";

    public string Version { get; init; } = "1.0.0-test";

    public int QuitRequests { get; private set; }

    public bool QuitRequested => QuitRequests > 0;

    public IReadOnlyList<string> OpenedLinks => _links;

    public void Quit() => QuitRequests++;

    public void OpenLink(string url) => _links.Add(url);

    /// <summary>Forgets the links opened so far, for a long run that reads them in batches.</summary>
    public void ClearOpenedLinks() => _links.Clear();
}
