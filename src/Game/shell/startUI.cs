using RingClash.Engine;

namespace RingClash.Game.Shell;

/// <summary>Marks the start screen's object; it has no behaviour of its own.</summary>
public sealed class startUI : Behaviour;
