/*
 * Checks on a real temporary folder how DataFiles keeps damaged data and restricts access to what
 * it writes. One test moves three successive items aside from the same path and looks for all
 * three afterwards. The other starts from files and folders that are readable by others and
 * compares their Unix modes after DataFiles has handled them.
 */
namespace Quiz.Engine.Tests;

/// <summary>
/// The Unix mode calls are not supported on Windows; the attribute tells the platform analyser so,
/// and does not itself skip the tests.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFilesTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("quiz-datafiles-").FullName;

    public void Dispose() => Directory.Delete(m_dir, true);

    [Fact]
    public void A_damaged_file_kept_aside_never_replaces_one_kept_before()
    {
        var path = Path.Combine(m_dir, "XGameStorage");
        File.WriteAllText(path, "first damage");
        Assert.Equal(path + ".unreadable", DataFiles.KeepAside(path, out _));
        File.WriteAllText(path, "second damage");
        Assert.Equal(path + ".unreadable-2", DataFiles.KeepAside(path, out _));
        // A folder standing where the file belongs must be moved aside too, and takes the next
        // number in the same series.
        Directory.CreateDirectory(path);
        Assert.Equal(path + ".unreadable-3", DataFiles.KeepAside(path, out _));

        Assert.Equal("first damage", File.ReadAllText(path + ".unreadable"));
        Assert.Equal("second damage", File.ReadAllText(path + ".unreadable-2"));
        Assert.True(Directory.Exists(path + ".unreadable-3"));
        // The path must end up free, so that new data can be written there.
        Assert.False(Directory.Exists(path) || File.Exists(path));
    }

    [Fact]
    public void Files_written_over_an_open_one_and_an_older_open_folder_end_up_the_owners_only()
    {
        // The bits read rw-r--r--: the owner may write, everyone may read.
        var open = (UnixFileMode)0b110_100_100;
        var file = Path.Combine(m_dir, "record.tmp");
        File.WriteAllText(file, "left by a crash");
        File.SetUnixFileMode(file, open);
        // Overwriting a file normally keeps its old mode, so the leftover's open mode would
        // survive unless DataFiles narrows it.
        DataFiles.WriteAllBytes(file, [1]);
        var log = Path.Combine(m_dir, "log.jsonl");
        File.WriteAllText(log, "{}\n");
        File.SetUnixFileMode(log, open);
        using (var append = DataFiles.Append(log))
            append.WriteByte((byte)'\n');
        Assert.Equal(DataFiles.FileMode, File.GetUnixFileMode(file));
        Assert.Equal(DataFiles.FileMode, File.GetUnixFileMode(log));

        var data = Path.Combine(m_dir, "data");
        var inner = Directory.CreateDirectory(Path.Combine(data, "services")).FullName;
        File.WriteAllText(Path.Combine(inner, "push.jsonl"), "{}\n");
        File.SetUnixFileMode(Path.Combine(inner, "push.jsonl"), open);
        // Both folders start as rwxr-xr-x, one inside the other, so preparing the outer one has to
        // reach the inner folder and the file in it.
        File.SetUnixFileMode(inner, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101);
        DataFiles.PrepareFolder(data);
        Assert.Equal(DataFiles.FolderMode, File.GetUnixFileMode(data));
        Assert.Equal(DataFiles.FolderMode, File.GetUnixFileMode(inner));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(inner, "push.jsonl")));

        // Neither "fresh" nor its "data" exists yet, so the missing parent has to be created as
        // well.
        var fresh = Path.Combine(m_dir, "fresh", "data");
        DataFiles.PrepareFolder(fresh);
        Assert.Equal(DataFiles.FolderMode, File.GetUnixFileMode(fresh));
    }
}
