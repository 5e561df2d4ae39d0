using Engine.Window;

namespace Engine.Tests.Window;

/// <summary>When a window frame draws: always when the screen changes, seldom when it does not, or when the window is hidden or has no focus.</summary>
public sealed class DrawScheduleTests
{
    /// <summary>Runs 60 frames a second for two seconds and counts the frames drawn.</summary>
    private static int Drawn(Func<int, int> sceneAt, bool focused = true, bool hidden = false, Func<int, int>? widthAt = null)
    {
        var schedule = new DrawSchedule();
        var drawn = 0;
        for (var frame = 0; frame < 120; frame++)
        {
            drawn += schedule.ShouldDraw(frame / 60.0, sceneAt(frame), widthAt?.Invoke(frame) ?? 1280, 720, focused, hidden) ? 1 : 0;
        }

        Assert.Equal((drawn, 120), schedule.Counts);
        return drawn;
    }

    public static TheoryData<string, int> Cases => new()
    {
        // what the screen does, frames drawn of 120 (two seconds at 60)
        { "moves every frame", 120 },
        { "still", 2 },
        { "changes once", 3 },
        { "resized once", 3 },
        { "moves without the focus", 20 },
        { "still without the focus", 2 },
        { "moves while hidden", 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_frame_draws_when_its_screen_changed_and_otherwise_once_a_second(string what, int drawn)
    {
        var count = what switch
        {
            "moves every frame" => Drawn(frame => frame),
            "still" => Drawn(_ => 7),
            "changes once" => Drawn(frame => frame < 30 ? 7 : 8),
            "resized once" => Drawn(_ => 7, widthAt: frame => frame < 30 ? 1280 : 1600),
            "moves without the focus" => Drawn(frame => frame, focused: false),
            "still without the focus" => Drawn(_ => 7, focused: false),
            "moves while hidden" => Drawn(frame => frame, hidden: true),
            _ => throw new ArgumentException(what),
        };
        Assert.Equal(drawn, count);
    }
}
