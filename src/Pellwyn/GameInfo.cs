using static Pellwyn.Platform.Translation;

namespace Pellwyn;

/// <summary>Facts about the game that every host shares.</summary>
public static class GameInfo
{
    public const string Title = "Pellwyn";

    /// <summary>The application identifier that store links and the share text carry.</summary>
    public const string Identifier = "com.tarvinor.pellwyn";

    /// <summary>What a host's own privacy options form says: the game gathers nothing, so there is no choice.</summary>
    public static string PrivacyOptionsTitle => Tr("Privacy options");

    public static string PrivacyOptionsText => Tr("Pellwyn collects no personal data and shows no ads. There is nothing to choose here.");
}
