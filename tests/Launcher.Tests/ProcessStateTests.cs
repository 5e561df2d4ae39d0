using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Downloader;
using Engine.Bundles;
using Engine.HostBridge;
using Engine.Net;
using Engine.Runtime;
using Platform.And;

namespace Launcher.Tests;

/// <summary>
/// Keeps the test resets honest: every mutable static of the engine and the launcher is either put back by
/// <see cref="EngineStatics"/> to what a freshly loaded copy of the assemblies holds, or is listed here as kept on
/// purpose, with the reason. The launcher keeps its state in the world (a new world is a fresh launcher), so it has
/// no reset of its own.
/// </summary>
// Sets every static the reset puts back to another value, then resets them all: no neighbour may run meanwhile.
[Collection(ProcessWideCollection.Name)]
public sealed class ProcessStateTests : LauncherTest
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Assembly[] Owners = [typeof(World).Assembly, typeof(Main).Assembly];

    /// <summary>State the reset puts back; a row with a dirtier is a collection that is filled or emptied, not set.</summary>
    private static readonly (Type Owner, string Field, Action? Dirty)[] Reset =
    [
        (typeof(Engine.Logging.Log), "_sinks", null),
        (typeof(AppPaths), "_dataFolder", null),
        (typeof(AppPaths), "_packagedFolder", null),
        (typeof(AppInfo), "Platform", null),
        (typeof(UrlOpener), "Handler", null),
        (typeof(UrlOpener), "OpenerProgram", null),
        (typeof(HttpService), "_maxConnectionsPerServer", null),
        (typeof(TransferLane), "_lanes", () => TransferLane.For(new Uri("https://dirty.invalid/"))),
        (typeof(NetOptions), "Current", null),
        (typeof(Engine.Input.InputState), "Current", null),
        (typeof(HostBridge), "Runtime", null),
        (typeof(Engine.Storage.KeyValueStore), "_shared", null),
        (typeof(ComponentTypes), "_preferred", () => ComponentTypes.Prefer(typeof(string).Assembly)),
        (typeof(OpenArchives), "Recent", () => OpenArchives.Read(new Bundle("dirty", EmptyZip(), []), "none", EmptyZip)),
        (typeof(BundleOpening), "CompletionBudget", null),
    ];

    /// <summary>State that outlives a test on purpose; a field name "*" keeps every field of the type.</summary>
    private static readonly (Type Owner, string Field, string Why)[] Kept =
    [
        (typeof(PlatformDefine), "*", "the system's vocabulary: writable fields by its API, assigned once and never written"),
        (typeof(World), "_process", "a real run's world for threads that carry none; a test process keeps flows apart and never reads it"),
        (typeof(World), "_flowsApart", "marks a test process before any test runs, so no reset may lift it"),
        (typeof(AppPaths), "_defaultRefused", "marks a test process before any test runs, so no reset may lift it"),
        (typeof(HostBridge), "_uiThread", "one host UI thread per process; its queue empties itself"),
        (typeof(HostHandle), "_live", "process-wide counts that tests read as differences"),
        (typeof(HostHandle), "_created", "process-wide counts that tests read as differences"),
        (typeof(HttpService), "_client", "the connection pool; a new limit replaces it"),
        (typeof(HttpService), "_world", "follows the current world at the next request"),
        (typeof(HttpService), "_streamsInFlight", "counts worker threads of earlier tests that may still be winding down"),
        (typeof(HttpService), "_ready", "news of earlier tests' workers; the world check drops it"),
        (typeof(HttpService), "_fragments", "a buffer pool, equal in every use"),
        (typeof(HttpService), "_passEnd", "emptied at the end of every pass of the update"),
        (typeof(HostMessages), "Mailboxes", "weakly keyed by world; goes with the world"),
        (typeof(BundleOpening), "ByQueue", "weakly keyed by a world's main-thread queue; goes with the world"),
        (typeof(Engine.Chunks.Chunker), "Gear", "a constant table, filled once from a fixed seed"),
        (typeof(Engine.Bundles.Crc32), "Table", "a constant table, filled once from the polynomial"),
        (typeof(Engine.Logging.LogCapture), "_current", "one per thread, ended by the work that began it"),
        (typeof(Engine.Storage.FileRanges), "s_noKernelCopy", "what the kernel offers, found once; the same for every test"),
    ];

    [Fact]
    public void Every_mutable_static_is_reset_or_kept_on_purpose_and_every_listed_one_exists()
    {
        var listed = Reset.Select(r => Name(r.Owner, r.Field)).Concat(Kept.Select(k => Name(k.Owner, k.Field))).ToHashSet();
        var found = Owners.SelectMany(MutableStatics).Select(f => Name(f.DeclaringType!, FieldName(f))).ToHashSet();

        var unlisted = found.Where(n => !listed.Contains(n) && !listed.Contains(n[..(n.LastIndexOf('.') + 1)] + "*")).Order().ToList();
        Assert.True(unlisted.Count == 0, "Mutable statics that no test reset puts back (give the owner a ResetForTests, call it from "
            + "EngineStatics and list it here, keep it in the world's state instead, or list it as kept with the reason): " + string.Join(", ", unlisted));
        foreach (var (owner, field, _) in Reset)
        {
            Assert.NotNull(Find(owner, field));
        }

        Assert.All(Kept.Where(k => k.Field != "*"), k => Assert.NotNull(Find(k.Owner, k.Field)));
    }

    [Fact]
    public void The_resets_put_every_listed_static_back_to_what_a_fresh_load_of_the_assemblies_holds()
    {
        var fresh = FreshValues();
        foreach (var (owner, field, dirty) in Reset)
        {
            var info = Find(owner, field)!;
            if (dirty != null)
            {
                dirty();
            }
            else
            {
                info.SetValue(null, Dirtier(info.FieldType, info.GetValue(null)));
            }
        }

        EngineStatics.Reset();

        var wrong = Reset.Select(r => (Name: Name(r.Owner, r.Field), Now: Shape(Find(r.Owner, r.Field)!.GetValue(null))))
            .Where(r => r.Now != fresh[r.Name])
            .Select(r => $"{r.Name} is {r.Now}, fresh {fresh[r.Name]}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    private static IEnumerable<FieldInfo> MutableStatics(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.StartsWith('<'))
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => !f.IsLiteral && (!f.IsInitOnly || (f.FieldType != typeof(string) && typeof(IEnumerable).IsAssignableFrom(f.FieldType))));

    /// <summary>The value of each listed field as the assemblies hold it before anything ran, read from a fresh load of them.</summary>
    private static Dictionary<string, string> FreshValues()
    {
        var context = new FreshContext();
        try
        {
            var copies = Owners.Select(a => context.LoadFromAssemblyPath(a.Location)).ToList();
            return Reset.ToDictionary(r => Name(r.Owner, r.Field), r =>
            {
                var copy = copies.Select(a => a.GetType(r.Owner.FullName!)).Single(t => t != null)!;
                return Shape(Find(copy, r.Field)!.GetValue(null));
            });
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>A value as text that two loads of the same assembly agree on: values by value, objects by type.</summary>
    private static string Shape(object? value) => value switch
    {
        null => "null",
        string or bool or int or long or double or TimeSpan or Enum => Convert.ToString(value, CultureInfo.InvariantCulture)!,
        Delegate => "a delegate",
        IDictionary map => "{" + string.Join(",", map.Keys.Cast<object>().Select(Shape).Order()) + "}",
        IEnumerable items => "[" + string.Join(",", items.Cast<object>().Select(Shape)) + "]",
        _ => value.GetType().FullName!,
    };

    /// <summary>A value of <paramref name="type"/> that differs from <paramref name="now"/>.</summary>
    private static object? Dirtier(Type type, object? now) => now switch
    {
        bool b => !b,
        int i => i + 1,
        long l => l + 1,
        double d => d + 1,
        TimeSpan span => span + TimeSpan.FromTicks(1),
        Enum e => Enum.GetValues(type).Cast<object>().First(v => !v.Equals(e)),
        string s => s + "~",
        null when type == typeof(string) => "~",
        null when typeof(Delegate).IsAssignableFrom(type) => DoNothing(type),
        null when type.IsInterface => DispatchProxy.Create(type, typeof(NullProxy)),
        null => RuntimeHelpers.GetUninitializedObject(type),
        _ => null,
    };

    private static ZipArchive EmptyZip()
    {
        var bytes = new MemoryStream();
        new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true).Dispose();
        bytes.Position = 0;
        return new ZipArchive(bytes, ZipArchiveMode.Read);
    }

    private static Delegate DoNothing(Type type)
    {
        var invoke = type.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
    }

    private static FieldInfo? Find(Type owner, string field) =>
        owner.GetField(field, Statics) ?? owner.GetField($"<{field}>k__BackingField", Statics);

    /// <summary>A field's name, or the property's for an automatic property's backing field.</summary>
    private static string FieldName(FieldInfo field) =>
        field.Name.StartsWith('<') ? field.Name[1..field.Name.IndexOf('>')] : field.Name;

    private static string Name(Type owner, string field) => owner.FullName + "." + field;

    /// <summary>Loads its own copies of the engine and the launcher; everything else comes from the test's context.</summary>
    private sealed class FreshContext() : AssemblyLoadContext("fresh statics", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name) =>
            Owners.FirstOrDefault(a => a.GetName().Name == name.Name) is { } own ? LoadFromAssemblyPath(own.Location) : null;
    }

    /// <summary>Stands in for an interface-typed static; never called.</summary>
    public class NullProxy : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => null;
    }
}
