/*
 * Checks what the static PreferenceStore reports when a save fails or succeeds. Its calls reach
 * the DeviceStore handed to the test world, so each test picks a good or a blocked path there. One
 * TestLog serves both the store and the world, which lets warnings from either be counted.
 */
using Microsoft.Extensions.Logging;
using Skirmish.Engine.Storage;
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    [Fact]
    public void A_failing_save_is_reported_to_the_caller_every_time_and_logged_once_per_session()
    {
        using var dir = new TempFolder();
        var blocked = Path.Combine(dir.Path, "store.db");
        // A folder sits where the file belongs, so the store cannot write there.
        Directory.CreateDirectory(blocked);
        var log = new TestLog();
        using var world = new TestWorld(new WorldOptions { Store = DeviceStore.Open(blocked, log), LoggerFactory = log });
        // Opening may already warn, so only warnings beyond this count belong to the saves.
        int warningsAtOpen = log.At(LogLevel.Warning).Count();

        PreferenceStore.SetInt("coins", 10);
        Assert.False(PreferenceStore.Save());
        PreferenceStore.SetInt("coins", 20);
        Assert.False(PreferenceStore.Save());
        Assert.NotNull(PreferenceStore.SaveFailure);
        Assert.Equal(warningsAtOpen + 1, log.At(LogLevel.Warning).Count());
        // The latest value stays readable in memory although neither save worked.
        Assert.Equal(20, PreferenceStore.GetInt("coins"));
    }

    [Fact]
    public void A_save_that_reaches_the_disk_says_so_and_leaves_no_failure()
    {
        using var dir = new TempFolder();
        var log = new TestLog();
        // The world ends with this block, so the value below is read from disk by a new store.
        using (var world = new TestWorld(new WorldOptions { Store = DeviceStore.Open(Path.Combine(dir.Path, "store.db"), log), LoggerFactory = log }))
        {
            PreferenceStore.SetInt("coins", 10);
            Assert.True(PreferenceStore.Save());
            Assert.Null(PreferenceStore.SaveFailure);
        }
        Assert.Empty(log.At(LogLevel.Warning));
        using var reopened = DeviceStore.Open(Path.Combine(dir.Path, "store.db"));
        Assert.Equal(10, reopened.GetInt("coins"));
    }
}
