using System.Reflection;

namespace Pellwyn;

/// <summary>
/// Settings fixed when the game is built (the MSBuild properties PellwynStoreHost, PellwynPrivacyHost and
/// PellwynConsentRequired), read once from this assembly's metadata. The game builds its web addresses from
/// the hosts and keeps the paths itself; the desktop host turns store links into web links with the same host.
/// </summary>
public static class BuildSettings
{
    public const string DefaultStoreHost = "store.tarvinor.example";
    public const string DefaultPrivacyHost = "tarvinor.example";

    private static readonly Dictionary<string, string> Metadata = ReadMetadata();

    /// <summary>The host of the app store's web pages, such as its product page.</summary>
    public static string StoreHost { get; } = Host("PellwynStoreHost", DefaultStoreHost);

    /// <summary>The host of the privacy-policy page.</summary>
    public static string PrivacyHost { get; } = Host("PellwynPrivacyHost", DefaultPrivacyHost);

    /// <summary>Whether this build must offer privacy options.</summary>
    public static bool ConsentRequired { get; } =
        Metadata.TryGetValue("PellwynConsentRequired", out var v) && bool.TryParse(v, out var b) && b;

    /// <summary>
    /// A host name as given, or the fallback when it is not one. Only a bare host is taken, so a setting can
    /// never change the scheme, path or query of an address built from it.
    /// </summary>
    public static string ValidHost(string? value, string fallback) =>
        !string.IsNullOrEmpty(value) && Uri.CheckHostName(value) is UriHostNameType.Dns or UriHostNameType.IPv4 ? value : fallback;

    private static string Host(string key, string fallback) => ValidHost(Metadata.GetValueOrDefault(key), fallback);

    private static Dictionary<string, string> ReadMetadata()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (a.Value is not null)
                values[a.Key] = a.Value;
        }
        return values;
    }
}
