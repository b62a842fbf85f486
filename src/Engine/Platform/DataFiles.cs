namespace Quiz.Engine;

/// <summary>
/// The data folder holds the player's credentials, so it and every file the game writes there are readable
/// by their owner only (0700 folders, 0600 files), set where each is created or replaced. A damaged file is
/// moved aside under a name of its own rather than written over.
/// </summary>
public static class DataFiles
{
    /// <summary>rwx for the owner only.</summary>
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    /// <summary>rw for the owner only.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The suffix of a damaged file kept aside.</summary>
    public const string AsideSuffix = ".unreadable";

    private const UnixFileMode OthersMask =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Creates the data folder for its owner only; a folder that others can still read (left by an older
    /// version) is closed to them, with every folder and file in it.
    /// </summary>
    public static void PrepareFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, FolderMode);
            return;
        }
        if ((File.GetUnixFileMode(folder) & OthersMask) == 0)
            return;
        TryTighten(folder);
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", new EnumerationOptions
        { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true }))
        {
            if (entry.LinkTarget != null)
                continue; // a link's own mode means nothing, and its target may not be ours
            TryTighten(entry.FullName);
        }
    }

    /// <summary>Creates a folder (and its missing parents) for the owner only.</summary>
    public static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || Directory.Exists(folder))
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, FolderMode);
    }

    /// <summary>Opens a file for writing from its start (created or emptied), readable by its owner only.</summary>
    public static FileStream Create(string path) => Open(path, System.IO.FileMode.Create);

    /// <summary>Opens a file for appending (created when missing), readable by its owner only.</summary>
    public static FileStream Append(string path) => Open(path, System.IO.FileMode.Append);

    /// <summary>Writes the whole file, readable by its owner only.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        using var file = Create(path);
        file.Write(bytes);
    }

    /// <summary>
    /// Writes the whole file through a temporary one beside it, renamed over it, so that a reader never sees
    /// half a file; the temporary file is removed when the write fails, and the failure is thrown.
    /// </summary>
    public static void Replace(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        try
        {
            WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }

    /// <summary>
    /// Moves a damaged file (or a folder standing in its place) to the first free name of "name.unreadable",
    /// "name.unreadable-2", ... beside it, so that neither it nor an earlier one is written over. Returns the
    /// new path, or null (with the reason) when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path, out string? failure)
    {
        failure = null;
        for (int n = 1; n < 1000; n++)
        {
            var aside = path + AsideSuffix + (n == 1 ? "" : "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (File.Exists(aside) || Directory.Exists(aside))
                continue;
            try
            {
                if (Directory.Exists(path))
                    Directory.Move(path, aside);
                else
                    File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
                return null;
            }
        }
        failure = "every name for it beside the file is taken";
        return null;
    }

    private static FileStream Open(string path, System.IO.FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (OperatingSystem.IsWindows())
            return new FileStream(path, options);
        options.UnixCreateMode = FileMode;
        var file = new FileStream(path, options);
        try
        {
            // The creation mode holds only for a new file: one already there (a temporary file left by a
            // crash, a record of an older version) is closed to others here.
            if ((File.GetUnixFileMode(file.SafeFileHandle) & OthersMask) != 0)
                File.SetUnixFileMode(file.SafeFileHandle, FileMode);
        }
        catch
        {
            file.Dispose();
            throw;
        }
        return file;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void TryTighten(string path)
    {
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & OthersMask) != 0)
                File.SetUnixFileMode(path, mode & ~OthersMask);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not ours to change (made by another user); the game goes on with it as it is.
        }
    }
}
