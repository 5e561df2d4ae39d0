using Engine.Bundles;

namespace Downloader;

/// <summary>
/// The bundle groups of one server digest list as a launch uses them: each group of the groups file with the bundles
/// of the list it names, in the list's order; a listed bundle no group names is boot. Immutable.
/// </summary>
public sealed class LaunchGroups
{
    /// <summary>One group: its name, when it is fetched, and the listed bundles it holds, in list order.</summary>
    public sealed record Group(string Name, GroupWhen When, IReadOnlyList<string> Keys);

    private readonly BundleGroups _groups;
    private readonly Dictionary<string, Group> _byName = new(StringComparer.Ordinal);

    /// <param name="groups">the groups file read</param>
    /// <param name="list">the digest list the groups are of</param>
    /// <param name="text">the groups file as the server sent it, kept in the data folder with the install</param>
    /// <param name="unlistedToo">
    /// also the bundles the list does not name, after the listed ones: for the installed list, which leaves out what
    /// is not installed yet
    /// </param>
    public LaunchGroups(BundleGroups groups, MD5Diff list, string text, bool unlistedToo = false)
    {
        _groups = groups;
        Text = text;
        var keys = groups.Groups.ToDictionary(g => g.Name, _ => new List<string>(), StringComparer.Ordinal);
        foreach (var entry in list.AssetsBundleMD5List)
        {
            if (entry?.key != null && groups.GroupOf(entry.key) is { } group)
            {
                keys[group.Name].Add(entry.key);
            }
        }

        if (unlistedToo)
        {
            foreach (var group in groups.Groups)
            {
                var named = keys[group.Name];
                var seen = named.ToHashSet(StringComparer.Ordinal);
                named.AddRange(group.Bundles.Where(seen.Add));
            }
        }

        Groups = [.. groups.Groups.Select(g => new Group(g.Name, g.When, keys[g.Name]))];
        foreach (var group in Groups)
        {
            _byName[group.Name] = group;
        }
    }

    /// <summary>Every group of the file, in its order.</summary>
    public IReadOnlyList<Group> Groups { get; }

    /// <summary>The groups file's text.</summary>
    public string Text { get; }

    /// <summary>The group that names the bundle; null for one that is boot because no group names it.</summary>
    public Group? Of(string key) => _groups.GroupOf(key) is { } group ? _byName[group.Name] : null;

    /// <summary>The group of that name, or null.</summary>
    public Group? Named(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Whether the bundle is needed before play (one no group names is).</summary>
    public bool IsBoot(string key) => _groups.WhenOf(key) == GroupWhen.Boot;

    /// <summary>The groups of <paramref name="list"/> as the groups file <paramref name="name"/> gives them, or null and why they cannot be used.</summary>
    /// <param name="installed">the list is the installed one, which leaves out what is not installed: those bundles count too</param>
    public static (LaunchGroups? Groups, string? Problem) Parse(string text, MD5Diff list, string name, bool installed = false)
    {
        try
        {
            return (new LaunchGroups(BundleGroups.Read(System.Text.Encoding.UTF8.GetBytes(text), name), list, text, installed), null);
        }
        catch (BundleException ex)
        {
            return (null, ex.Message);
        }
    }
}
