using System.Globalization;

namespace Pellwyn.Bench;

/// <summary>One row of the table: a figure of the game, the bare baseline's (when there is one), and the budget.</summary>
internal sealed record Result(string Benchmark, double Pellwyn, double? Baseline, string Unit, string Budget, bool Pass, string? Note = null)
{
    public double? Ratio => Baseline is { } b && b > 0 ? Pellwyn / b : null;

    public static Result Failed(string benchmark, string budget, string why) => new(benchmark, double.NaN, null, "", budget, false, why);
}

/// <summary>A benchmark: a name to pick it by and what it measures into rows.</summary>
internal sealed record Benchmark(string Name, string Title, bool Window, Func<Context, IEnumerable<Result>> Run);

/// <summary>What every benchmark may use: the options, the published game, the display, the cores.</summary>
internal sealed class Context
{
    public required bool Quick { get; init; }

    public required string Root { get; init; }

    public required string Game { get; set; }

    /// <summary>The published bare window, the yardstick of the first frame.</summary>
    public required string BareWindow { get; init; }

    /// <summary>The bare drawing loop published as the game is, the yardstick of the game's memory.</summary>
    public required string BareLoop { get; init; }

    public XDisplay? Display { get; set; }

    /// <summary>The first display number the suite's own X servers may take.</summary>
    public int DisplayFrom { get; init; } = 90;

    public Cores? Cores { get; set; }

    public TextWriter Log { get; init; } = Console.Out;

    /// <summary>The 200-switch memory run, started beside the other benchmarks on a core of its own.</summary>
    public Task<Dictionary<string, double>>? Soak { get; set; }

    /// <summary>Rounds of each window measurement, interleaved with the baseline's.</summary>
    public int Rounds => Quick ? 3 : 5;

    public string Assets => Path.Combine(Root, "assets");

    public string Self => Environment.ProcessPath ?? throw new InvalidOperationException("no path of our own");

    public static string F(double v, string format = "F1") => v.ToString(format, CultureInfo.InvariantCulture);
}

internal static class Stats
{
    public static double Median(IEnumerable<double> source)
    {
        var sorted = source.Where(v => !double.IsNaN(v)).Order().ToArray();
        if (sorted.Length == 0)
            return double.NaN;
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>How far the rounds spread: (max − min) / median, a plain measure of the run's noise.</summary>
    public static double Spread(IEnumerable<double> source)
    {
        var v = source.Where(x => !double.IsNaN(x)).ToArray();
        if (v.Length == 0)
            return double.NaN;
        var m = Median(v);
        return m == 0 ? 0 : (v.Max() - v.Min()) / m;
    }
}

internal static class Table
{
    public static void Print(IReadOnlyList<Result> rows, TextWriter output)
    {
        string[] header = ["benchmark", "Pellwyn", "baseline", "ratio", "budget", "result"];
        var cells = rows.Select(r => new[]
        {
            r.Benchmark,
            Figure(r.Pellwyn, r.Unit),
            r.Baseline is { } b ? Figure(b, r.Unit) : "—",
            r.Ratio is { } q ? Context.F(q, "F2") + "×" : "—",
            r.Budget,
            (r.Pass ? "pass" : "FAIL") + (r.Note is null ? "" : " (" + r.Note + ")"),
        }).ToList();
        var widths = Enumerable.Range(0, header.Length).Select(i => cells.Select(c => c[i].Length).Append(header[i].Length).Max()).ToArray();
        string Line(string[] c) => "| " + string.Join(" | ", c.Select((x, i) => x.PadRight(widths[i]))) + " |";
        output.WriteLine(Line(header));
        output.WriteLine("| " + string.Join(" | ", widths.Select(w => new string('-', w))) + " |");
        foreach (var c in cells)
            output.WriteLine(Line(c));
    }

    private static string Figure(double v, string unit)
    {
        if (double.IsNaN(v))
            return "—";
        var digits = Math.Abs(v) >= 100 || v == Math.Floor(v) && unit is "B" or "B/game" ? "F0" : Math.Abs(v) >= 10 ? "F1" : "F2";
        return Context.F(v, digits) + (unit.Length > 0 ? " " + unit : "");
    }
}
