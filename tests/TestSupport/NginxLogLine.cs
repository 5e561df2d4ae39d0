/*
 * Splits a space-separated access log line into typed fields by position, so the field order must
 * match nginx's log_format.
 */
using System.Globalization;

namespace TestSupport;

/// <summary>One request of the access log.</summary>
public sealed record NginxLogLine(string Protocol, int Status, string Method, string Path, long Bytes, long Connection, string Range)
{
    public static NginxLogLine Parse(string line)
    {
        var f = line.Split(' ');
        // A Range value may contain spaces, so the tail is rejoined before its prefix is cut:
        // "range=bytes=0-1, 4-5" gives "bytes=0-1, 4-5".
        return new NginxLogLine(f[0], int.Parse(f[1], CultureInfo.InvariantCulture), f[2], f[3],
            long.Parse(f[4], CultureInfo.InvariantCulture), long.Parse(f[5], CultureInfo.InvariantCulture),
            string.Join(' ', f[6..])["range=".Length..]);
    }
}
