using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Skirmish.Engine.Storage;

namespace Skirmish.Engine.Tests.Storage;

/// <summary>
/// This test assembly doubles as a small program, so a test can have a real second process hold a store
/// or a profile, or open one without the test runner's rights.
/// </summary>
public static class StoreChild
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "hold-exclusive":
                // What a second program holding the database for a long write looks like from outside.
                return Hold(args[1], "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; CREATE TABLE IF NOT EXISTS held(x);");
            case "hold-write":
                return Hold(args[1], "BEGIN IMMEDIATE; CREATE TABLE IF NOT EXISTS held(x);");
            case "hold-profile":
                using (ProfileLock.Acquire(args[1]))
                {
                    Console.WriteLine("ready");
                    Console.ReadLine();
                }
                return 0;
            case "open-store":
                return OpenStore(args[1]);
            case "lock-profile":
                return LockProfile(args[1]);
            default:
                Console.Error.WriteLine("usage: hold-exclusive|hold-write FILE, hold-profile|lock-profile FOLDER, open-store FILE");
                return 2;
        }
    }

    private static int Hold(string path, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        Console.WriteLine("ready");
        Console.ReadLine();
        return 0;
    }

    private static int LockProfile(string folder)
    {
        var log = new TestLog();
        using var held = ProfileLock.Acquire(folder, log);
        Console.WriteLine($"held={held.IsHeld}");
        Console.WriteLine($"warnings={log.Joined(Microsoft.Extensions.Logging.LogLevel.Warning)}");
        return 0;
    }

    private static int OpenStore(string path)
    {
        var log = new TestLog();
        using (var store = DeviceStore.Open(path, log))
        {
            Console.WriteLine($"coins={store.GetInt("coins", -1)}");
            Console.WriteLine($"mode={store.Mode}");
            Console.WriteLine($"moved={store.MovedAsidePath}");
            store.SetInt("coins", 999);
            Console.WriteLine($"saved={store.Save()}");
            Console.WriteLine($"failure={store.SaveFailure}");
        }
        Console.WriteLine($"warnings={log.Joined(Microsoft.Extensions.Logging.LogLevel.Warning)}");
        return 0;
    }

    /// <summary>Starts a child that holds something until it is killed; returns once it holds it.</summary>
    public static Process StartHolding(params string[] args)
    {
        var child = Process.Start(Info(args, withoutPrivileges: false))!;
        var line = child.StandardOutput.ReadLine();
        if (line != "ready")
        {
            child.Kill();
            throw new InvalidOperationException($"the child did not start: {line} {child.StandardError.ReadToEnd()}");
        }
        return child;
    }

    public static void Stop(Process child)
    {
        child.Kill();
        child.WaitForExit();
        child.Dispose();
    }

    /// <summary>
    /// Runs a child to its end and returns its key=value lines. Without privileges, file modes bind it even when
    /// the tests run as root (the child then drops the capabilities that override them).
    /// </summary>
    public static Dictionary<string, string> Run(bool withoutPrivileges, params string[] args)
    {
        using var child = Process.Start(Info(args, withoutPrivileges))!;
        var output = child.StandardOutput.ReadToEnd();
        var errors = child.StandardError.ReadToEnd();
        child.WaitForExit();
        Assert.True(child.ExitCode == 0, $"the child failed ({child.ExitCode}): {output} {errors}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2))
            .ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "");
    }

    private static ProcessStartInfo Info(string[] args, bool withoutPrivileges)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        if (withoutPrivileges && OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess)
        {
            info.FileName = "setpriv";
            foreach (var a in new[] { "--bounding-set", "-dac_override,-dac_read_search", "--", dotnet }) info.ArgumentList.Add(a);
        }
        else info.FileName = dotnet;
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(StoreChild).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}
