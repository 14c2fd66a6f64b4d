namespace RingClash.Backend;

/// <summary>The backend could not start, most often because a port is taken. The message is one line.</summary>
public sealed class BackendStartException(string message, Exception inner) : Exception(message, inner);
