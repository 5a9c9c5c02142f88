using System.Reflection;
using Pellwyn.SoundArt;

// Writes the game's five sounds as 16-bit mono WAV files.
// Usage: SoundArt [outdir]   (default: the repository's assets/sounds)
var outDir = args.Length > 0 ? args[0] : Assembly.GetExecutingAssembly().GetCustomAttributes<AssemblyMetadataAttribute>()
    .First(a => a.Key == "DefaultSoundsDir").Value!;
outDir = Path.GetFullPath(outDir);
Directory.CreateDirectory(outDir);

var failures = 0;
foreach (var (name, render) in Sounds.All)
{
    var samples = render();
    var peak = samples.Max(MathF.Abs);
    var seconds = samples.Length / (double)Wav.SampleRate;
    // Short, audible and never clipped.
    if (peak > 0.9f || peak < 0.05f || seconds > 0.8)
    {
        Console.Error.WriteLine($"FAIL {name}: peak {peak:F3}, {seconds:F3} s");
        failures++;
    }
    var path = Path.Combine(outDir, name + ".wav");
    File.WriteAllBytes(path, Wav.Encode(samples));
    Console.WriteLine($"{name}.wav {seconds * 1000:F0} ms, peak {peak:F2}");
}
return failures == 0 ? 0 : 1;
