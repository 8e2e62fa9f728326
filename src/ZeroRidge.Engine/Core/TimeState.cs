namespace ZeroRidge.Engine;

/// <summary>The world's clocks. Scaled time stops at time scale 0; real time never does.</summary>
public sealed class TimeState
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float DefaultMaximumDeltaTime = 0.3333333f;

    float timeScale = 1f;

    /// <summary>Scaled, clamped frame time; inside a physics step it is the fixed step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled game time since start.</summary>
    public double GameTime { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double RealtimeSinceStartup { get; internal set; }
    public double FixedTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;
    public int FrameCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Frames per second the host aims for; -1 leaves it to the host's default.</summary>
    public int TargetFrameRate { get; set; } = -1;
}

/// <summary>Static access to the running world's clocks.</summary>
public static class Time
{
    static TimeState S => World.Current.Time;
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float GameTime => (float)S.GameTime;
    public static float UnscaledTime => (float)S.UnscaledTime;
    public static float RealtimeSinceStartup => (float)S.RealtimeSinceStartup;
    public static float FixedDeltaTime => S.FixedDeltaTime;
    public static int FrameCount => S.FrameCount;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
}
