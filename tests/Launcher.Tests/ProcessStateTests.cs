using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Downloader;
using Engine.HostBridge;
using Engine.Net;
using Engine.Runtime;
using Platform.And;

namespace Launcher.Tests;

/// <summary>
/// Keeps process-wide state honest: the engine and the launcher keep what a run changes in its world
/// (<see cref="World.State"/>), so every test, in a world of its own, starts as a fresh process would. The mutable
/// statics left are the design's own, each listed here with the reason it may outlive a test; a new one fails here.
/// </summary>
public sealed class ProcessStateTests : LauncherTest
{
    /// <summary>
    /// With DeclaredOnly a lookup sees just the fields the type itself declares, so a row has to
    /// name the declaring type and not a derived one.
    /// </summary>
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// These assemblies are both the ones scanned for statics and the ones FreshContext loads
    /// privately, so adding one here extends the scan and the isolation together.
    /// </summary>
    private static readonly Assembly[] Owners = [typeof(World).Assembly, typeof(Main).Assembly];

    /// <summary>State that outlives a test on purpose; a field name "*" keeps every field of the type.</summary>
    private static readonly (Type Owner, string Field, string Why)[] Kept =
    [
        (typeof(PlatformDefine), "*", "the system's vocabulary: writable fields by its API, assigned once and never written"),
        (typeof(World), "_process", "a real run's world for threads that carry none; a test process keeps flows apart and never reads it"),
        (typeof(World), "_flowsApart", "marks a test process before any test runs; set once, never lifted"),
        (typeof(AppPaths), "_defaultRefused", "marks a test process before any test runs; set once, never lifted"),
        (typeof(HostBridge), "_uiThread", "one host UI thread per process; each runnable runs in the world of whoever posted it"),
        (typeof(HttpService), "_fragments", "a pure buffer pool: any buffer serves any request of any world, and none carries state"),
        (typeof(Engine.Chunks.Chunker), "Gear", "a constant table, filled once from a fixed seed"),
        (typeof(Engine.Bundles.Crc32), "Table", "a constant table, filled once from the polynomial"),
        (typeof(Engine.Logging.LogCapture), "_current", "one per thread, ended by the work that began it"),
        (typeof(Engine.Storage.FileRanges), "s_noKernelCopy", "what the kernel offers, found once; the same for every test"),
    ];

    [Fact]
    public void Every_mutable_static_is_kept_on_purpose_and_every_listed_one_exists()
    {
        var listed = Kept.Select(k => Name(k.Owner, k.Field)).ToHashSet();
        var found = Owners.SelectMany(MutableStatics).Select(f => Name(f.DeclaringType!, FieldName(f))).ToHashSet();

        var unlisted = found.Where(n => !listed.Contains(n) && !listed.Contains(n[..(n.LastIndexOf('.') + 1)] + "*")).Order().ToList();
        Assert.True(unlisted.Count == 0, "Mutable statics that a test could leave behind for the next (keep it in the world's state instead, "
            + "or list it as kept with the reason): " + string.Join(", ", unlisted));
        Assert.All(Kept.Where(k => k.Field != "*"), k => Assert.NotNull(Find(k.Owner, k.Field)));
    }

    /// <summary>
    /// Constants are dropped, and so are readonly fields unless their type is enumerable, since a
    /// readonly list can still be filled. A static readonly Dictionary is reported, while a static
    /// readonly string or int is not; string is excluded by name because it is enumerable too.
    /// Compiler-generated types, such as those holding cached lambdas, are skipped.
    /// </summary>
    private static IEnumerable<FieldInfo> MutableStatics(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.StartsWith('<'))
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => !f.IsLiteral && (!f.IsInitOnly || (f.FieldType != typeof(string) && typeof(IEnumerable).IsAssignableFrom(f.FieldType))));

    /// <summary>
    /// Tries the plain field first, then the name the compiler gives the backing field of an
    /// automatic property: "Handler" is also sought as "&lt;Handler&gt;k__BackingField". Returns
    /// null when neither exists.
    /// </summary>
    private static FieldInfo? Find(Type owner, string field) =>
        owner.GetField(field, Statics) ?? owner.GetField($"<{field}>k__BackingField", Statics);

    /// <summary>A field's name, or the property's for an automatic property's backing field.</summary>
    private static string FieldName(FieldInfo field) =>
        field.Name.StartsWith('<') ? field.Name[1..field.Name.IndexOf('>')] : field.Name;

    /// <summary>
    /// The key shared by the tables, the scan and the fresh values. It is built from the full name,
    /// so a type from the private load and its twin in the test's load give the same key.
    /// </summary>
    private static string Name(Type owner, string field) => owner.FullName + "." + field;
}
