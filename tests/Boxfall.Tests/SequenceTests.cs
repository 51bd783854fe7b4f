/*
 * Pins down the frame on which a waiting Sequence continues, by having it write down the engine's
 * frame number at each step. One test starts it from an Update and the other from inside another
 * Sequence, each with both a frame wait and a zero-second wait. In all cases it must run at once
 * up to its first wait, then advance one step per frame.
 */
using System.Collections;
using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

/// <summary>When a Sequence resumes, on a bare engine.</summary>
public class SequenceTests
{
    /// <summary>Starts a Sequence from its every-frame update on a chosen frame.</summary>
    sealed class Starter : Behaviour
    {
        /// <summary>
        /// The second test keeps -1, so there the component only serves as owner of the sequences.
        /// </summary>
        public long StartOnFrame = -1;
        public Func<IEnumerator> Routine = null!;
        protected override bool WantsUpdate => true;
        /// <summary>
        /// Equality rather than "at least" makes it start once, not on every later frame.
        /// </summary>
        public override void Update() { if (Engine.Frame == StartOnFrame) StartSequence(Routine()); }
    }

    /// <summary>
    /// Yields the same wait object twice, so the wait must also work when reused.
    /// </summary>
    static IEnumerator Log(Engine e, List<long> frames, object wait)
    {
        frames.Add(e.Frame);
        yield return wait;
        frames.Add(e.Frame);
        yield return wait;
        frames.Add(e.Frame);
    }

    public static TheoryData<string> Waits => new() { "frame", "zero seconds" };

    static object WaitOf(string name) => name == "frame" ? Wait.Frame : Wait.Seconds(0);

    static (Engine e, Starter s, List<long> frames) Bare()
    {
        var e = new Engine();
        var s = e.CreateWorldNode("starter").Add<Starter>();
        e.FlushAwake();
        return (e, s, new List<long>());
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void ASequenceStartedByAnUpdateResumesOnTheNextFrameNotInTheSameOne(string wait)
    {
        var (e, s, frames) = Bare();
        s.StartOnFrame = 3;
        s.Routine = () => Log(e, frames, WaitOf(wait));

        e.StepFrames(6);

        // Started on frame 3, resumed on 4 and 5; a resume within the starting frame would give a
        // second 3.
        Assert.Equal(new long[] { 3, 4, 5 }, frames);
    }

    static IEnumerator Outer(Engine e, Behaviour owner, List<long> frames, object wait)
    {
        // Waits once so that the inner sequence is started while the engine is resuming this one.
        yield return null;
        owner.StartSequence(Log(e, frames, wait));
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void ASequenceStartedByAnotherSequenceResumesOnTheNextFrame(string wait)
    {
        var (e, s, frames) = Bare();
        e.StepFrames(1);
        s.StartSequence(Outer(e, s, frames, WaitOf(wait)));

        e.StepFrames(4);

        // The outer sequence starts on frame 1 and resumes on 2, where the inner one makes its
        // first entry.
        Assert.Equal(new long[] { 2, 3, 4 }, frames);
    }
}
