using System.Globalization;
using System.Reflection;
using ReefAir.Engine.Logging;

namespace ReefAir.Bench;

/// <summary>A benchmark the runner can run by name; it prints its figures with <see cref="Program.Report"/>.</summary>
internal interface IBenchmark
{
    string Name { get; }

    string Description { get; }

    void Run();
}

internal static class Program
{
    private static int Main(string[] args)
    {
        Log.ToStandardError = false;
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "--help" or "-h" or "list")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/ReefAir.Bench -- NAME [NAME …] | all");
            foreach (var b in benches) Console.WriteLine($"  {b.Name,-12} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        var chosen = args[0] == "all" ? benches : benches.Where(b => args.Contains(b.Name)).ToList();
        var unknown = args.Where(a => a != "all" && benches.All(b => b.Name != a)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"unknown benchmark: {string.Join(", ", unknown)}");
            return 2;
        }
        foreach (var b in chosen) b.Run();
        return 0;
    }

    /// <summary>Prints one figure as a JSON line: {"bench":"…","value":…,"unit":"…"}.</summary>
    public static void Report(string bench, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"bench\":\"{bench}\",\"value\":{Math.Round(value, 3)},\"unit\":\"{unit}\"}}"));

    /// <summary>Median of a sample (the machines are shared and noisy, so medians are what we quote).</summary>
    public static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
