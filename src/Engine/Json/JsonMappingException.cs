namespace Engine.Json;

/// <summary>Raised when JSON text does not fit a record; the message names the member and the cause.</summary>
public sealed class JsonMappingException(string message, Exception? inner = null) : Exception(message, inner);
