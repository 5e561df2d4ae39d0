namespace Engine.Bundles;

/// <summary>A bundle, asset or template that cannot be read or used; the message names it and the cause.</summary>
public sealed class BundleException(string message, Exception? inner = null) : Exception(message, inner);
