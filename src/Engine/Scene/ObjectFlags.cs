namespace Engine.Scene;

/// <summary>Editor-facing flags of a scene object; they change nothing at run time but are kept and queryable.</summary>
[Flags]
public enum ObjectFlags
{
    None = 0,
    Hidden = 1,
    NeverSaved = 2,
    HiddenAndNeverSaved = Hidden | NeverSaved,
}
