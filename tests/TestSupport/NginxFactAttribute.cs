namespace TestSupport;

/// <summary>A test that needs nginx: skipped, saying why, where it is not installed (CI installs it).</summary>
public sealed class NginxFactAttribute : Xunit.TheoryAttribute
{
    public const string NotInstalled = "nginx is not installed (Debian package nginx, listed in .ci/apt-packages); the test needs it.";

    public NginxFactAttribute()
    {
        if (NginxServer.Program == null)
        {
            Skip = NotInstalled;
        }
    }
}
