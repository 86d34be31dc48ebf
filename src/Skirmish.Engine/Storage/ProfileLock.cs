using Microsoft.Extensions.Logging;

namespace Skirmish.Engine.Storage;

/// <summary>
/// Keeps a second copy of the game off a profile: an exclusive lock on the profile folder's store.lock,
/// held until disposed. The system lets go of it when the process ends, however it ends, so a crashed copy
/// never leaves its profile locked.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "store.lock";

    private FileStream? m_Stream;

    private ProfileLock(string path, FileStream? stream)
    {
        FilePath = path;
        m_Stream = stream;
    }

    public string FilePath { get; }
    /// <summary>False only where the folder allows no lock file (read-only); the store there is read-only too.</summary>
    public bool IsHeld => m_Stream != null;

    /// <exception cref="ProfileInUseException">Another process holds the profile.</exception>
    public static ProfileLock Acquire(string profileFolder, ILogger? logger = null)
    {
        var path = Path.Combine(Path.GetFullPath(profileFolder), FileName);
        try
        {
            return new ProfileLock(path, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new ProfileInUseException(path, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written still lets an existing lock file be locked through reading it.
        }
        try
        {
            return new ProfileLock(path, new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new ProfileInUseException(path, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger?.ProfileLockNotTaken(path, e.Message);
            return new ProfileLock(path, null);
        }
    }

    // Windows says sharing or lock violation; on Unix the runtime's flock reports EWOULDBLOCK.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose()
    {
        m_Stream?.Dispose();
        m_Stream = null;
    }
}

/// <summary>Another process holds the profile: its lock, or its store file past the busy timeout.</summary>
public sealed class ProfileInUseException(string path, Exception? inner = null) : IOException(Text, inner)
{
    public const string Text = "this profile is in use by another copy of the game";

    /// <summary>The lock or store file that is held.</summary>
    public string Path { get; } = path;
}
