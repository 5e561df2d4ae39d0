namespace TestSupport;

/// <summary>A test that needs Swift (and, given <c>withNginx</c>, nginx too): skipped, saying why, where it is not installed (CI installs both).</summary>
public sealed class SwiftFactAttribute : Xunit.TheoryAttribute
{
    public SwiftFactAttribute(bool withNginx = false)
    {
        if (SwiftServer.Missing != null)
        {
            Skip = SwiftServer.Missing;
        }
        else if (withNginx && NginxServer.Program == null)
        {
            Skip = NginxFactAttribute.NotInstalled;
        }
    }
}
