namespace Engine.Window;

/// <summary>The desktop window backend: draws the scene's widgets in a native window.</summary>
public static class WindowBackend
{
}
