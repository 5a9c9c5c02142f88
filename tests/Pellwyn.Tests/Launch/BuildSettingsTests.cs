/*
 * Checks that a host from the build settings is used only when it is a bare host, with the
 * fallback for a path, port, space or null, and that the assembly's metadata reaches
 * BuildSettings.
 */
using System.Reflection;

namespace Pellwyn.Tests.Launch;

public class BuildSettingsTests
{
    [Theory]
    [InlineData("store.tarvinor.example", "store.tarvinor.example")]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("a.example/privacy", "fallback.example")]
    [InlineData("a.example:8080", "fallback.example")]
    [InlineData("a b", "fallback.example")]
    [InlineData(null, "fallback.example")]
    public void A_build_setting_host_must_be_a_bare_host(string? value, string expected)
    {
        Assert.Equal(expected, BuildSettings.ValidHost(value, "fallback.example"));
    }

    [Fact]
    public void The_build_settings_reach_the_game_assembly()
    {
        // Each key may occur only once in the assembly: ToDictionary throws on a duplicate, and
        // the lookups below throw on a missing key.
        var metadata = typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .ToDictionary(a => a.Key, a => a.Value);
        Assert.Equal(metadata["PellwynStoreHost"], BuildSettings.StoreHost);
        Assert.Equal(metadata["PellwynPrivacyHost"], BuildSettings.PrivacyHost);
        Assert.Equal(bool.Parse(metadata["PellwynConsentRequired"]!), BuildSettings.ConsentRequired);
    }
}
