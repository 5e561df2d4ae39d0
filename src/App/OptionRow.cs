using System.CommandLine;

namespace LauncherApp;

/// <summary>
/// One option of the launcher: its declaration, the check of its value and where the value goes in
/// <see cref="AppOptions"/>. Its long name without dashes is also its key in the settings file.
/// </summary>
public abstract class OptionRow
{
    /// <summary>The declaration handed to the parser; its name is the long option name ("--width").</summary>
    public abstract Option Option { get; }

    /// <summary>The settings-file key: the long option name without its dashes.</summary>
    public string Key => Option.Name[2..];

    /// <summary>Whether the settings file may give it (the option that names the file itself may not).</summary>
    public bool InSettingsFile { get; init; } = true;

    /// <summary>The key of a switch that cannot be given together with this one; on the command line it drops this one from the file.</summary>
    public string? Excludes { get; init; }

    /// <summary>A one-line reason naming the option when its value is wrong, else null.</summary>
    public abstract string? Check(ParseResult result);

    /// <summary>The options with this row's value put in.</summary>
    public abstract AppOptions Apply(AppOptions options, ParseResult result);
}

/// <summary>A row whose parsed value is a <typeparamref name="T"/>.</summary>
public sealed class OptionRow<T>(Option<T> option, Func<AppOptions, T, AppOptions> apply, Func<T, string?>? check = null) : OptionRow
{
    public override Option Option => option;

    public override string? Check(ParseResult result)
    {
        if (Excludes != null && result.GetValue(option) is true && result.GetValue<bool>("--" + Excludes))
        {
            return $"{option.Name} and --{Excludes} cannot be used together.";
        }

        return check?.Invoke(result.GetValue(option)!);
    }

    public override AppOptions Apply(AppOptions options, ParseResult result) => apply(options, result.GetValue(option)!);
}
