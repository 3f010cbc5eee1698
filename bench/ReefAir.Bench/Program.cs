using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using ReefAir.Engine.Logging;

namespace ReefAir.Bench;

/// <summary>A benchmark the runner can run by name; it prints its figures with <see cref="Program.Report"/>.</summary>
internal interface IBenchmark
{
    string Name { get; }

    string Description { get; }

    /// <summary>Takes the options written after the benchmark's name; returns what is wrong with them, or
    /// null. A benchmark without options refuses any.</summary>
    string? Configure(IReadOnlyList<string> options) =>
        options.Count == 0 ? null : $"{Name} takes no options (got {string.Join(' ', options)})";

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
            Console.WriteLine("usage: dotnet run -c Release --project bench/ReefAir.Bench -- NAME [OPTIONS] [NAME [OPTIONS] …] | all");
            foreach (var b in benches) Console.WriteLine($"  {b.Name,-12} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] == "all")
        {
            if (args.Length > 1)
            {
                Console.Error.WriteLine($"'all' runs every benchmark with its defaults; it takes nothing after it (got {string.Join(' ', args.Skip(1))})");
                return 2;
            }
            return benches.Count == 1 ? RunHere(benches[0]) : RunEach(benches.Select(b => (b, new List<string>())).ToList());
        }
        var chosen = Group(args, benches, out var problem);
        if (problem is null)
            foreach (var (bench, options) in chosen)
                if (bench.Configure(options) is { } wrong)
                {
                    problem = wrong;
                    break;
                }
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        return chosen.Count == 1 ? RunHere(chosen[0].Bench) : RunEach(chosen);
    }

    /// <summary>Runs one benchmark in this process; one that fails (no display for a window, a pilot that
    /// crashed) says why on standard error. 1 when it failed.</summary>
    private static int RunHere(IBenchmark bench)
    {
        try
        {
            bench.Run();
            return 0;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException)
        {
            Console.Error.WriteLine($"{bench.Name}: {ex.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Runs each benchmark in a process of its own, one after another, so every cold figure is a fresh
    /// process's (in one process the second benchmark to load the island would find it compiled and its
    /// terrain made) and one benchmark's garbage or window does not weigh on the next. A failure does not
    /// stop the others; 1 when any failed.
    /// </summary>
    private static int RunEach(List<(IBenchmark Bench, List<string> Options)> chosen)
    {
        var failed = false;
        foreach (var (bench, options) in chosen)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
            // Started through the dotnet host ("dotnet ReefAir.Bench.dll"), the child needs the assembly named.
            if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
            start.ArgumentList.Add(bench.Name);
            foreach (var o in options) start.ArgumentList.Add(o);
            using var child = Process.Start(start) ?? throw new InvalidOperationException($"could not start a process for {bench.Name}");
            child.WaitForExit();
            failed |= child.ExitCode != 0;
        }
        return failed ? 1 : 0;
    }

    /// <summary>Splits the command line into benchmarks, each with the words after it that are not
    /// another benchmark's name (its options). Null problem when every benchmark is known.</summary>
    private static List<(IBenchmark Bench, List<string> Options)> Group(string[] args, List<IBenchmark> benches, out string? problem)
    {
        var chosen = new List<(IBenchmark, List<string>)>();
        problem = null;
        foreach (var a in args)
        {
            var bench = benches.FirstOrDefault(b => b.Name == a);
            if (bench is not null)
            {
                if (chosen.Any(c => c.Item1 == bench))
                {
                    problem = $"{a} is named twice";
                    return chosen;
                }
                chosen.Add((bench, []));
            }
            else if (chosen.Count > 0) chosen[^1].Item2.Add(a);
            else
            {
                problem = $"unknown benchmark: {a}";
                return chosen;
            }
        }
        return chosen;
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

    /// <summary>The value below which <paramref name="fraction"/> of the sample lies (nearest rank).</summary>
    public static double Percentile(List<double> xs, double fraction)
    {
        if (xs.Count == 0) return 0;
        var s = xs.Order().ToList();
        var rank = (int)Math.Ceiling(fraction * s.Count) - 1;
        return s[Math.Clamp(rank, 0, s.Count - 1)];
    }
}
