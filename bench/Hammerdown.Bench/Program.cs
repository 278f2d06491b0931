/*
 * Finds every concrete IBenchmark in this assembly by reflection, sorts them by name and runs the
 * one the first argument names, or all of them, handing each the remaining arguments.
 */
namespace Hammerdown.Bench;

/// <summary>One benchmark; each prints its figures as plain lines.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // A new benchmark needs no registration, only a public parameterless constructor for
        // Activator to call.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t))
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var pick = args.Length > 0 ? args[0] : "all";
        var rest = args.Skip(1).ToArray();
        var chosen = pick == "all" ? all : all.Where(b => b.Name == pick).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("benchmarks: " + string.Join(", ", all.Select(b => b.Name)));
            return 2;
        }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            b.Run(rest);
        }
        return 0;
    }
}
