/*
 * Checks that a low-memory reading taken on another thread raises AppControl.LowMemory only when
 * the main loop next steps, and that a later check during the same shortage adds no second notice.
 */
using Orvik.Platform.Application;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tests.Application;

public class LowMemoryWatchTests
{
    [Fact]
    public void AHighLoadSeenOffTheMainThreadIsAnnouncedOnceOnTheNextFrame()
    {
        using var host = new HeadlessHost();
        var watch = host.World.GetSystem<LowMemoryWatch>();
        bool low = false;
        watch.Probe = () => low;
        int notices = 0;
        AppControl.LowMemory += () => notices++;

        void CheckOffTheMainThread()
        {
            // Join finishes the check before the test goes on, so the asserts see its result.
            var check = new Thread(watch.Check);
            check.Start();
            Assert.True(check.Join(10_000));
        }

        CheckOffTheMainThread();
        host.Step(3);
        Assert.Equal(0, notices);

        low = true;
        CheckOffTheMainThread();
        Assert.Equal(0, notices);
        host.Step();
        Assert.Equal(1, notices);
        watch.Check();
        host.Step(3);
        Assert.Equal(1, notices);
    }
}
