using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Levels;

/// <summary>The service screen's widgets: page tabs, each page's choices, the shared Buy and the Leave button.</summary>
public sealed class ServiceUi
{
    public SceneObject Root { get; internal set; } = null!;

    public Dictionary<ServiceStationBuilder.Page, SceneObject> Tabs { get; } = new();

    internal Dictionary<ServiceStationBuilder.Page, Image> TabImages { get; } = new();

    public Dictionary<ServiceStationBuilder.Page, SceneObject> Pages { get; } = new();

    public Dictionary<ServiceStationBuilder.Page, Transform> Containers { get; } = new();

    public ServiceStationBuilder.Page Current { get; internal set; } = ServiceStationBuilder.Page.Repair;

    public PaymentButton Buy { get; internal set; } = null!;

    public Button BuyButton { get; internal set; } = null!;

    public Text BuyLabel { get; internal set; } = null!;

    public Button LeaveButton { get; internal set; } = null!;

    public Slider Tone { get; internal set; } = null!;

    public Slider Clearance { get; internal set; } = null!;

    public InputField Plate { get; internal set; } = null!;

    /// <summary>Whether a pump somewhere lost its nozzle to a car driving off: the repair mends that too.</summary>
    internal Func<bool> NozzleTornOff { get; set; } = () => false;
}
