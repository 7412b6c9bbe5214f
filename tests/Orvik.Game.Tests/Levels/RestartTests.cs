/*
 * Plays the city on a store kept in a temporary folder, closes it and opens another session on the
 * same folder to see what was kept. Open pairs a new store with a new session, and both tests
 * compare values read just before one closes with those the next one loads. The world is disposed
 * before the store, so the store is still open while the world shuts down; the using block then
 * disposes the session itself.
 */
using Orvik.Game.Freeride;
using Orvik.Game.Persistence;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.Levels;

/// <summary>What the player did in the city is still there when the game is started again on the same store.</summary>
public sealed class RestartTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives each test a folder of its
    /// own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvik-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Sessions read this field through a lambda at each call, so changing it moves the time they
    /// see.
    /// </summary>
    private DateTime clock = LevelSession.DefaultClock;

    public void Dispose()
    {
        // A folder that was never created also ends here, as DirectoryNotFoundException is an
        // IOException; other kinds of failure still surface.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { /* best effort */ }
    }

    /// <summary>
    /// The caller must dispose the store, because LevelSession does not.
    /// </summary>
    private LevelSession Open(out SqlitePrefsStore store)
    {
        store = new SqlitePrefsStore(folder);
        return new LevelSession(store, () => clock);
    }

    [Fact]
    public void MoneyFuelSettingsAndGaragePlacesSurviveARestart()
    {
        float fuelAtExit;
        using (var s = Open(out var store))
        {
            s.Click(s.Hud.GiftAcceptButton);
            s.Hold(Key.W, 5f);
            s.Hold(Key.S, 2f);

            s.Click(s.Hud.PauseButton);
            Assert.Equal(0f, Time.TimeScale);
            s.Click(s.Hud.SettingsButton);
            Assert.True(s.Hud.SettingsDialog.ActiveSelf);
            s.Click(s.Hud.Settings.Tabs[Orvik.Game.Content.Scenes.SettingsScreen.Controls]);
            s.Click(s.Hud.ArrowsToggle);
            s.Click(s.Hud.DamageToggle);
            s.Click(s.Hud.SettingsOkButton);
            s.Click(s.Hud.ContinueButton);
            Assert.Equal(1f, Time.TimeScale);
            Assert.True(s.Game.CarDamageEnabled);
            Assert.False(s.Parts.Input.manualTransmission); // the gearbox starts automatic

            // A second car delivered to the third bay.
            s.Parts.Cars[1].GetComponent<GarageHolder>()!.SetGaragePosition(2);
            s.Step(2);
            // Read after the last step, so no later frame burns fuel that this value misses.
            fuelAtExit = s.Game.gasoline!.gasoline;
            Assert.True(fuelAtExit < 60f);
            s.Host.World.Dispose();
            store.Dispose();
        }

        // From 9:00 to 11:00 on the same day.
        clock = clock.AddHours(2);
        using (var s = Open(out var store))
        {
            // The gift was not accepted in this session, so the 500 can only have come from the
            // store.
            Assert.Equal(500, s.Parts.Money.Money);
            Assert.Equal("500", s.Hud.MoneyLabel.Value);
            Assert.Equal(fuelAtExit, s.Game.gasoline!.gasoline, 2);
            // The fallback of -1 makes a missing key fail instead of passing as a default.
            Assert.Equal(1, store.GetInt(Constants.CONTROL_TYPE_PREF, -1));
            Assert.Equal(1, store.GetInt(Constants.CAR_DAMAGE_PREF, -1));
            // Two hours on, the next gift is not due yet.
            Assert.False(s.Hud.GiftDialog.ActiveSelf);

            var second = s.Parts.Cars[1];
            Assert.True(second.ActiveSelf);
            // Bays count from zero: position 2 set above is child 2, the third bay.
            Assert.Equal(s.Parts.Garage.placesContainer!.GetChild(2), second.Transform.Parent);
            // This car was never delivered, which shows that loading does not simply switch on the
            // whole row.
            Assert.False(s.Parts.Cars[3].ActiveSelf);

            s.Click(s.Hud.PauseButton);
            s.Click(s.Hud.SettingsButton);
            Assert.True(s.Hud.ArrowsToggle.IsOn);
            Assert.True(s.Hud.DamageToggle.IsOn);
            s.Host.World.Dispose();
            store.Dispose();
        }
    }

    [Fact]
    public void AStoreThatCannotWriteStillLetsThePlayerDriveOnTheValuesReadAndLeavesTheFileAsItWas()
    {
        float fuelSaved;
        using (var s = Open(out var store))
        {
            s.Click(s.Hud.GiftAcceptButton);
            s.Hold(Key.W, 2f);
            fuelSaved = s.Game.gasoline!.gasoline;
            s.Host.World.Dispose();
            store.Dispose();
        }

        // A folder in place of SQLite's shared-memory file: it can read the file but never write it (root included).
        var obstacle = Path.Combine(folder, SqlitePrefsStore.FileName + "-shm");
        // The first store must be closed by now, and the folder must exist before the next one
        // opens.
        Directory.CreateDirectory(obstacle);
        var unsaved = SqlitePrefsStore.OpenOrFallback(folder);
        using (var s = new LevelSession(unsaved, () => clock))
        {
            Assert.NotNull(unsaved.UnsavedReason);
            Assert.Equal(500, s.Parts.Money.Money);
            Assert.True(s.Game.playerInCar);
            var start = s.Game.car!.Position;
            s.Hold(Key.W, 3f);
            Assert.True(System.Numerics.Vector3.Distance(start, s.Game.car.Position) > 8f, "the car did not drive: " + start);
            Assert.True(s.Game.gasoline!.gasoline < fuelSaved);
            Assert.Empty(s.Log.Messages(LogLevel.Error)); // the store said it once, as it opened
            s.Host.World.Dispose();
            ((IDisposable)unsaved).Dispose();
        }
        // Removed so that the last session opens the file normally.
        Directory.Delete(obstacle);

        using (var s = Open(out var store))
        {
            // The second session burned more fuel, so a match with the first session's value shows
            // that its driving did not reach the file.
            Assert.Equal(fuelSaved, s.Game.gasoline!.gasoline, 2);
            s.Host.World.Dispose();
            store.Dispose();
        }
    }
}
