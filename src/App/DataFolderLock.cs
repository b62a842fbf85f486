namespace Quiz.App;

/// <summary>
/// One game per data folder: a lock file held open without sharing for the life of the process. A second
/// game on the same folder cannot open it and must leave before it reads or writes anything else there.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".quiz.lock";

    private readonly FileStream m_file;

    private DataFolderLock(FileStream file) => m_file = file;

    /// <summary>The folder's lock, or null when another process holds it.</summary>
    public static DataFolderLock? TryTake(string folder)
    {
        Directory.CreateDirectory(folder);
        try
        {
            // Opened, never truncated: the holder's file stays as it is.
            return new DataFolderLock(new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate,
                FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => m_file.Dispose();
}
