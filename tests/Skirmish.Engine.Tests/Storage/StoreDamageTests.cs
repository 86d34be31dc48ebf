/*
 * Tests what DeviceStore does when its file, or a row in it, is not what it wrote. Most tests make
 * a store in a temporary folder, damage it behind the store's back with raw SQL or file modes,
 * reopen it with a TestLog and check three things: the values read, the warnings, and that no
 * ".corrupt-" copy appeared. Seeding and the search for moved files come from
 * StoreContentionTests. The read-only cases open the store in a child process through StoreChild,
 * because file modes do not bind a test run as root.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Skirmish.Engine.Storage;
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Storage;

/// <summary>Files and rows that are not what the store wrote: keep what can be read, move nothing healthy.</summary>
public class StoreDamageTests
{
    /// <summary>
    /// Runs SQL on the file without going through DeviceStore. Pooling is off so that disposing the
    /// connection really closes the file; a pooled one could keep it open while the store opens it
    /// next.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void A_row_of_an_unknown_kind_is_skipped_with_a_warning_and_the_other_keys_load()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "store.db");
        using (var store = DeviceStore.Open(path))
        {
            // Every key gets its own number as value, so the reads below notice both a lost row
            // and a mixed-up one.
            for (int i = 0; i < 2000; i++) store.SetInt($"key{i}", i);
            Assert.True(store.Save());
        }
        // Kind 7 is none of the kinds 0, 1 and 2 that the next test reads as int, float and
        // string.
        Sql(path, "INSERT INTO prefs(key, kind, value) VALUES('fromNewerGame', 7, x'0102')");

        var log = new TestLog();
        using (var store = DeviceStore.Open(path, log))
        {
            Assert.Null(store.MovedAsidePath);
            Assert.Equal(1999, store.GetInt("key1999"));
            // The default of -1 was never stored, so a load that gave up at the unknown row would
            // show here as -1 for the keys it missed.
            Assert.Equal(Enumerable.Range(0, 2000), Enumerable.Range(0, 2000).Select(i => store.GetInt($"key{i}", -1)));
            Assert.False(store.HasKey("fromNewerGame"));
            Assert.Contains(log.At(LogLevel.Warning), w => w.Contains("'fromNewerGame'", StringComparison.Ordinal));
            // The save needs a real change to write, or the check of the skipped row below would
            // prove little.
            store.SetInt("key0", 5);
            Assert.True(store.Save());
        }
        // Saving other keys leaves the skipped row as it was.
        Assert.Empty(StoreContentionTests.AsideFiles(dir.Path));
        // The row is read straight from the database, since the store itself hides it. SQLite
        // hands integers back as long, hence 7L.
        using var raw = new SqliteConnection($"Data Source={path};Pooling=false");
        raw.Open();
        using var cmd = raw.CreateCommand();
        cmd.CommandText = "SELECT kind FROM prefs WHERE key = 'fromNewerGame'";
        Assert.Equal(7L, cmd.ExecuteScalar());
    }

    /// <summary>
    /// The value is SQL text and goes into the statement as it stands, so its own quotes or x''
    /// prefix decide which type SQLite is given.
    /// </summary>
    [Theory]
    [InlineData("coins", 0, "'lots'")]
    [InlineData("coins", 0, "2.5")]
    [InlineData("musicVol", 1, "'loud'")]
    [InlineData("name", 2, "x'00ff'")]
    [InlineData("name", 2, "42")]
    public void A_stored_value_of_the_wrong_type_reads_as_the_default_with_a_warning_naming_the_key(string key, int kind, string value)
    {
        using var dir = new TempFolder();
        var path = StoreContentionTests.Seed(dir.Path);
        // Seed already wrote coins and name but not musicVol, so the statement must be able to
        // replace a row as well as add one.
        Sql(path, $"INSERT INTO prefs(key, kind, value) VALUES('{key}', {kind}, {value}) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value");

        var log = new TestLog();
        using var store = DeviceStore.Open(path, log);
        Assert.Null(store.MovedAsidePath);
        // The defaults differ from the seeded 250 and "Red", so an old value that survived the
        // damage could not pass for a default.
        switch (kind)
        {
            case 0: Assert.Equal(500, store.GetInt(key, 500)); break;
            case 1: Assert.Equal(0.5f, store.GetFloat(key, 0.5f)); break;
            default: Assert.Equal("Player", store.GetString(key, "Player")); break;
        }
        Assert.Contains(log.At(LogLevel.Warning), w => w.Contains($"'{key}'", StringComparison.Ordinal));
    }

    [Fact]
    public void Reading_a_key_as_another_type_than_it_was_written_warns_once_naming_the_key()
    {
        var log = new TestLog();
        using var dir = new TempFolder();
        using var store = DeviceStore.Open(Path.Combine(dir.Path, "store.db"), log);
        store.SetString("coins", "abc");
        Assert.Equal(500, store.GetInt("coins", 500));
        Assert.Equal(500, store.GetInt("coins", 500));
        Assert.Equal(0f, store.GetFloat("coins"));
        // Three mismatched reads, two as int and one as float, leave a single warning: it is given
        // once per key, not once per read or per type asked for.
        Assert.Single(log.At(LogLevel.Warning), w => w.Contains("'coins'", StringComparison.Ordinal));
        // A missing key is not a fault.
        Assert.Equal(3, store.GetInt("missing", 3));
        Assert.Single(log.At(LogLevel.Warning));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_left_alone_and_the_log_says_what_happened()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "store.db");
        // SQLite cannot open a folder as a database; the file inside it shows later that the
        // folder was not emptied or replaced.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");

        var log = new TestLog();
        using var store = DeviceStore.Open(path, log);
        Assert.Equal(DeviceStoreMode.MemoryOnly, store.Mode);
        Assert.Null(store.MovedAsidePath);
        Assert.True(File.Exists(Path.Combine(path, "keep.txt")));
        Assert.Empty(StoreContentionTests.AsideFiles(dir.Path));
        Assert.DoesNotContain(log.Messages, m => m.Text.Contains("moved", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(log.At(LogLevel.Warning), w => w.Contains("folder", StringComparison.Ordinal) && w.Contains("memory", StringComparison.Ordinal));

        // The session goes on in memory, and a save says that nothing reached the disk.
        store.SetInt("coins", 5);
        Assert.Equal(5, store.GetInt("coins"));
        Assert.False(store.Save());
        Assert.NotNull(store.SaveFailure);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("file")]
    public void A_store_that_cannot_be_written_opens_read_only_with_its_data_and_saves_report_failure(string readOnly)
    {
        using var dir = new TempFolder();
        var path = StoreContentionTests.Seed(dir.Path);
        // A null file makes the folder itself read-only and leaves the mode of store.db alone;
        // otherwise only store.db loses its write permission. The modes are restored before Run
        // returns.
        var result = ReadOnlyFolder.Run(dir.Path, () => StoreChild.Run(withoutPrivileges: true, "open-store", path), readOnly == "file" ? path : null);

        Assert.Equal("250", result["coins"]);
        Assert.Equal(nameof(DeviceStoreMode.ReadOnly), result["mode"]);
        // The child prints a null path as nothing after the equals sign, so an empty string means
        // that no file was moved.
        Assert.Equal("", result["moved"]);
        Assert.Equal("False", result["saved"]);
        Assert.NotEqual("", result["failure"]);
        Assert.Contains("will not be saved", result["warnings"], StringComparison.Ordinal);

        Assert.Empty(StoreContentionTests.AsideFiles(dir.Path));
        using var store = DeviceStore.Open(path);
        // The child set coins to 999 before its failed save, so 250 proves that nothing of it
        // reached the disk.
        Assert.Equal(250, store.GetInt("coins"));
    }
}
