using Skirmish.Engine.Storage;
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Storage;

/// <summary>Another process on the same profile: a busy store is never taken for a damaged one.</summary>
public class StoreContentionTests
{
    private static readonly TimeSpan s_ShortWait = TimeSpan.FromMilliseconds(50);

    internal static string Seed(string folder, int coins = 250)
    {
        var path = Path.Combine(folder, "store.db");
        using var store = DeviceStore.Open(path);
        store.SetInt("coins", coins);
        store.SetString("name", "Red");
        Assert.True(store.Save());
        return path;
    }

    internal static string[] AsideFiles(string folder) =>
        Directory.GetFileSystemEntries(folder).Where(f => f.Contains(".corrupt-", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_store_locked_by_another_process_is_refused_and_left_where_it_is()
    {
        using var dir = new TempFolder();
        var path = Seed(dir.Path);
        var holder = StoreChild.StartHolding("hold-exclusive", path);
        try
        {
            var refused = Assert.Throws<ProfileInUseException>(() => DeviceStore.Open(path, busyTimeout: s_ShortWait));
            Assert.Equal("this profile is in use by another copy of the game", refused.Message);
            Assert.Empty(AsideFiles(dir.Path));
        }
        finally
        {
            StoreChild.Stop(holder);
        }

        // Once the other process is gone, the same file opens with everything in it.
        using var store = DeviceStore.Open(path);
        Assert.Equal((250, "Red", DeviceStoreMode.ReadWrite), (store.GetInt("coins"), store.GetString("name"), store.Mode));
        Assert.Null(store.MovedAsidePath);
    }

    [Fact]
    public void A_save_blocked_by_another_writer_reports_failure_and_keeps_the_change_for_the_next_save()
    {
        using var dir = new TempFolder();
        var path = Seed(dir.Path);
        var writer = StoreChild.StartHolding("hold-write", path);
        DeviceStore store;
        try
        {
            // Readers are not blocked by a writer, so the profile opens with its data.
            store = DeviceStore.Open(path, busyTimeout: s_ShortWait);
            Assert.Equal((250, DeviceStoreMode.ReadWrite), (store.GetInt("coins"), store.Mode));
            store.SetInt("coins", 300);
            Assert.False(store.Save());
            Assert.NotNull(store.SaveFailure);
        }
        finally
        {
            StoreChild.Stop(writer);
        }

        using (store)
        {
            Assert.True(store.Save());
            Assert.Null(store.SaveFailure);
        }
        using var reopened = DeviceStore.Open(path);
        Assert.Equal(300, reopened.GetInt("coins"));
    }

    [Fact]
    public void A_profile_held_by_another_process_is_refused_until_that_process_is_gone()
    {
        using var dir = new TempFolder();
        var holder = StoreChild.StartHolding("hold-profile", dir.Path);
        try
        {
            var refused = Assert.Throws<ProfileInUseException>(() => ProfileLock.Acquire(dir.Path));
            Assert.Equal("this profile is in use by another copy of the game", refused.Message);
        }
        finally
        {
            // Killed, not closed: the system lets go of the lock however the first copy ends.
            StoreChild.Stop(holder);
        }

        using var mine = ProfileLock.Acquire(dir.Path);
        Assert.True(mine.IsHeld);
        Assert.Throws<ProfileInUseException>(() => ProfileLock.Acquire(dir.Path));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_profile_folder_that_cannot_be_written_is_locked_when_it_can_be_and_says_so_when_not(bool lockFileExists, bool held)
    {
        using var dir = new TempFolder();
        if (lockFileExists) File.WriteAllBytes(Path.Combine(dir.Path, ProfileLock.FileName), []);
        var result = ReadOnlyFolder.Run(dir.Path, () => StoreChild.Run(withoutPrivileges: true, "lock-profile", dir.Path));
        Assert.Equal(held.ToString(), result["held"]);
        // A lock that could not be taken is no reason to stop the game, but it is said.
        if (held) Assert.Equal("", result["warnings"]);
        else Assert.Contains("another copy", result["warnings"], StringComparison.Ordinal);
    }
}

/// <summary>Makes a folder (or one file in it) read-only for the length of a call and gives it back writable.</summary>
internal static class ReadOnlyFolder
{
    public static T Run<T>(string folder, Func<T> body, string? file = null)
    {
        var target = file ?? folder;
        if (OperatingSystem.IsWindows())
        {
            File.SetAttributes(target, File.GetAttributes(target) | FileAttributes.ReadOnly);
            try { return body(); }
            finally { File.SetAttributes(target, File.GetAttributes(target) & ~FileAttributes.ReadOnly); }
        }
        var before = File.GetUnixFileMode(target);
        var readable = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        if (file is null) readable |= UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(target, readable);
        try { return body(); }
        finally { File.SetUnixFileMode(target, before); }
    }
}
