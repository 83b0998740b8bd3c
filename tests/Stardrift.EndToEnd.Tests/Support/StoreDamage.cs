namespace Stardrift.EndToEnd.Tests.Support;

public static class StoreDamage
{
    /// <summary>Overwrites the middle pages of a closed SQLite file, as a failing disk or a torn copy would.</summary>
    public static void TearPages(string path)
    {
        const int page = 4096;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        var pages = fs.Length / page;
        if (pages < 4) throw new InvalidOperationException($"{path} has only {pages} pages");
        var junk = new byte[page];
        new Random(11).NextBytes(junk);
        for (var p = 1; p < pages - 1; p += 2)
        {
            fs.Position = p * page;
            fs.Write(junk);
        }
    }
}
