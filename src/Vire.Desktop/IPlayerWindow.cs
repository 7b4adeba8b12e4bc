using Vire.Platform.Frames;

namespace Vire.Desktop;

/// <summary>A window that shows the frame loop's scene. Main thread only.</summary>
internal interface IPlayerWindow : IFrameView, IDisposable
{
    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>
    /// Draws the scene once more, as the last frame showed it, and saves that picture to
    /// <paramref name="path"/>. Returns false (having logged why) when it could not be saved.
    /// </summary>
    bool SaveScreenshot(FrameLoop loop, string path);
}
