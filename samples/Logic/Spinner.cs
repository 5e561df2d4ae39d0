using Engine.Logging;
using Engine.Scene;

namespace Logic;

/// <summary>A logic component placed by the sample template; counts the frames it has run.</summary>
public sealed class Spinner : Component
{
    public float speed;

    public string label = "";

    public int Frames { get; private set; }

    protected override void OnFirstFrame() => Log.Info(LogicMain.Tag + "spinner " + label + " speed " + speed.ToString(System.Globalization.CultureInfo.InvariantCulture));

    protected override void OnFrame() => Frames++;
}
