namespace Engine.Logging;

/// <summary>Whether a line is for the person at a console or only for a detailed log; files and tests take every line.</summary>
public enum LogReach
{
    /// <summary>Information lines by default, and an error that a later line says again with its cause.</summary>
    Detail,

    /// <summary>Warnings and errors by default, and information a person acts on (a note).</summary>
    People,
}
