using Stardrift.ScoreServer;
using Stardrift.ScoreServer.Names;

namespace Stardrift.Bench;

/// <summary>
/// Composing a name with a long run of combining marks of two alternating classes (the worst case of
/// putting marks in canonical order one by one), at two lengths: the time per mark must stay about
/// the same, not grow with the length. And the username check on a long text, which refuses it
/// before composing anything.
/// </summary>
public sealed class NameComposeBench : IBench
{
    public string Name => "NameCompose";

    public void Run(BenchReport report)
    {
        var perMark = new double[2];
        int[] lengths = [1_000, 16_000];
        for (var i = 0; i < lengths.Length; i++)
        {
            var text = "a" + string.Concat(Enumerable.Repeat("\u0301\u0316", lengths[i] / 2));
            var time = BenchReport.Median(9, () => UnicodeNfc.Nfc(text));
            perMark[i] = time.TotalMilliseconds * 1e6 / lengths[i];
            report.Figure($"compose {lengths[i]} marks", time.TotalMilliseconds, "ms");
        }
        report.Goal("time per mark, 16,000 marks against 1,000", perMark[1] / perMark[0], "x", atMost: 3);

        var longText = "a" + string.Concat(Enumerable.Repeat("\u0301\u0316", 50_000));
        var check = BenchReport.Median(9, () => UsernameRules.Refusal(longText));
        report.Goal("username check of a 100,001-character text", check.TotalMilliseconds, "ms", atMost: 1);
    }
}
