/*
 * Checks that state reached through static classes is kept per world, and that the current world
 * is kept per thread. Constructing a World makes it current on the constructing thread, and
 * MakeCurrent switches back to an earlier one. Most tests therefore build two worlds, write
 * through the statics under one and read under the other. Process-wide log sinks are the
 * exception, as they hear lines from every world and from threads without one.
 */
using Orvik.Platform.Application;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Platform.Rendering;
using Orvik.Platform.Storage;
using Orvik.Tests.Shared;

namespace Orvik.Platform.Tests.Engine;

/// <summary>What a world owns stays in it: the current world per thread, its log lines, settings and chance.</summary>
public class WorldOwnershipTests
{
    [Fact]
    public void TheCurrentWorldBelongsToItsThread()
    {
        using var world = new World();
        // Starts out non-null, so the null check below passes only if the other thread really ran
        // and found no world.
        World? elsewhere = world;
        OnAnotherThread(() => elsewhere = World.Current);
        Assert.Null(elsewhere);
        Assert.Same(world, World.Current);
    }

    /// <summary>
    /// Runs the action to its end on a fresh thread, which has no current world. Assertions belong
    /// after the call, on the test's thread, because an exception thrown inside the action would go
    /// unhandled there and take down the process. Join gives up after ten seconds, so a hang
    /// becomes a failed test.
    /// </summary>
    private static void OnAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void LinesGoToTheCurrentWorldsSinksAndEveryLineToTheProcessSinks()
    {
        using var a = new World();
        using var b = new World();
        var inA = new CaptureSink(a);
        var inB = new CaptureSink(b);
        // Left unattached so that it can be registered by hand as a process sink, tied to neither
        // world.
        var process = new CaptureSink(attach: false);
        Log.AddSink(process);
        try
        {
            a.MakeCurrent();
            Log.Warning("from a");
            b.MakeCurrent();
            Log.Warning("from b");
            OnAnotherThread(() => Log.Warning("from no world"));
        }
        finally
        {
            // A process sink outlives both worlds, so without this it would go on collecting lines
            // from later tests.
            Log.RemoveSink(process);
        }

        Assert.Equal(["from a"], inA.Messages(LogLevel.Warning));
        Assert.Equal(["from b"], inB.Messages(LogLevel.Warning));
        // Checked for the presence of each line and not for an exact list, since any thread in the
        // process may add lines here.
        var seen = process.Messages(LogLevel.Warning).ToList();
        Assert.Contains("from a", seen);
        Assert.Contains("from b", seen);
        Assert.Contains("from no world", seen);
    }

    [Fact]
    public void TheTestLogFailsOnWarningsNobodyExpectedOrRead()
    {
        using var world = new World();
        var quiet = new TestLog(world);
        Log.Info("progress is fine");
        // Dispose does the checking, so a plain return here is the assertion that Info lines need
        // no expecting.
        quiet.Dispose();

        var expecting = new TestLog(world).Expect(LogLevel.Warning, "known");
        Log.Warning("a known complaint");
        Log.Error("read below");
        // Reading the error through Messages is what accounts for it; the warning is covered by
        // Expect, which matches part of the text.
        Assert.Single(expecting.Messages(LogLevel.Error));
        expecting.Dispose();

        var strict = new TestLog(world).Expect(LogLevel.Warning, "known");
        Log.Error("a known complaint"); // expected as a warning, not as an error
        var e = Assert.Throws<InvalidOperationException>(strict.Dispose);
        Assert.Contains("Error: a known complaint", e.Message);
    }

    [Fact]
    public void SettingsMadeThroughTheStaticsStayInTheirWorld()
    {
        // World a is current from here on, so each static call below writes into it.
        using var a = new World();
        var store = new MemoryPrefsStore();
        Orvik.Platform.Storage.Prefs.Store = store;
        Orvik.Platform.Storage.Prefs.SetInt("k", 7);
        WallClock.Override(() => new DateTime(2031, 1, 2, 0, 0, 0, DateTimeKind.Utc));
        Resources.Register("Thing", "a's");
        AppControl.Quit();
        AppControl.SetScreenSize(640, 480);
        NetworkSettings.UseServer("10.0.0.9", 4000);
        QualitySettings.SetQualityLevel(0);

        // From here the statics answer for b, which must show defaults: no stored key, a width of
        // 1280, quality level 2.
        using var b = new World();
        Assert.NotSame(store, Orvik.Platform.Storage.Prefs.Store);
        Assert.Equal(0, Orvik.Platform.Storage.Prefs.GetInt("k"));
        Assert.NotEqual(2031, WallClock.UtcNow.Year);
        Assert.Null(Resources.Load<string>("Thing"));
        Assert.False(AppControl.QuitRequested);
        Assert.Equal(1280, AppControl.ScreenWidth);
        Assert.Equal(NetworkSettings.DefaultHost, NetworkSettings.Host);
        Assert.Equal(2, QualitySettings.Level);

        // Going back shows that a's values were kept apart, not lost or overwritten when b was
        // made.
        a.MakeCurrent();
        Assert.Equal(7, Orvik.Platform.Storage.Prefs.GetInt("k"));
        Assert.Equal(2031, WallClock.UtcNow.Year);
        Assert.Equal("a's", Resources.Load<string>("Thing"));
        Assert.True(AppControl.QuitRequested);
        Assert.Equal(640, AppControl.ScreenWidth);
        Assert.Equal(4000, NetworkSettings.Port);
        Assert.Equal(0, QualitySettings.Level);
    }

    [Fact]
    public void EachWorldDrawsTheSameChanceFromItsSeedWhateverTheOtherDraws()
    {
        // ToArray draws the numbers at once. A lazy sequence would draw nothing for the discarded
        // call below, and would draw late and in the wrong order elsewhere.
        static int[] Draw(WorldRandom r, int n) => Enumerable.Range(0, n).Select(_ => r.Next(1000)).ToArray();
        using var a = new World();
        using var b = new World();
        var ra = a.GetSystem<WorldRandom>();
        var rb = b.GetSystem<WorldRandom>();
        Assert.Equal(WorldRandom.DefaultSeed, ra.Seed);

        var first = Draw(ra, 5);
        Draw(rb, 50);
        // Setting the seed restarts the sequence, so b's 50 draws are forgotten and its next five
        // equal a's first five.
        rb.Seed = WorldRandom.DefaultSeed;
        Assert.Equal(first, Draw(rb, 5));
        // Both generators now stand at their sixth draw, having taken five each since seeding.
        Assert.Equal(Draw(ra, 5), Draw(rb, 5));

        ra.Seed = 99;
        Assert.NotEqual(Draw(ra, 8), Draw(rb, 8));
    }
}
