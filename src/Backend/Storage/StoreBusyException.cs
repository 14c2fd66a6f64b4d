namespace RingClash.Backend.Storage;

/// <summary>No database connection came free in time: the request is answered "busy", not failed.</summary>
public sealed class StoreBusyException(string message, Exception? inner = null) : Exception(message, inner);
