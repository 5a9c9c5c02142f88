namespace Pellwyn.Platform;

/// <summary>
/// Plays back a script of draws, for tests that fix every chance. A draw outside its range, or a draw past the
/// end of the script without a fallback, is a test fault and throws.
/// </summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> _script = new();
    private readonly List<(int Min, int Max, int Value)> _draws = [];

    public ScriptedRandom(params int[] script) => Enqueue(script);

    /// <summary>Where draws come from once the script is used up; none means such a draw throws.</summary>
    public IRandomSource? Fallback { get; set; }

    public int Remaining => _script.Count;

    public IReadOnlyList<(int Min, int Max, int Value)> Draws => _draws;

    public void Enqueue(params int[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var v in values)
            _script.Enqueue(v);
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        int v;
        if (_script.Count > 0)
        {
            v = _script.Dequeue();
            if (v < minInclusive || v >= maxExclusive)
                throw new InvalidOperationException($"Scripted draw {v} lies outside [{minInclusive}, {maxExclusive}).");
        }
        else if (Fallback is not null)
        {
            v = Fallback.Range(minInclusive, maxExclusive);
        }
        else
        {
            throw new InvalidOperationException($"The random script ran out at a draw in [{minInclusive}, {maxExclusive}).");
        }
        _draws.Add((minInclusive, maxExclusive, v));
        return v;
    }
}
