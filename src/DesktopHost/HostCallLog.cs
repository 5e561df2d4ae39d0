/*
 * Appends host calls and callbacks to a file as JSON lines, or does nothing when it was given no
 * path. Call and Callback each build one object and hand it to Write, which blanks the token and
 * writes under a lock so that lines from different threads do not mix.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine.Json;

namespace DesktopHost;

/// <summary>One JSON line per host call and per callback sent, with the access token blanked.</summary>
internal sealed class HostCallLog : IDisposable
{
    private const string SecretKey = "accessToken";
    private readonly object _gate = new();
    private readonly StreamWriter? _writer;

    public HostCallLog(string? path)
    {
        if (path == null)
        {
            return;
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // Append keeps the lines of earlier runs, AutoFlush hands over each line as it is written,
        // and the sharing mode lets other programs open the log meanwhile.
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Call(string method, object?[] args)
    {
        var list = new JsonArray();
        foreach (var arg in args)
        {
            // Other argument types, such as the runnable given to runOnUiThread, are recorded only
            // by their runtime type name.
            list.Add(arg switch
            {
                null => null,
                string s => JsonValue.Create(s),
                int i => JsonValue.Create(i),
                long l => JsonValue.Create(l),
                _ => JsonValue.Create(arg.GetType().Name),
            });
        }

        Write(new JsonObject { ["call"] = method, ["args"] = list });
    }

    public void Callback(string target, string message) => Write(new JsonObject { ["callback"] = target, ["message"] = message });

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
        }
    }

    private void Write(JsonObject line)
    {
        if (_writer == null)
        {
            return;
        }

        // Blanking works on the finished text, since a login token sits in JSON nested inside the
        // message string. A null result is logged as an empty object.
        var text = JsonSecrets.Blank(JsonText.Write(line), SecretKey) ?? "{}";
        lock (_gate)
        {
            _writer.WriteLine(text);
        }
    }
}
