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
