namespace Orvik.Game.Freeride;

/// <summary>A car on order at the dealership, whose delivery a watched video can skip.</summary>
public interface IDeliveredCar
{
    void OnCarDelivered();
}
