using System.Reflection;

namespace Zorvik.Bench;

/// <summary>A benchmark that measures itself and prints its figures (frame times, save times, sizes).</summary>
public interface IReport
{
    /// <summary>Short name used on the command line.</summary>
    string Name { get; }
    string Description { get; }
    /// <summary>Runs the measurement and returns the report lines.</summary>
    IEnumerable<string> Run(string[] args);
}

public static class Program
{
    // dotnet run -c Release --project bench -- list | all | NAME [args]
    public static int Main(string[] args)
    {
        var reports = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IReport).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IReport)Activator.CreateInstance(t)!)
            .OrderBy(r => r.Name, StringComparer.Ordinal).ToList();
        if (args.Length == 0 || args[0] == "list")
        {
            Console.WriteLine("Benchmarks (dotnet run -c Release --project bench -- NAME):");
            foreach (var r in reports) Console.WriteLine($"  {r.Name,-22} {r.Description}");
            return 0;
        }
        var chosen = args[0] == "all" ? reports : reports.Where(r => r.Name == args[0]).ToList();
        if (chosen.Count == 0) { Console.Error.WriteLine($"No benchmark named '{args[0]}'."); return 2; }
        foreach (var r in chosen)
        {
            Console.WriteLine($"== {r.Name}: {r.Description}");
            foreach (var line in r.Run(args.Skip(1).ToArray())) Console.WriteLine("   " + line);
        }
        return 0;
    }
}

/// <summary>Timing helpers shared by the reports.</summary>
public static class Measure
{
    public static (double Median, double P99, double Mean) Stats(List<double> samples)
    {
        var s = samples.OrderBy(x => x).ToList();
        if (s.Count == 0) return (0, 0, 0);
        double med = s[s.Count / 2];
        double p99 = s[Math.Min(s.Count - 1, (int)Math.Ceiling(s.Count * 0.99) - 1)];
        return (med, p99, s.Average());
    }

    public static string Ms(double ms) => ms.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " ms";
    public static string Us(double ms) => (ms * 1000).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " µs";
}
