namespace Vire.Platform.Frames;

/// <summary>
/// The seam between the frame loop and whatever shows the scene. The headless loop has none;
/// the desktop player plugs a window in.
/// </summary>
public interface IFrameView
{
    /// <summary>Collects this frame's input and hands it to the scene (pointer clicks reach buttons).</summary>
    void ProcessInput(FrameLoop loop);

    /// <summary>Draws the scene as it stands at the end of the frame.</summary>
    void Draw(FrameLoop loop);
}
