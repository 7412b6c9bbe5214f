/*
 * Carries the figures of one load step from RunStep to the table and the final verdict.
 */
namespace Orvik.Bench.Net;

internal sealed record StepResult(
    int Cars, int Rooms, long Sent, long Received, long Expected, double P50Ms, double P99Ms, double MaxMs,
    double? ServerCpuPercent, double BenchCpuPercent, double WireBytesPerUpdate, double DatagramsPerUpdate, long ServerDropped,
    double P999Ms, int Collections)
{
    /// <summary>
    /// 693 received of 700 expected gives 1.0; rooms of one car expect nothing and give 0.
    /// </summary>
    public double LossPercent => Expected == 0 ? 0 : 100.0 * (Expected - Received) / Expected;
}
