namespace Pellwyn;

/// <summary>Facts about the game that every host shares.</summary>
public static class GameInfo
{
    public const string Title = "Pellwyn";

    /// <summary>The application identifier that store links and the share text carry.</summary>
    public const string Identifier = "com.tarvinor.pellwyn";
}
