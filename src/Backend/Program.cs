namespace RingClash.Backend;

// Placeholder entry point so the solution builds until the companion server is written.
static class Program
{
    static int Main() => 0;
}
