using System.Numerics;
using Raylib_cs;
using Vire.Platform.Frames;
using Vire.Platform.Logging;
using Vire.Scenes;
using RlColor = Raylib_cs.Color;

namespace Vire.Desktop.Rendering;

/// <summary>
/// The player's window: shows the scene on the 1280×720 reference canvas, scaled uniformly to
/// the window with bars on the spare sides, and turns mouse clicks on the canvas into button
/// presses. Main thread only; at most one per process (the graphics library has one window).
/// </summary>
internal sealed partial class RaylibView : IPlayerWindow
{
    public const int InitialWidth = 1280;
    public const int InitialHeight = 720;

    private readonly FontAtlas _font;
    private readonly ShaderLibrary _shaders = new();
    private readonly Texture2D _white;
    private Vector2? _pointer;
    private MouseButtonEvents? _buttons;
    private bool _disposed;

    private RaylibView(FontAtlas font)
    {
        _font = font;
        var pixel = Raylib.GenImageColor(1, 1, RlColor.White);
        _white = Raylib.LoadTextureFromImage(pixel);
        Raylib.UnloadImage(pixel);
    }

    /// <summary>Opens the window and loads the font with <paramref name="codepoints"/>.</summary>
    /// <param name="hidden">Open it unseen (tests draw off screen).</param>
    /// <exception cref="PlayerStartException">No window could be opened.</exception>
    public static RaylibView Open(string title, IReadOnlyCollection<int> codepoints, bool hidden = false)
    {
        using (DisplayCheck.Connect())
        {
            // The library goes on into its graphics set-up even when its windowing layer failed to
            // start, and crashes there; started first, the layer's failure is reported instead.
            WindowingLayer.Start();
            GraphicsLog.Install();

            // No vertical sync: the player paces frames itself, so --fps means the same with or without a window.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (hidden ? ConfigFlags.HiddenWindow : 0));
            Raylib.InitWindow(InitialWidth, InitialHeight, title);
        }

        if (!Raylib.IsWindowReady())
        {
            throw new PlayerStartException("cannot open a window (see the graphics messages above; --headless runs without one)");
        }

        // The emulated device has no Escape key; only closing the window ends the run from outside.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        return new RaylibView(FontAtlas.Load(FontAtlas.DefaultPath, codepoints));
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    private CanvasTransform Transform =>
        CanvasTransform.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), StartupScene.Width, StartupScene.Height);

    public void ProcessInput(FrameLoop loop)
    {
        var transform = Transform;
        _pointer = transform.ToCanvas(Raylib.GetMousePosition());

        // Every click since the last frame counts, however quick; each lands where it was let go.
        _buttons ??= MouseButtonEvents.Attach();
        foreach (var click in _buttons.TakeClicks())
        {
            if (transform.ToCanvas(click) is { } point)
            {
                ClickRouter.Dispatch(loop.Scene, point.X, point.Y);
            }
        }
    }

    public void Draw(FrameLoop loop)
    {
        Raylib.BeginDrawing();
        Render(loop);
        Raylib.EndDrawing();
    }

    public bool SaveScreenshot(FrameLoop loop, string path)
    {
        var fullPath = Path.GetFullPath(path);
        Raylib.BeginDrawing();
        Render(loop);

        // Read the back buffer before it is shown: after the swap its content is undefined.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool saved;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
            saved = Raylib.ExportImage(image, fullPath);
        }
        catch (IOException error)
        {
            Log.Error($"Screenshot: cannot create the folder of {fullPath}: {error.Message}");
            saved = false;
        }
        catch (UnauthorizedAccessException error)
        {
            Log.Error($"Screenshot: cannot create the folder of {fullPath}: {error.Message}");
            saved = false;
        }

        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        if (saved)
        {
            Log.Info("Screenshot saved to " + fullPath);
        }
        else
        {
            Log.Error("Screenshot: could not write " + fullPath);
        }

        return saved;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _buttons?.Dispose();
        _shaders.Dispose();
        _font.Dispose();
        Raylib.UnloadTexture(_white);
        Raylib.CloseWindow();
    }

    private void Render(FrameLoop loop)
    {
        Raylib.ClearBackground(RlColor.Black);
        var transform = Transform;
        if (transform.Scale <= 0)
        {
            return;
        }

        var camera = new Camera2D { Offset = new Vector2(transform.OffsetX, transform.OffsetY), Zoom = transform.Scale };
        var (x, y, width, height) = transform.CanvasInWindow;
        Raylib.BeginMode2D(camera);
        Raylib.BeginScissorMode((int)MathF.Round(x), (int)MathF.Round(y), (int)MathF.Round(width), (int)MathF.Round(height));
        DrawScene(loop.Scene);
        Raylib.EndScissorMode();
        Raylib.EndMode2D();
    }
}
