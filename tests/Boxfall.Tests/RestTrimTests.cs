using Boxfall.Desktop;
using Xunit;

namespace Boxfall.Tests;

/// <summary>The heap's slack given back when the game rests, once a rest and only once the heap has grown enough.</summary>
public class RestTrimTests
{
    [Fact]
    public void A_rest_trims_once_the_heap_grew_a_threshold_since_the_last_trim_and_not_before()
    {
        long committed = 40 << 20;
        int trims = 0;
        // A trim gives back all but what the heap holds.
        var rest = new RestTrim(() => committed, () => { trims++; committed = 42 << 20; });
        double t = 10;
        void Animate() { for (int i = 0; i < 30; i++) rest.Drew(t += 0.033); }
        bool Rest() { bool any = false; for (double s = 0.1; s < RestTrim.RestAfter + 2; s += 0.1) any |= rest.Idle(t + s); t += RestTrim.RestAfter + 2; return any; }

        Animate();
        committed += RestTrim.Threshold - 1;
        Assert.False(Rest());
        Animate();
        committed += 1;
        // Within an animation's pauses nothing is trimmed; the rest after it trims once.
        Assert.False(rest.Idle(t + RestTrim.RestAfter / 2));
        Assert.True(Rest());
        Assert.Equal(1, trims);
        Animate();
        committed += RestTrim.Threshold / 2;
        Assert.False(Rest());
        // A trim made elsewhere (after the first frame, after new art) starts the count again.
        committed += RestTrim.Threshold / 2;
        rest.Trimmed();
        Animate();
        committed += RestTrim.Threshold - 1;
        Assert.False(Rest());
        Assert.Equal(1, rest.Trims);
        Animate();
        committed += 1;
        Assert.True(Rest());
        Assert.Equal(2, trims);
    }
}
