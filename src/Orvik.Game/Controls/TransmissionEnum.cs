namespace Orvik.Game.Controls;

/// <summary>Position of the manual gear selector; also the index into its pictures.</summary>
public enum TransmissionEnum
{
    D = 0,
    N = 1,
    R = 2,
}
