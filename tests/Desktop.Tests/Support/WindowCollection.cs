using Xunit;

namespace RingClash.Desktop.Tests.Support;

// raylib has one global window, and the engine's world is process-wide.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
