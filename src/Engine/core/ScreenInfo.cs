namespace TwinOars.Engine.Core;

/// <summary>The size of the game view in pixels, set by the host (the window, or the harness's virtual screen).</summary>
public sealed class ScreenInfo
{
    /// <summary>Width of the game view in pixels (540 until the host says).</summary>
    public int Width { get; private set; } = 540;
    /// <summary>Height of the game view in pixels (960 until the host says).</summary>
    public int Height { get; private set; } = 960;

    /// <summary>Raised after the size changes.</summary>
    public event Action? Resized;

    /// <summary>Sets the size and raises <see cref="Resized"/>; ignored when either side is not positive or nothing changes.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}
