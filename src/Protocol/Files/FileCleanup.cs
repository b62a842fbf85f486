namespace Quiz.Files;

/// <summary>Removes what a failed write or start left behind; a file that cannot be removed stays.</summary>
public static class FileCleanup
{
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
