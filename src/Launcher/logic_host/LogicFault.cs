using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Downloader;

/// <summary>
/// A failure of the logic as its developer needs it: each exception's type and message, with the logic's own frames
/// and what they called, but not the host's frames that called the logic (reflection, the launcher, the frame loop).
/// </summary>
internal static class LogicFault
{
    public static string Describe(Exception error, Assembly logic)
    {
        var text = new StringBuilder();
        for (var e = error; e != null; e = e.InnerException)
        {
            text.Append(e == error ? "" : "\ncaused by ").Append(e.GetType().FullName).Append(": ").Append(e.Message);
            foreach (var frame in OwnFrames(e, logic))
            {
                text.Append("\n   at ").Append(frame);
            }
        }

        return text.ToString();
    }

    // Frames run from the throw outwards: everything up to the outermost frame of the logic is its doing.
    private static IEnumerable<string> OwnFrames(Exception error, Assembly logic)
    {
        var frames = new StackTrace(error, fNeedFileInfo: true).GetFrames();
        var last = Array.FindLastIndex(frames, f => f.GetMethod()?.Module.Assembly == logic);
        return frames.Take(last + 1).Select(Line);
    }

    private static string Line(StackFrame frame)
    {
        var method = frame.GetMethod();
        var name = method == null ? "(unknown)"
            : (method.DeclaringType?.FullName is { } type ? type + "." : "") + method.Name
                + "(" + string.Join(", ", method.GetParameters().Select(p => p.ParameterType.Name + " " + p.Name)) + ")";
        return frame.GetFileName() is { } file ? $"{name} in {file}:line {frame.GetFileLineNumber()}" : name;
    }
}
