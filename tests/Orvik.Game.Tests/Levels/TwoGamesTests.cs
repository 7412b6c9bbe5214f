using Orvik.Game.Content.City;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.Persistence;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.Levels;

/// <summary>Two games of the real city level in one process, stepped in turn, each with its own store.</summary>
public class TwoGamesTests
{
    [Fact]
    public void TwoCityGamesSteppedInTurnKeepTheirOwnMoneyPrefsCarsAndSingletons()
    {
        var storeA = new MemoryPrefsStore();
        var storeB = new MemoryPrefsStore();
        using var a = new LevelSession(storeA, city: CityBuilder.Build);
        using var b = new LevelSession(storeB, city: CityBuilder.Build, clock: () => LevelSession.DefaultClock.AddDays(3));

        // Only A takes the daily gift; both then drive, A forward and B backward, in turn.
        a.Click(a.Hud.GiftAcceptButton);
        var startA = a.Game.car!.Position;
        var startB = b.Game.car!.Position;
        a.Input.KeyDown(Key.W);
        b.Input.KeyDown(Key.S);
        for (int i = 0; i < 180; i++)
        {
            a.Step();
            b.Step();
        }
        a.Input.KeyUp(Key.W);
        b.Input.KeyUp(Key.S);
        b.Step(5);

        Assert.Equal(500, a.Parts.Money.Money);
        Assert.Equal(0, b.Parts.Money.Money);
        Assert.True(storeA.HasKey(PlayerMoney.MONEY_PREFS_TAG));
        Assert.False(storeB.HasKey(PlayerMoney.MONEY_PREFS_TAG));
        Assert.True(b.Hud.GiftDialog.ActiveSelf);
        Assert.NotEqual(a.Frame, b.Frame);

        // A's car went ahead, B's backed: each answered its own keys only.
        float movedA = Vector(startA, a.Game.car!.Position, a.Game.car.Forward);
        float movedB = Vector(startB, b.Game.car!.Position, b.Game.car.Forward);
        Assert.True(movedA > 5f, "A moved " + movedA);
        Assert.True(movedB < -1f, "B moved " + movedB);

        // The game's statics reach whichever world is current.
        foreach (var (s, store, day) in new[] { (a, storeA, 6), (b, storeB, 9) })
        {
            s.MakeCurrent();
            Assert.Same(store, Prefs.Store);
            Assert.Same(s.Game, GameController3.Instance);
            Assert.Same(s.Parts.Input, InputManager3.Instance);
            Assert.Equal(day, WallClock.UtcNow.Day);
        }
        a.MakeCurrent();
        var tableA = SceneTransaction.Instance;
        tableA.Put("only-a", 1);
        b.MakeCurrent();
        Assert.False(SceneTransaction.Instance.ContainsKey("only-a"));

        // Each world's log holds its own lines: one level load each, and a line written while A was current.
        a.MakeCurrent();
        Log.Info("written in A");
        Assert.Single(a.Log.Entries, e => e.Message.StartsWith("Scene ", StringComparison.Ordinal) && e.Message.EndsWith(" loaded.", StringComparison.Ordinal));
        Assert.Single(b.Log.Entries, e => e.Message.StartsWith("Scene ", StringComparison.Ordinal) && e.Message.EndsWith(" loaded.", StringComparison.Ordinal));
        Assert.Contains(a.Log.Entries, e => e.Message == "written in A");
        Assert.DoesNotContain(b.Log.Entries, e => e.Message == "written in A");
    }

    private static float Vector(System.Numerics.Vector3 from, System.Numerics.Vector3 to, System.Numerics.Vector3 forward) =>
        System.Numerics.Vector3.Dot(to - from, forward);
}
