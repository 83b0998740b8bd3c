namespace Stardrift.EndToEnd.Tests.Support;

/// <summary>A test that needs a real window: runs under xvfb-run, skipped with the reason where it is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public const string XvfbRun = "/usr/bin/xvfb-run";

    public XvfbFactAttribute()
    {
        if (!File.Exists(XvfbRun)) Skip = "xvfb-run is not installed (apt-get install xvfb)";
    }
}
