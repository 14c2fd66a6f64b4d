namespace RingClash.Backend.Parameters;

/// <summary>One online parameter as the parameter file holds it and the parameter port answers it.</summary>
public sealed record ParameterEntry(string Name, string Value, string Remark);
