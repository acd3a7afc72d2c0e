/*
 * Finds every concrete IBenchmark class in this assembly by reflection, which needs a
 * parameterless constructor on each, and runs those named in the arguments, in the order given.
 */
using Skid.Bench;

var benchmarks = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args[0] is "--list" or "-l")
{
    foreach (var b in benchmarks) Console.WriteLine($"{b.Name}: {b.Description}");
    return args.Length == 0 ? 1 : 0;
}

var exit = 0;
foreach (var name in args)
{
    var bench = benchmarks.FirstOrDefault(b => b.Name == name);
    if (bench is null)
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; --list names them");
        // An unknown name doesn't stop the rest; later benchmarks still run.
        exit = 2;
        continue;
    }
    bench.Run(Console.Out);
}
return exit;
