using System.Reflection;

namespace Slipstream.Bench;

/// <summary>A benchmark run by name: <c>dotnet run -c Release --project bench -- NAME</c>.</summary>
public interface IBenchmark
{
    string Name { get; }
    /// <summary>Runs the benchmark and returns its figures; the runner prints them as one JSON line.</summary>
    IReadOnlyDictionary<string, object> Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var benchmarks = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .ToDictionary(b => b.Name);
        if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var bench))
        {
            Console.Error.WriteLine("usage: bench NAME   where NAME is one of: " + string.Join(", ", benchmarks.Keys.Order()));
            return 2;
        }
        var figures = bench.Run(args[1..]);
        var json = new Dictionary<string, object> { ["benchmark"] = bench.Name };
        foreach (var (k, v) in figures) json[k] = v;
        Console.WriteLine(System.Text.Json.JsonSerializer.Serialize(json));
        return 0;
    }
}
