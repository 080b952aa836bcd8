namespace Engine.Desktop.Tests;

public class FramePacerTests
{
    private sealed class FakeClock
    {
        public long Now;
        public readonly List<long> Waits = [];
        public void Wait(long ticks) { Waits.Add(ticks); Now += ticks; }
    }

    [Fact]
    public void Waits_to_absolute_deadlines_and_starts_over_after_a_stall()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(() => clock.Now, 1000, clock.Wait) { TargetFrameRate = 100 }; // 10 ticks a frame

        pacer.BeginFrame();
        clock.Now += 4; pacer.WaitForNextFrame();   // due one period after the frame began
        clock.Now += 3; pacer.WaitForNextFrame();   // on time: the rest of the period
        clock.Now += 13; pacer.WaitForNextFrame();  // 3 late: no wait, the schedule keeps its place
        clock.Now += 2; pacer.WaitForNextFrame();   // back on the old schedule
        clock.Now += 500; pacer.WaitForNextFrame(); // stall: no burst of unpaced frames to catch up
        clock.Now += 2; pacer.WaitForNextFrame();

        Assert.Equal(new long[] { 6, 7, 5, 8 }, clock.Waits);
        Assert.Equal(0.001f * clock.Now, pacer.BeginFrame(), 3);
    }
}
