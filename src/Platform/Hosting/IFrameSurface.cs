namespace Platform.Hosting;

/// <summary>
/// What a host adds around each frame of the <see cref="FrameDriver"/>: the window polls its events, measures the
/// frame and draws it. A run without one (headless) only ticks the world.
/// </summary>
public interface IFrameSurface
{
    /// <summary>Called before each frame, before the world reads its input; false ends the run (the window was closed).</summary>
    bool BeginFrame();

    /// <summary>Length of the coming frame in seconds, for a run without a fixed frame time.</summary>
    float FrameTime();

    /// <summary>
    /// Draws the frame that has just run. With <paramref name="screenshot"/> it also saves the drawn picture to that
    /// file (a full path) and returns whether it was written; without, the return value is not used.
    /// </summary>
    bool EndFrame(World world, string? screenshot);
}
