/*
 * Turns font patterns into font file paths plus face indexes, answering in the order of the
 * patterns with null for each one that fails. Match tries the native library for the whole batch
 * first and starts over with one fc-match process per pattern if the library or an entry point
 * cannot be loaded. No state is kept between calls, so each call loads the configuration again;
 * passing several patterns together shares that cost.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quiz.Engine;

/// <summary>
/// Asks fontconfig which file serves a pattern ("sans-serif:lang=zh-cn"). Several patterns are matched in
/// one go: in this process through libfontconfig (its configuration loaded once), or, where the library
/// cannot be loaded, by running fc-match.
/// </summary>
public static class FontConfig
{
    /// <summary>The file and face index for each pattern, null where nothing matched.</summary>
    public static (string path, int index)?[] Match(params string[] patterns)
    {
        try
        {
            return MatchInProcess(patterns);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // ToArray runs the processes here, one after another, and keeps the results in pattern
            // order.
            return patterns.Select(FcMatch).ToArray();
        }
    }

    private const string Library = "libfontconfig.so.1";

    private static (string path, int index)?[] MatchInProcess(string[] patterns)
    {
        // Slots start as null, so each `continue` below leaves its pattern unmatched without
        // shifting the others.
        var results = new (string path, int index)?[patterns.Length];
        var config = FcInitLoadConfigAndFonts();
        if (config == IntPtr.Zero) return results;
        try
        {
            for (int i = 0; i < patterns.Length; i++)
            {
                // Native handles are released innermost first: match, then pattern, then
                // configuration. The finally blocks also run on `continue`.
                var pattern = FcNameParse(patterns[i]);
                if (pattern == IntPtr.Zero) continue;
                try
                {
                    // What fc-match does: the configuration's substitutions, the defaults, then the best match.
                    FcConfigSubstitute(config, pattern, 0);
                    FcDefaultSubstitute(pattern);
                    var match = FcFontMatch(config, pattern, out _);
                    if (match == IntPtr.Zero) continue;
                    try
                    {
                        // Result code 0 means the property was found. The string belongs to the
                        // match, so it is copied into a managed string before the match is
                        // destroyed.
                        if (FcPatternGetString(match, "file", 0, out var file) != 0 || file == IntPtr.Zero) continue;
                        var path = Marshal.PtrToStringUTF8(file);
                        if (string.IsNullOrEmpty(path)) continue;
                        // A match that gives no index counts as face 0, the first face in the
                        // file.
                        results[i] = (path, FcPatternGetInteger(match, "index", 0, out var index) == 0 ? index : 0);
                    }
                    finally { FcPatternDestroy(match); }
                }
                finally { FcPatternDestroy(pattern); }
            }
        }
        finally { FcConfigDestroy(config); }
        return results;
    }

    private static (string path, int index)? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Separate arguments need no quoting, so a pattern containing spaces stays one
            // argument.
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n%{index}\n");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Output is drained before waiting for exit, because a child blocked on a full pipe
            // would not finish.
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            // Output "/f/a.ttc\n2\n" splits into "/f/a.ttc", "2" and "", giving ("/f/a.ttc", 2);
            // an index that does not parse becomes 0.
            var lines = output.Split('\n');
            if (lines.Length < 2 || lines[0].Length == 0) return null;
            return (lines[0], int.TryParse(lines[1], out var idx) ? idx : 0);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }

    [DllImport(Library)] private static extern IntPtr FcInitLoadConfigAndFonts();
    [DllImport(Library)] private static extern void FcConfigDestroy(IntPtr config);
    [DllImport(Library)] private static extern IntPtr FcNameParse([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Library)] private static extern int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);
    [DllImport(Library)] private static extern void FcDefaultSubstitute(IntPtr pattern);
    [DllImport(Library)] private static extern IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);
    [DllImport(Library)] private static extern int FcPatternGetString(IntPtr pattern, [MarshalAs(UnmanagedType.LPStr)] string name, int n, out IntPtr value);
    [DllImport(Library)] private static extern int FcPatternGetInteger(IntPtr pattern, [MarshalAs(UnmanagedType.LPStr)] string name, int n, out int value);
    [DllImport(Library)] private static extern void FcPatternDestroy(IntPtr pattern);
}
