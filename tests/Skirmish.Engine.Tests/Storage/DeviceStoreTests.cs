/*
 * Checks the key-value store kept in a file on the device: typed values, durability, recovery from
 * damage and separate profiles. Each test works in its own temporary folder and opens the file a
 * second time to see what really reached the disk. Changes count as stored once Save has run.
 */
using Skirmish.Engine.Storage;
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Storage;

public class DeviceStoreTests
{
    [Fact]
    public void Saved_values_survive_reopening_with_their_types()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "store.db");
        using (var store = DeviceStore.Open(path))
        {
            store.SetInt("coins", 250);
            store.SetFloat("musicVol", 0.75f);
            store.SetString("name", "Röd'; DROP TABLE prefs;--");
            store.SetInt("gone", 1);
            // Puts the key on disk first, so the second save has to remove a stored value and not
            // just drop a pending one.
            store.Save();
            store.DeleteKey("gone");
            store.Save();
        }
        using var reopened = DeviceStore.Open(path);
        Assert.Equal(250, reopened.GetInt("coins"));
        Assert.Equal(0.75f, reopened.GetFloat("musicVol"));
        Assert.Equal("Röd'; DROP TABLE prefs;--", reopened.GetString("name"));
        Assert.False(reopened.HasKey("gone"));
        // A key read as another type than it was written reads as the default.
        Assert.Equal(7, reopened.GetInt("musicVol", 7));
        Assert.Equal("", reopened.GetString("coins"));
    }

    [Fact]
    public void A_saved_value_is_on_disk_before_the_store_is_closed()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "store.db");
        // Disposed by hand after the read, so a value written only on closing would not be seen.
        var writer = DeviceStore.Open(path);
        writer.SetInt("playCount", 3);
        writer.Save();
        // Another process reading now, while the writer is still open, sees the save.
        using var reader = DeviceStore.Open(path);
        Assert.Equal(3, reader.GetInt("playCount"));
        writer.Dispose();
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void A_corrupt_file_is_moved_aside_and_a_fresh_store_starts(string damage)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "store.db");
        if (damage == "garbage") File.WriteAllText(path, "this is not a database at all, just some text that is long enough");
        else
        {
            // The long value makes the file far larger than the 100 bytes kept below. The store is
            // closed first, so the file is complete when it is read.
            using (var s = DeviceStore.Open(path)) { s.SetString("lastGame", new string('x', 20000)); s.Save(); }
            var bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(path, bytes[..100]);
        }

        using var store = DeviceStore.Open(path);
        Assert.NotNull(store.MovedAsidePath);
        Assert.True(File.Exists(store.MovedAsidePath));
        Assert.False(store.HasKey("lastGame"));
        store.SetInt("coins", 5);
        store.Save();
        using var again = DeviceStore.Open(path);
        Assert.Equal(5, again.GetInt("coins"));
        // The replacement is a healthy file, so opening it again moves nothing aside.
        Assert.Null(again.MovedAsidePath);
    }

    [Fact]
    public void Profiles_have_separate_files_and_names_cannot_leave_the_data_folder()
    {
        using var dir = new TempFolder();
        using var one = DeviceStore.Open(ProfilePaths.StoreFile("one", dir.Path));
        using var two = DeviceStore.Open(ProfilePaths.StoreFile("two", dir.Path));
        one.SetInt("coins", 1);
        one.Save();
        Assert.False(two.HasKey("coins"));
        Assert.NotEqual(one.FilePath, two.FilePath);

        // Covers a step up, a separator, an empty name, a space and a name of 33 characters. Each
        // is refused with an exception and not altered into a usable name.
        foreach (var bad in new[] { "../etc", "a/b", "", "x y", new string('a', 33) })
            Assert.Throws<ArgumentException>(() => ProfilePaths.ForProfile(bad, dir.Path));
    }
}
