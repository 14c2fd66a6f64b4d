/*
 * Passes the command line to BenchmarkDotNet, which selects this assembly's benchmarks.
 */
using BenchmarkDotNet.Running;

namespace RingClash.Benchmarks;

static class Program
{
    static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
