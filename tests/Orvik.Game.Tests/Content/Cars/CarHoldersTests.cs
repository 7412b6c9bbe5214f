/*
 * Checks two small car components in a headless host: GarageHolder, which keeps a car's garage
 * place in Prefs under its own key, and the lamp lenses, which take over the Enabled state of
 * their Light. The constructor gives Prefs a new in-memory store for each test, so no stored place
 * carries over.
 */
using Orvik.Game.Content.Cars;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.Content.Cars;

/// <summary>The small components a car template carries: its garage place and its blinking lamp lenses.</summary>
public class CarHoldersTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public CarHoldersTests() => Prefs.Store = new MemoryPrefsStore();

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void GaragePlaceIsKeptUnderTheCarsOwnKey()
    {
        Prefs.SetInt("garage_position_3", 4);
        var holder = new SceneObject("Ridge").AddComponent<GarageHolder>(g => g.PrefsTag = "garage_position_3");
        Assert.Equal(4, holder.position); // read when enabled
        Assert.Equal(4, holder.Position);

        holder.SetGaragePosition(-1);
        // The fallback of 99 differs from the stored -1, so a key that was never written cannot
        // pass for an empty place.
        Assert.Equal(-1, Prefs.GetInt("garage_position_3", 99));

        holder.targetPosition = 2;
        holder.ApplyTargetPosition();
        Assert.Equal(2, holder.Position);
        Assert.Equal(2, Prefs.GetInt("garage_position_3", 99));
        Assert.False(Prefs.HasKey("garage_position"));
    }

    [Fact]
    public void WithNothingStoredTheTemplatesPlaceCounts()
    {
        var starter = new SceneObject("Kestrel").AddComponent<GarageHolder>(g => { g.PrefsTag = "garage_position_0"; g.position = 0; });
        var other = new SceneObject("Comet").AddComponent<GarageHolder>(g => g.PrefsTag = "garage_position_7");
        Assert.Equal(0, starter.Position);
        Assert.Equal(-1, other.Position);
        // Reading Position falls back to the component's own value, 0 here and -1 when left unset,
        // without writing that value to the store.
        Assert.False(Prefs.HasKey("garage_position_0"));
    }

    [Fact]
    public void TurnSignalLensesFollowTheirBlinkingLight()
    {
        var def = CarCatalog.Get(0);
        var car = CarModelBuilder.Build(def);
        var signal = car.GetComponent<CarModelParts>()!.leftLight!;
        signal.SetActive(true);
        host.Step();
        var light = signal.GetComponent<Light>()!;
        var lens = signal.GetComponentInChildren<MeshRenderer>()!;
        // A signal just shown starts its blinking dark.
        Assert.False(light.Enabled);
        Assert.False(lens.Enabled);

        light.Enabled = true;
        host.Step();
        Assert.True(lens.Enabled);

        light.Enabled = false;
        host.Step();
        Assert.False(lens.Enabled);

        light.Enabled = true;
        host.Step();
        Assert.True(lens.Enabled);

        // Hidden and shown again with the light off, the lenses stay dark.
        light.Enabled = false;
        // No step runs between switching the light off and hiding the signal, so the lens was last
        // updated while lit and has to catch up with the light after being shown again.
        signal.SetActive(false);
        signal.SetActive(true);
        host.Step();
        Assert.False(lens.Enabled);
    }
}
