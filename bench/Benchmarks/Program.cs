using BenchmarkDotNet.Running;

namespace RingClash.Benchmarks;

/// <summary>
/// Every benchmark class of this assembly, picked by BenchmarkDotNet's switches, for example
/// <c>dotnet run -c Release --project bench/Benchmarks -- --filter '*Backend*'</c>.
/// </summary>
static class Program
{
    static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
