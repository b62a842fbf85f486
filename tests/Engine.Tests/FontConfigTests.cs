using System.Diagnostics;

namespace Quiz.Engine.Tests;

public sealed class FontConfigTests
{
    // The in-process lookup must pick what fontconfig's own command picks, pattern by pattern.
    [Fact]
    public void OneLookupMatchesWhatFcMatchAnswersForEachPattern()
    {
        string[] patterns = ["sans-serif:lang=en", "sans-serif:lang=en:weight=bold", "sans-serif:lang=zh-cn", "sans-serif:lang=zh-cn:weight=bold",
            "sans-serif:lang=zh-cn:charset=4e2d 56fd"];
        var found = FontConfig.Match(patterns);
        Assert.Equal(patterns.Length, found.Length);
        for (int i = 0; i < patterns.Length; i++)
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-f", "%{file}\n%{index}\n%{family[0]}\n", patterns[i] })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var lines = p.StandardOutput.ReadToEnd().Split('\n');
            p.WaitForExit();
            Assert.Equal(new FontMatch(lines[0], int.Parse(lines[1], System.Globalization.CultureInfo.InvariantCulture), lines[2]), found[i]);
        }
    }

    // Bold texts draw their ideographs with the bold of the regular face's family, or with the regular face
    // itself where the family has no bold: never with another family's face.
    [Fact]
    public void TheBoldChainsCjkFaceIsOfTheRegularOnesFamily()
    {
        var regular = FontLibrary.Shared.Chain(FontStyle.Normal).Last(f => f.GlyphIndex('中') != 0);
        var bold = FontLibrary.Shared.Chain(FontStyle.Bold).Last(f => f.GlyphIndex('中') != 0);
        if (ReferenceEquals(regular, bold))
            return;
        Assert.Equal(Family(regular), Family(bold));
    }

    private static string Family(FontFace face)
    {
        var psi = new ProcessStartInfo("fc-query") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-i", face.FaceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "%{family[0]}", face.FilePath })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var family = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return family;
    }
}
