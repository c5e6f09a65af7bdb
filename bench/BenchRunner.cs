using System.Diagnostics;
using System.Globalization;
using System.Text;
using Gunwright.Engine.Runtime;

namespace Gunwright.Bench;

/// <summary>
/// Runs the figures and prints them; with --json the last line is one JSON object of
/// figure name to number. --only PREFIX... picks figures by name prefix; figures that
/// need a window run only with --render.
/// </summary>
public static class BenchRunner
{
    public static int Run(string[] args)
    {
        bool json = args.Contains("--json");
        bool render = args.Contains("--render");
        var only = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is "--json" or "--render") continue;
            if (args[i] != "--only")
            {
                Console.Error.WriteLine($"error: unknown option {args[i]}; the bench knows --json, --render and --only PREFIX...");
                return ExitCodes.Usage;
            }
            for (; i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal); i++) only.Add(args[i + 1]);
        }
        if (only.Count > 0 && !Suites.All.Any(s => s.Figures.Any(f => only.Any(p => f.StartsWith(p, StringComparison.Ordinal)))))
        {
            Console.Error.WriteLine($"error: no figure starts with {string.Join(" or ", only)}");
            return ExitCodes.Usage;
        }

        var results = new Report();
        foreach (var suite in Suites.All)
        {
            if (suite.NeedsWindow && !render) continue;
            if (suite.OnRequestOnly && only.Count == 0) continue;
            if (only.Count > 0 && !suite.Figures.Any(f => only.Any(p => f.StartsWith(p, StringComparison.Ordinal)))) continue;
            var sw = Stopwatch.StartNew();
            suite.Run(results);
            Console.Error.WriteLine($"[{suite.Name}] {sw.Elapsed.TotalSeconds:F1} s");
        }

        foreach (var (name, value) in results.Figures)
        {
            if (only.Count > 0 && !only.Any(p => name.StartsWith(p, StringComparison.Ordinal))) continue;
            Console.WriteLine($"{name,-44} {value.ToString("G6", CultureInfo.InvariantCulture)}");
        }
        if (json) Console.WriteLine(results.ToJson(only));
        foreach (string failure in results.Failures) Console.Error.WriteLine("error: " + failure);
        return results.ExitCode;
    }
}

/// <summary>Figures gathered in one run, in the order they were measured.</summary>
public sealed class Report
{
    public List<(string Name, double Value)> Figures { get; } = new();

    public void Add(string name, double value) => Figures.Add((name, value));

    /// <summary>What went wrong in the runs measured (a stuck level, an exception), said at the end.</summary>
    public List<string> Failures { get; } = new();

    /// <summary>The worst outcome of the runs measured, as the process's exit code.</summary>
    public int ExitCode { get; private set; } = ExitCodes.Ok;

    /// <summary>Notes a run that went wrong; a stuck level outranks any other fault.</summary>
    public void Fail(int exitCode, string what)
    {
        Failures.Add(what);
        if (ExitCode != ExitCodes.Stuck) ExitCode = exitCode;
    }

    /// <summary>Adds NAME_median and NAME_p99 of the samples.</summary>
    public void AddDistribution(string name, List<double> samples)
    {
        if (samples.Count == 0) return;
        var sorted = samples.OrderBy(x => x).ToArray();
        Add(name + "_median", Percentile(sorted, 0.5));
        Add(name + "_p99", Percentile(sorted, 0.99));
    }

    public static double Percentile(double[] sorted, double q)
    {
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }

    public string ToJson(List<string> only)
    {
        var sb = new StringBuilder("{");
        bool first = true;
        foreach (var (name, value) in Figures)
        {
            if (only.Count > 0 && !only.Any(p => name.StartsWith(p, StringComparison.Ordinal))) continue;
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(name).Append("\":")
                .Append(double.IsFinite(value) ? Math.Round(value, 4).ToString(CultureInfo.InvariantCulture) : "null");
        }
        return sb.Append('}').ToString();
    }
}

/// <summary>A group of figures measured together.</summary>
public abstract class Suite
{
    public abstract string Name { get; }

    /// <summary>The names this suite reports, for --only.</summary>
    public abstract string[] Figures { get; }

    public virtual bool NeedsWindow => false;

    /// <summary>Left out of a plain run; runs only when --only names one of its figures (a long soak).</summary>
    public virtual bool OnRequestOnly => false;

    public abstract void Run(Report report);
}

public static class Suites
{
    public static readonly Suite[] All =
    [
        new CoreSuite(),
        new PhysicsSuite(),
        new NavigationSuite(),
        new GameFrameSuite(),
        new TweenSuite(),
        new DecorationSuite(),
        new RenderingModelSuite(),
        new ContentSuite(),
        new RenderSuite(),
        new HeadlessStartupSuite(),
        new WindowStartupSuite(),
        new UiSuite(),
        new AutoplaySuite(),
        new SoakSuite(),
        new RecordSuite(),
    ];
}
