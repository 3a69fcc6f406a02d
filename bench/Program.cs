using System.Reflection;
using Bench;

// Every benchmark in this assembly runs in name order; an argument picks those whose type name
// contains it. The long ones (the reliability figures) run only when named.
var filter = args.Length > 0 ? args[0] : "";
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Where(t => filter.Length > 0 || !typeof(IOnRequestBenchmark).IsAssignableFrom(t))
    .Where(t => t.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
    .OrderBy(t => t.Name, StringComparer.Ordinal);
foreach (var type in benches)
    ((IBenchmark)Activator.CreateInstance(type)!).Run(Console.WriteLine);
