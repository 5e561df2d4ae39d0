using System.CommandLine;
using System.CommandLine.Parsing;

namespace ContentTool;

/// <summary>Checks of option values, run by the parser so that a bad value is a usage error (exit 2) naming the option.</summary>
public static class OptionChecks
{
    /// <summary>Why a resource version cannot name the server's folder, or null.</summary>
    public static string? VersionProblem(string version) =>
        !ContentBuild.IsPlainName(version) || version.Any(char.IsWhiteSpace) || version == ContentBuild.ServerConfigFolder || version == ContentBuild.PackagedFolder
            ? $"--version '{version}': a version is one folder name, without spaces or slashes, other than {ContentBuild.ServerConfigFolder} and {ContentBuild.PackagedFolder}."
            : null;

    /// <summary>Why the "resurl" cannot be where clients fetch versions from, or null.</summary>
    public static string? ResUrlProblem(string url) =>
        !Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || url.EndsWith('/')
            ? $"--resurl '{url}': must be an absolute http:// or https:// URL without a trailing slash (clients add \"/VERSION/...\")."
            : null;

    /// <summary>Why a "--set" pair is not FIELD=VALUE with a field the server configuration has, or null.</summary>
    public static string? SetProblem(string pair)
    {
        var eq = pair.IndexOf('=');
        if (eq <= 0)
        {
            return $"--set '{pair}': expected FIELD=VALUE.";
        }

        return BuildSettings.SettableFields.Contains(pair[..eq], StringComparer.Ordinal)
            ? null
            : $"--set '{pair}': {pair[..eq]} is not a server configuration field; use one of {string.Join(", ", BuildSettings.SettableFields)}.";
    }

    public static string? BindProblem(string address) =>
        System.Net.IPAddress.TryParse(address, out _) ? null : $"--bind '{address}': not an IP address.";

    /// <summary>Adds <paramref name="problem"/> as a check of every value of <paramref name="option"/>.</summary>
    public static T Checked<T>(this T option, Func<string, string?> problem)
        where T : Option
    {
        option.Validators.Add(result =>
        {
            foreach (var token in result.Tokens)
            {
                if (problem(token.Value) is { } reason)
                {
                    result.AddError(reason);
                    return;
                }
            }
        });
        return option;
    }

    /// <summary>A whole number of bytes, 0 or more, parsed without the parser's type names in its error.</summary>
    public static long ByteCount(ArgumentResult result)
    {
        var text = result.Tokens.Count == 0 ? "" : result.Tokens[0].Value;
        if (long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var bytes))
        {
            return bytes;
        }

        result.AddError($"{(result.Parent is OptionResult o ? o.Option.Name : "the value")} must be a whole number of bytes, 0 or more, not '{text}'.");
        return 0;
    }

    /// <summary>A number of days, 0 or more, fractions allowed, parsed without the parser's type names in its error.</summary>
    public static double Days(ArgumentResult result)
    {
        var text = result.Tokens.Count == 0 ? "" : result.Tokens[0].Value;
        if (double.TryParse(text, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out var days) && days <= 100 * 365)
        {
            return days;
        }

        result.AddError($"{(result.Parent is OptionResult o ? o.Option.Name : "the value")} must be a number of days from 0 to 36500 (fractions allowed), not '{text}'.");
        return 0;
    }

    /// <summary>A port from 0 to 65535, parsed without the parser's type names in its error.</summary>
    public static int Port(ArgumentResult result)
    {
        var text = result.Tokens.Count == 0 ? "" : result.Tokens[0].Value;
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) && port <= 65535)
        {
            return port;
        }

        result.AddError($"--port must be from 0 to 65535, not '{text}'.");
        return 0;
    }

    /// <summary>A number of requests in flight, from 1 to 64.</summary>
    public static int Jobs(ArgumentResult result)
    {
        var text = result.Tokens.Count == 0 ? "" : result.Tokens[0].Value;
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var jobs) && jobs is >= 1 and <= 64)
        {
            return jobs;
        }

        result.AddError($"--jobs must be from 1 to 64, not '{text}'.");
        return 1;
    }
}
