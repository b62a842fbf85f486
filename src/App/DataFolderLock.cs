using Quiz.Engine;

namespace Quiz.App;

/// <summary>
/// One game per data folder: a lock file held open without sharing for the life of the process. A second
/// game on the same folder cannot open it and must leave before it reads or writes anything else there.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".quiz.lock";

    // What the runtime reports when another process holds the file without sharing: a sharing violation on
    // Windows, else the lock's errno EWOULDBLOCK.
    private static readonly int s_heldElsewhere =
        OperatingSystem.IsWindows() ? unchecked((int)0x80070020) : OperatingSystem.IsLinux() ? 11 : 35;

    private readonly FileStream m_file;

    private DataFolderLock(FileStream file) => m_file = file;

    /// <summary>The folder's lock, or null when another process holds it or it cannot be taken.</summary>
    public static DataFolderLock? TryTake(string folder) => TryTake(folder, out _);

    /// <summary>
    /// The folder's lock, or null: held by another game (<paramref name="unusable"/> null), or it cannot be
    /// taken at all (the folder or its lock file cannot be made or opened: <paramref name="unusable"/> says
    /// why). The lock file is left as it is either way.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string? unusable)
    {
        unusable = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            DataFiles.CreateFolder(folder);
            if (Directory.Exists(path))
            {
                unusable = "a folder stands in its place";
                return null;
            }
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = DataFiles.FileMode;
            // Opened, never truncated: the holder's file stays as it is.
            return new DataFolderLock(new FileStream(path, options));
        }
        catch (IOException e) when (e.HResult == s_heldElsewhere)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unusable = e.Message;
            return null;
        }
    }

    public void Dispose() => m_file.Dispose();
}
