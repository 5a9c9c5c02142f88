namespace Pellwyn.Platform;

/// <summary>The running program as the platform sees it.</summary>
public interface IApplication
{
    /// <summary>Asks the host to end the program after the current frame.</summary>
    void Quit();

    /// <summary>Opens a link with the platform's handler. Whether it opened is not reported.</summary>
    void OpenLink(string url);

    /// <summary>The application identifier, such as "com.example.game".</summary>
    string Identifier { get; }

    /// <summary>The version string of the running build.</summary>
    string Version { get; }
}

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
