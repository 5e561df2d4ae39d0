namespace ContentTool;

/// <summary>A publish that cannot go on, in one line a person can act on: what the store said or why it could not be reached.</summary>
public sealed class StoreException(string message) : Exception(message);
