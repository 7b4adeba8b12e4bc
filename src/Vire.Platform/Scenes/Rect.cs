namespace Vire.Platform.Scenes;

/// <summary>An axis-aligned rectangle on the 1280×720 reference canvas.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}
