using System.Globalization;
using Quiz.Engine.Testing;

namespace Quiz.Client.Tests.AfterAnswer;

/// <summary>Reads a diamond bar as a player does: the label's steps and the steps the fill stands for.</summary>
public static class DiamondBarReading
{
    public const int Max = 50;

    public static (int Label, float Fill) Read(HeadlessHost host, string center)
    {
        var label = host.ReadText(center + "/Award");
        var parts = label.Split('/');
        Assert.True(parts.Length == 2 && parts[1] == Max.ToString(CultureInfo.InvariantCulture), $"award label '{label}'");
        var back = host.Get(center + "/Back").RectTransform.Size.X;
        var bar = host.Get(center + "/Back/Bar").RectTransform.Size.X;
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), bar / back * Max);
    }

    /// <summary>
    /// Steps the bar frame by frame for <paramref name="seconds"/>, failing on the first frame where the label
    /// and the fill disagree by a whole step or more; returns the labels seen, in order and without repeats.
    /// </summary>
    public static List<int> FollowAgreeing(HeadlessHost host, string center, float seconds)
    {
        var seen = new List<int>();
        var frames = (int)MathF.Ceiling(seconds / host.FrameSeconds);
        for (var frame = 0; frame <= frames; frame++)
        {
            var (label, fill) = Read(host, center);
            Assert.True(fill >= label - 0.01f && fill < label + 1,
                $"frame {frame}: the label reads {label}/{Max} but the bar is filled to {fill:0.00} steps");
            if (seen.Count == 0 || seen[^1] != label)
                seen.Add(label);
            host.Step();
        }
        return seen;
    }
}
