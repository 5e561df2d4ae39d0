namespace Integration.Tests;

/// <summary>A test that drives a window with xdotool on its own Xvfb display: skipped, saying why, where either is missing.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (VirtualDisplay.Xvfb == null || VirtualDisplay.Xdotool == null)
        {
            Skip = "Xvfb or xdotool is not installed (Debian packages xvfb and xdotool, listed in .ci/apt-packages); the window input test needs both.";
        }
    }
}
