namespace Bench;

/// <summary>One measured figure; each prints lines of the form "name: value unit".</summary>
public interface IBenchmark
{
    /// <summary>Runs the measurement and writes its lines through <paramref name="report"/>.</summary>
    void Run(Action<string> report);
}

/// <summary>A benchmark that runs only when asked for by name (its figures take many minutes); the plain run leaves it out.</summary>
public interface IOnRequestBenchmark : IBenchmark
{
}
