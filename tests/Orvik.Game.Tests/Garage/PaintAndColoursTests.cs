/*
 * Checks two things without loading a scene: when a colour record counts as available, and which
 * materials CarPainter changes. The lock tests build records for car 1, colour 2, and judge them
 * against a profile in a memory store and a clock that they move by hand. The paint tests read
 * shader properties back from the materials to see which slot was written and which cars share the
 * result.
 */
using Orvik.Game.Garage;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.Garage;

/// <summary>Colour locks on the local clock, and how the painter reaches a material.</summary>
public sealed class PaintAndColoursTests : IDisposable
{
    private static readonly DateTime Start = new(2030, 5, 6, 9, 0, 0, DateTimeKind.Utc);
    private readonly HeadlessHost host = new();
    private DateTime clock = Start;

    public PaintAndColoursTests()
    {
        // The store and the clock come before NormalizeProfile, so that the profile is set up in
        // this store and at this time.
        host.World.GetSystem<PrefsSystem>().Store = new MemoryPrefsStore();
        host.World.GetSystem<WallClockSource>().Source = () => clock;
        PlayerInfo.NormalizeProfile(3);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Every record made here has the same car and colour index, so a reward stored through one is
    /// found by the next. Init comes last, once the lock fields are filled in.
    /// </summary>
    private static AvailableColors.ColorState Colour(AvailableColors.LockType type, float hours = 0f, float minutes = 1f)
    {
        var c = new AvailableColors.ColorState { lockType = type, lockHours = hours, unlockedMinutes = minutes, carIndex = 1 };
        c.Init(2);
        return c;
    }

    /// <summary>
    /// Play time is counted from Start. Two hours are 7200 seconds, so 7140 is still locked and
    /// 7201 is open.
    /// </summary>
    [Theory]
    [InlineData(AvailableColors.LockType.None, 0f, 0f, true)]
    [InlineData(AvailableColors.LockType.ByAd, 0f, 0f, false)]
    [InlineData(AvailableColors.LockType.ByTime, 0f, 1f, true)] // no hours to wait: open once the first launch is past
    [InlineData(AvailableColors.LockType.ByTime, 2f, 7140f, false)]
    [InlineData(AvailableColors.LockType.ByTime, 2f, 7201f, true)]
    [InlineData(AvailableColors.LockType.Timed, 0f, 100000f, false)] // never unlocked
    [InlineData((AvailableColors.LockType)3, 5f, 0f, true)] // not a lock kind: free
    public void LocksOpenByTheirRule(AvailableColors.LockType type, float hours, float secondsPlayed, bool available)
    {
        var c = Colour(type, hours);
        // The clock moves after the record was made, so a play-time lock has to be worked out when
        // IsAvailable is called.
        clock = clock.AddSeconds(secondsPlayed);
        Assert.Equal(available, c.IsAvailable());
    }

    [Fact]
    public void AnAdvertOpensAByAdColourForGoodAndATimedOneForItsMinutes()
    {
        var ad = Colour(AvailableColors.LockType.ByAd);
        ad.MakeAvailable();
        Assert.True(ad.IsAvailable());
        Assert.True(PlayerInfo.IsRewardRecieved(1, 2));
        Assert.True(Colour(AvailableColors.LockType.ByAd).IsAvailable()); // read again from the profile

        var timed = Colour(AvailableColors.LockType.Timed, minutes: 5f);
        timed.MakeAvailable();
        Assert.Equal(WallClock.Now.Ticks, PlayerInfo.GetLastTimedRewardTime(1, 2));
        // At 4.9 of 5 minutes even a newly made record is open, as the reward time comes from the
        // profile. Another 0.2 makes 5.1, and the first record has closed.
        clock = clock.AddMinutes(4.9);
        Assert.True(Colour(AvailableColors.LockType.Timed, minutes: 5f).IsAvailable());
        clock = clock.AddMinutes(0.2);
        Assert.False(timed.IsAvailable());

        var byTime = Colour(AvailableColors.LockType.ByTime, hours: 3f);
        // An advert does not shorten a play-time wait: only 5.1 minutes of the three hours have
        // passed.
        byTime.MakeAvailable();
        Assert.False(byTime.IsAvailable());
    }

    /// <summary>
    /// The last name contains both patterns and must give 1, so the custom shader takes precedence
    /// over the colour mask.
    /// </summary>
    [Theory]
    [InlineData("Standard", 0)]
    [InlineData("Custom/CustomStandard", 1)]
    [InlineData("Legacy/ColorMask/Standard", 2)]
    [InlineData("Custom/CustomStandard ColorMask/Standard", 1)]
    public void TheShaderNameChoosesTheTintSlot(string shader, int mode)
    {
        Assert.Equal(mode, CarPainter.GetTintMode(shader));
        var m = new Material("M", shader);
        CarPainter.SetMaterialTint(m, new Color(0.1f, 0.2f, 0.3f));
        var expected = new Color(0.1f, 0.2f, 0.3f);
        // Each line compares two booleans, so it also fails when the tint lands in a slot that
        // belongs to another mode.
        Assert.Equal(mode == 0, m.Color == expected);
        Assert.Equal(mode == 1, m.GetColor("_MaskColor") == expected);
        Assert.Equal(mode == 2, m.GetColor("_RedColor") == expected && m.GetColor("_AlphaColor") == expected);
    }

    [Fact]
    public void AColourRecordRepaintsItsSharedMaterialAPlainColourOnlyOneCar()
    {
        var shared = new Material("Paint", CarPainter.CustomStandardShader);
        // Builds a car whose body uses the one shared material, so a change to that material shows
        // on both cars.
        CarPainter Car(string name)
        {
            var root = new SceneObject(name);
            var body = new SceneObject(name + "Body", root.Transform).AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
            return root.AddComponent<CarPainter>(p => p.renderers = new[] { body });
        }
        var a = Car("A");
        var b = Car("B");
        a.SetColor(new AvailableColors.ColorState { material = shared, color = Color.Red });
        Assert.Equal(Color.Red, b.renderers[0].SharedMaterial.GetColor("_MaskColor"));

        // A plain colour has to give this car a material of its own; written to the shared one,
        // blue would show on the other car too.
        a.SetColor(Color.Blue);
        Assert.Equal(Color.Blue, a.renderers[0].SharedMaterial.GetColor("_MaskColor"));
        Assert.Equal(Color.Red, b.renderers[0].SharedMaterial.GetColor("_MaskColor"));
        Assert.Equal(Color.Red, shared.GetColor("_MaskColor"));
    }
}
