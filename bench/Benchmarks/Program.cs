namespace RingClash.Benchmarks;

// Placeholder entry point so the solution builds until the benchmarks are written.
static class Program
{
    static int Main() => 0;
}
