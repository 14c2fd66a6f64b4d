namespace RingClash.App;

// Placeholder entry point so the solution builds until the executable is written.
static class Program
{
    static int Main() => 0;
}
