using Engine.Widgets;

namespace Engine.Runtime;

public sealed partial class World
{
    /// <summary>Where this frame's widgets were laid out; the input router and the window's painter read it.</summary>
    public WidgetLayout Layout { get; } = new();

    // The frame's last point: everything this frame changed is placed before it is drawn or clicked.
    private void LayOutWidgets() => Layout.Arrange(this);
}
