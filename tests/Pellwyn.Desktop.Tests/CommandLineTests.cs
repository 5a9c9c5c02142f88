/*
 * Pins down how CommandLine.Parse turns an argument array into options or an error. The two
 * table-driven tests expect one of the pair to be null: a good line gives options and no error, a
 * bad one an error and no options. Accepted lines are compared as whole LaunchOptions values, so
 * an option that disturbs another setting fails too. The last test ties the usage text to what the
 * parser takes.
 */
namespace Pellwyn.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Values may follow as the next argument or after an equals sign. "-42" must be read as the
    /// seed's value, not as another option, and the size separator may be a small or capital x.
    /// SizeGiven is part of the expected value, so a size row has to set it besides the two
    /// numbers.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> Accepted => new()
    {
        { [], new LaunchOptions() },
        { ["--help"], new LaunchOptions { ShowHelp = true } },
        { ["-h"], new LaunchOptions { ShowHelp = true } },
        { ["--version"], new LaunchOptions { ShowVersion = true } },
        { ["--config-dir", "/tmp/x y"], new LaunchOptions { ConfigDir = "/tmp/x y" } },
        { ["--config-dir=/tmp/p"], new LaunchOptions { ConfigDir = "/tmp/p" } },
        { ["--seed", "-42"], new LaunchOptions { Seed = -42 } },
        { ["--seed=2147483647"], new LaunchOptions { Seed = int.MaxValue } },
        { ["--size", "1080x1920"], new LaunchOptions { Width = 1080, Height = 1920, SizeGiven = true } },
        { ["--size=800X600"], new LaunchOptions { Width = 800, Height = 600, SizeGiven = true } },
        { ["--scene", "Sample", "--dump-scene"], new LaunchOptions { Scene = "Sample", DumpScene = true } },
        { ["--reduced-motion"], new LaunchOptions { ReducedMotion = true } },
        // A later value wins, as with most command lines.
        { ["--seed", "1", "--seed", "2"], new LaunchOptions { Seed = 2 } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Reads_the_options(string[] args, LaunchOptions expected)
    {
        var (options, error) = CommandLine.Parse(args);
        Assert.Null(error);
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// Some rows are well formed but out of range: 99999999999 exceeds int.MaxValue (2147483647),
    /// and 50 and 99999 are refused as size sides. The exact size limits are not tested here.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option \"--bogus\"")]
    [InlineData(new[] { "game.json" }, "unknown option \"game.json\"")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--seed", "12.5" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed needs a whole number")]
    [InlineData(new[] { "--size", "540" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "x960" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "540x" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "-540x960" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "50x960" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "540x99999" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--config-dir", " " }, "--config-dir needs a folder")]
    [InlineData(new[] { "--scene=" }, "--scene needs a scene name")]
    [InlineData(new[] { "--help=yes" }, "--help takes no value")]
    [InlineData(new[] { "--reduced-motion=1" }, "--reduced-motion takes no value")]
    public void Refuses_what_it_cannot_read(string[] args, string reason)
    {
        var (options, error) = CommandLine.Parse(args);
        Assert.Null(options);
        // Only the start is compared, so the parser may add further text after the reason.
        Assert.StartsWith(reason, error);
    }

    [Fact]
    public void The_usage_names_every_option_it_reads()
    {
        // The list is kept by hand: an option missing from it goes unchecked.
        foreach (var option in new[] { "--help", "--version", "--config-dir", "--seed", "--size", "--scene", "--dump-scene", "--reduced-motion" })
        {
            Assert.Contains(option, CommandLine.Usage, StringComparison.Ordinal);
            // "1" serves as a folder, a seed and a scene name alike; only --size needs a pair such
            // as 540x960.
            var args = option is "--config-dir" or "--seed" or "--size" or "--scene" ? new[] { option, option == "--size" ? "540x960" : "1" } : new[] { option };
            Assert.Null(CommandLine.Parse(args).Error);
        }
    }
}
