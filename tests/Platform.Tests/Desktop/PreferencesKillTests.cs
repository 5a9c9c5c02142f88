using System.Diagnostics;
using System.Text.Json;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Platform.Tests.Desktop;

/// <summary>
/// Kills a process that writes and flushes preferences as fast as it can, at random moments, and checks what it
/// leaves on disk. Each run continues the counter the previous one saved, so a lost or rolled-back file shows too.
/// </summary>
[Collection(Name)]
public sealed class PreferencesKillTests : IDisposable
{
    /// <summary>
    /// Two hundred processes started and killed load the machine; run alone, after the rest, so tests that time
    /// their own work are not starved by them.
    /// </summary>
    public const string Name = "Kills the writer";

    private const int Runs = 200;
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task Killing_the_writer_at_any_moment_never_leaves_a_file_that_does_not_parse()
    {
        var file = _dir.Combine("preferences.json");
        // A fresh seed each time, so every run of the suite kills at other moments; it is in every failure message.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var lastCounter = 0;
        var killedAfterReady = 0;
        for (var run = 0; run < Runs; run++)
        {
            using var writer = StartWriter(file);
            // Most kills land inside the write loop; a few land before this run's first flush.
            if (random.Next(10) != 3)
            {
                var ready = await writer.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
                Assert.StartsWith("ready ", ready);
                killedAfterReady++;
                await Task.Delay(random.Next(0, 40));
            }
            else
            {
                await Task.Delay(random.Next(0, 60));
            }
            writer.Kill();
            await writer.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));

            if (!File.Exists(file))
            {
                // Only possible while no run has flushed yet.
                Assert.Equal(0, lastCounter);
                continue;
            }
            var values = ReadObjectOfInts(file, run);
            var counter = values["counter"];
            Assert.True(counter >= lastCounter, $"seed {seed}, run {run}: the counter went back from {lastCounter} to {counter}");
            for (var k = 0; k < 40; k++)
                Assert.Equal((counter * (k + 1)) % 1_000_003, values["brojPobedaKey" + k]);
            lastCounter = counter;
        }
        Assert.True(killedAfterReady >= Runs / 2, $"seed {seed}: only {killedAfterReady} kills inside the write loop");
        Assert.True(lastCounter > 0);
        Assert.False(File.Exists(file + ".corrupt-1"), $"seed {seed}: a run found a damaged file and moved it aside");
        // Killed writers leave temporary files behind; the next start clears them, and nothing else is ever made.
        _ = new JsonPreferencesStore(file, new RecordingLog());
        Assert.Equal([file], Directory.GetFiles(_dir.Path));
    }

    private static Dictionary<string, int> ReadObjectOfInts(string file, int run)
    {
        var bytes = File.ReadAllBytes(file);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
            var values = new Dictionary<string, int>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                Assert.True(p.Value.TryGetInt32(out var v), $"run {run}: {p.Name} is not an integer");
                values[p.Name] = v;
            }
            return values;
        }
        catch (JsonException e)
        {
            Assert.Fail($"run {run}: the file does not parse ({e.Message}): {System.Text.Encoding.UTF8.GetString(bytes)}");
            throw;
        }
    }

    private static Process StartWriter(string file)
    {
        var helper = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        Assert.True(File.Exists(helper), $"missing {helper}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(helper);
        start.ArgumentList.Add(file);
        return Process.Start(start) ?? throw new InvalidOperationException("could not start the writer");
    }

    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
            return fromCli;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
            return self;
        return "dotnet";
    }
}

[CollectionDefinition(PreferencesKillTests.Name, DisableParallelization = true)]
public sealed class PreferencesKillCollection;
