namespace Orvik.Platform.Engine;

/// <summary>The running world's clocks, for game code.</summary>
public static class Time
{
    private static WorldTime Now => World.Current?.Time ?? (idle ??= new());

    // Clocks read or set with no world running belong to the thread, never to another game.
    [ThreadStatic] private static WorldTime? idle;

    public static float DeltaTime => Now.DeltaTime;

    public static float UnscaledDeltaTime => Now.UnscaledDeltaTime;

    public static float PhysicsStep
    {
        get => Now.PhysicsStep;
        set => Now.PhysicsStep = value;
    }

    public static float GameTime => (float)Now.GameTime;

    public static double GameTimeDouble => Now.GameTime;

    public static float RealTime => (float)Now.RealTime;

    public static float TimeSinceLevelLoad => Now.TimeSinceLevelLoad;

    public static float TimeScale
    {
        get => Now.TimeScale;
        set => Now.TimeScale = value;
    }

    public static long FrameCount => Now.FrameCount;

    public static bool InPhysicsStep => Now.InPhysicsStep;
}
