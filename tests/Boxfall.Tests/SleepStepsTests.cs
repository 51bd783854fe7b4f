using Boxfall.Desktop;
using Xunit;

namespace Boxfall.Tests;

public class SleepStepsTests
{
    public static TheoryData<double, double, float[]> Cases => new()
    {
        // A frame's time, no sleep planned: one step.
        { 0.033, 0, [0.033f] },
        // A sleep of 0.5 s towards the game's timer: all of it, in pieces.
        { 0.5, 0.5, [0.09f, 0.09f, 0.09f, 0.09f, 0.09f, 0.05f] },
        // Woken early by input: only what passed.
        { 0.2, 1.5, [0.09f, 0.09f, 0.02f] },
        // The machine slept through the planned 0.3 s: no more than the plan, then one late frame.
        { 3600, 0.3, [0.09f, 0.09f, 0.09f, 0.09f, 0.1f] },
        // A late frame without a planned sleep loses the rest, as before.
        { 0.5, 0, [0.1f] },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_sleep_towards_a_timer_is_stepped_whole_and_any_other_pause_as_one_late_frame(double behind, double planned, float[] expected)
    {
        var steps = new List<float>();
        SleepSteps.Take(behind, planned, steps.Add);
        Assert.Equal(expected.Length, steps.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], steps[i], 4);
        Assert.All(steps, s => Assert.InRange(s, 0f, 0.1f));
    }
}
