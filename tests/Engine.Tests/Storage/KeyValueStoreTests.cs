/*
 * Exercises KeyValueStore on a file in a temporary folder, where opening another store on the same
 * path plays the part of a restart. Nothing is saved or closed in between, so the tests pass only
 * if each change is in the file when its call returns.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kv").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_no_temporary_file_is_left()
    {
        var path = Path.Combine(_folder, KeyValueStore.FileName);
        var store = new KeyValueStore(path);
        Assert.False(store.HasKey("CopeFileSuccess"));
        store.SetInt("CopeFileSuccess", 1);
        store.SetString("name", "1服务");

        var reopened = new KeyValueStore(path);
        Assert.True(reopened.HasKey("CopeFileSuccess"));
        Assert.Equal(1, reopened.GetInt("CopeFileSuccess"));
        Assert.Equal("1服务", reopened.GetString("name"));
        Assert.Equal([KeyValueStore.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));

        reopened.DeleteKey("name");
        Assert.False(new KeyValueStore(path).HasKey("name"));
    }

    [Fact]
    public void A_damaged_store_file_starts_empty_with_an_error()
    {
        // Made before the store is opened, because its sink has to catch the error logged while
        // the damaged file is read.
        using var t = new TestWorld();
        var path = Path.Combine(_folder, KeyValueStore.FileName);
        File.WriteAllText(path, "{\"half");

        var store = new KeyValueStore(path);

        Assert.False(store.HasKey("half"));
        Assert.Contains(t.LogSink.Errors, e => e.Contains(path));
        // A damaged file must not block later writes: the next change replaces it with one that
        // loads.
        store.SetInt("k", 2);
        Assert.Equal(2, new KeyValueStore(path).GetInt("k"));
    }
}
