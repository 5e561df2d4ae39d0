using Engine.Logging;
using Engine.Scene;
using Engine.Widgets;

namespace Downloader;

/// <summary>Diagnostic: on its first frame logs how many image widgets lie on and under <see cref="gb"/>.</summary>
public sealed class Testt : Component
{
    public SceneObject? gb;

    protected override void OnFirstFrame()
    {
        if (gb == null)
        {
            Log.Error("Testt: no scene object set in gb; nothing to count.");
            return;
        }

        var count = gb.GetComponentsInChildren<Image>(includeInactive: true).Count();
        Log.Info($"Testt: {count} image widgets on and under '{gb.Name}'");
    }
}
