namespace CubeCity.Engine.Timing;

/// <summary>Frame time as the frame loop sees it. Written only by the host's frame loop.</summary>
public sealed class Time(IClock clock)
{
    /// <summary>The fixed physics step, seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    public IClock Clock { get; } = clock;

    /// <summary>Seconds of game time at the start of this frame.</summary>
    public double Now { get; internal set; }

    /// <summary>Seconds since the previous frame (the fixed step inside fixed callbacks).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Frames per second the window loop aims at; -1 means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Longest frame the loop accepts before it clamps, so a stall does not burst hundreds of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    internal bool InFixedStep { get; set; }
}
