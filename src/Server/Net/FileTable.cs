using System.Runtime.InteropServices;

namespace Quiz.Server.Net;

/// <summary>
/// Grows the process's table of open files once, before the servers take connections. Linux grows it on
/// demand while a descriptor is being opened, and a process with many threads then waits for every core to
/// pass a grace period (10 to 30 ms here) while every other open, accept and connect waits with it: in a
/// burst of connections that fell on the accepts and on the writer's statements.
/// </summary>
internal static class FileTable
{
    private const int F_DUPFD_CLOEXEC = 1030;

    /// <summary>Makes room for descriptors up to <paramref name="count"/> (within the process's limit).</summary>
    public static void Reserve(int count)
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            // The lowest free descriptor at or past the mark is taken and closed at once; the table keeps its size.
            var limit = Math.Min(count, (int)Math.Min(int.MaxValue, SoftLimit() - 1));
            if (limit < 64)
                return;
            var fd = Dup(0, F_DUPFD_CLOEXEC, limit - 1);
            if (fd >= 0)
                _ = Close(fd); // Linux frees the descriptor even when close reports an error
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libc to call: the table grows on demand as before.
        }
    }

    private static long SoftLimit()
    {
        Span<ulong> limits = stackalloc ulong[2];
        return GetLimit(7 /* RLIMIT_NOFILE */, ref MemoryMarshal.GetReference(limits)) == 0
            ? (long)Math.Min(limits[0], int.MaxValue)
            : 1024;
    }

    [DllImport("libc", EntryPoint = "fcntl")]
    private static extern int Dup(int fd, int command, int from);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "getrlimit")]
    private static extern int GetLimit(int resource, ref ulong limits);
}
