using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quiz.Engine;

/// <summary>A face fontconfig picked: its file, the face's index in it and its family.</summary>
public readonly record struct FontMatch(string Path, int Index, string Family);

/// <summary>
/// Asks fontconfig which file serves a pattern ("sans-serif:lang=zh-cn"). Several patterns are matched in
/// one go: in this process through libfontconfig (its configuration loaded once), or, where the library
/// cannot be loaded, by running fc-match.
/// </summary>
public static partial class FontConfig
{
    /// <summary>The face for each pattern, null where nothing matched.</summary>
    public static FontMatch?[] Match(params string[] patterns)
    {
        try
        {
            return MatchInProcess(patterns);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return patterns.Select(FcMatch).ToArray();
        }
    }

    private const string Library = "libfontconfig.so.1";

    private static FontMatch?[] MatchInProcess(string[] patterns)
    {
        var results = new FontMatch?[patterns.Length];
        var config = FcInitLoadConfigAndFonts();
        if (config == IntPtr.Zero)
            return results;
        try
        {
            for (int i = 0; i < patterns.Length; i++)
            {
                var pattern = FcNameParse(patterns[i]);
                if (pattern == IntPtr.Zero)
                    continue;
                try
                {
                    // What fc-match does: the configuration's substitutions, the defaults, then the best match.
                    if (FcConfigSubstitute(config, pattern, 0) == 0)
                        continue; // out of memory: a match without the rules would be another face
                    FcDefaultSubstitute(pattern);
                    var match = FcFontMatch(config, pattern, out _);
                    if (match == IntPtr.Zero)
                        continue;
                    try
                    {
                        if (FcPatternGetString(match, "file", 0, out var file) != 0 || file == IntPtr.Zero)
                            continue;
                        var path = Marshal.PtrToStringUTF8(file);
                        if (string.IsNullOrEmpty(path))
                            continue;
                        var family = FcPatternGetString(match, "family", 0, out var name) == 0 && name != IntPtr.Zero
                            ? Marshal.PtrToStringUTF8(name) ?? ""
                            : "";
                        results[i] = new FontMatch(path, FcPatternGetInteger(match, "index", 0, out var index) == 0 ? index : 0, family);
                    }
                    finally { FcPatternDestroy(match); }
                }
                finally { FcPatternDestroy(pattern); }
            }
        }
        finally { FcConfigDestroy(config); }
        return results;
    }

    // A first run on a machine without fontconfig's cache scans every font, which can take a while: the
    // answer is waited for, since a face given up on would differ from the next start's.
    private static readonly TimeSpan FcMatchWait = TimeSpan.FromSeconds(120);

    private static FontMatch? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n%{index}\n%{family[0]}\n");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null)
                return null;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(FcMatchWait))
            {
                try
                {
                    p.Kill();
                }
                catch (InvalidOperationException) { }
                throw new TimeoutException($"fc-match did not answer '{pattern}' within {FcMatchWait.TotalSeconds} s");
            }
            var lines = output.Result.Split('\n');
            if (lines.Length < 2 || lines[0].Length == 0)
                return null;
            return new FontMatch(lines[0], int.TryParse(lines[1], out var idx) ? idx : 0, lines.Length > 2 ? lines[2] : "");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }

    // Fontconfig's strings (FcChar8) are UTF-8.
    [LibraryImport(Library)] private static partial IntPtr FcInitLoadConfigAndFonts();
    [LibraryImport(Library)] private static partial void FcConfigDestroy(IntPtr config);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr FcNameParse(string name);
    [LibraryImport(Library)] private static partial int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);
    [LibraryImport(Library)] private static partial void FcDefaultSubstitute(IntPtr pattern);
    [LibraryImport(Library)] private static partial IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] private static partial int FcPatternGetString(IntPtr pattern, string name, int n, out IntPtr value);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] private static partial int FcPatternGetInteger(IntPtr pattern, string name, int n, out int value);
    [LibraryImport(Library)] private static partial void FcPatternDestroy(IntPtr pattern);
}
