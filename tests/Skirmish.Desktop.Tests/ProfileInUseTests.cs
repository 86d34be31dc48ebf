/*
 * Starts a second, real copy of the game on a profile whose lock the test process holds, and
 * checks that it refuses with exit code 7 and leaves the store file byte for byte as it was. The
 * test saves a store, closes it, hashes its file and takes the lock; only then does RunGame start
 * the child and return its exit code with both output streams joined. Both processes reach the
 * same folder because the path given to ProfilePaths is also the child's SKIRMISH_DATA_HOME.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Skirmish.Engine.Storage;

namespace Skirmish.Desktop.Tests;

public class ProfileInUseTests
{
    [Fact]
    public void A_second_copy_on_a_profile_in_use_exits_with_its_own_code_and_leaves_the_store_alone()
    {
        var dataRoot = Path.Combine(Path.GetTempPath(), "skirmish-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = ProfilePaths.StoreFile("shared", dataRoot);
            // The store is closed at the end of this block, before its file is hashed, so no write
            // of our own can fall between the two hashes.
            using (var store = DeviceStore.Open(file))
            {
                store.SetInt("coins", 250);
                Assert.True(store.Save());
            }
            var before = SHA256.HashData(File.ReadAllBytes(file));

            // This test is the first copy: it holds the profile as the game does.
            using var first = ProfileLock.Acquire(Path.GetDirectoryName(file)!);
            var (exitCode, output) = RunGame(dataRoot, "--profile", "shared", "--offscreen", "--frames", "1");

            Assert.True(exitCode == 7, $"exit code {exitCode}: {output}");
            Assert.Contains("this profile is in use by another copy of the game", output, StringComparison.Ordinal);
            Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(file)));
            // A write-ahead file could hold changes that the main file's hash does not show.
            Assert.False(File.Exists(file + "-wal"));
            using var after = DeviceStore.Open(file);
            Assert.Equal(250, after.GetInt("coins"));
        }
        finally
        {
            // The lock and the reopened store are declared inside the try, so both are released
            // before the folder is deleted.
            try { Directory.Delete(dataRoot, recursive: true); }
            catch (IOException) { }
        }
    }

    private static (int ExitCode, string Output) RunGame(string dataRoot, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skirmish.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["SKIRMISH_DATA_HOME"] = dataRoot;
        info.Environment["XDG_STATE_HOME"] = dataRoot; // the copy's log file goes with the rest of the test's files
        info.Environment["ALSOFT_DRIVERS"] = "null";
        using var game = Process.Start(info)!;
        // Both pipes are drained at once: read one after the other, a child that filled the second
        // pipe would block, and so would this read.
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEnd();
        // Only a guard against a hung child; a refused copy ends long before.
        if (!game.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the second copy did not end: " + stdout);
        }
        return (game.ExitCode, stdout + stderr.Result);
    }
}
