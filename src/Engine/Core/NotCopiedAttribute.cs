namespace RingClash.Engine;

/// <summary>Marks a component field as run-time state: a copy of the component starts with its initial value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
