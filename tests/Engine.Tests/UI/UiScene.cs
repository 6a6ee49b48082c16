using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.UI;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.UI;

/// <summary>A headless game with one scaled canvas and helpers to place elements on it.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 540, int height = 960, float match = 0f)
    {
        Game = HeadlessWorld.StartEmpty();
        Game.World.Screen.Resize(width, height);
        var obj = Game.World.CreateObject("Canvas");
        Canvas = obj.AddComponent<Canvas>();
        Scaler = obj.AddComponent<CanvasScaler>();
        Scaler.MatchWidthOrHeight = match;
    }

    public HeadlessWorld Game { get; }
    public World World => Game.World;
    public Canvas Canvas { get; }
    public CanvasScaler Scaler { get; }

    /// <summary>An element anchored at the canvas's top-left, pivot top-left, at a canvas-unit position and size.</summary>
    public RectTransform Element(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var obj = World.CreateObject(name, parent ?? Canvas.Transform);
        var rect = obj.AddComponent<RectTransform>();
        rect.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rect;
    }

    /// <summary>An element placed as by <see cref="Element(string, float, float, float, float, Transform?)"/>, carrying a new <typeparamref name="T"/>.</summary>
    public T Element<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Component, new() =>
        Element(name, x, y, w, h, parent).GameObject.AddComponent<T>();

    /// <summary>A control: an element with a raycast-target image, then a <typeparamref name="T"/> on the same object.</summary>
    public T Control<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Component, new() =>
        Element<Image>(name, x, y, w, h, parent).GameObject.AddComponent<T>();

    public Button Button(string name, float x, float y, float w, float h, Transform? parent = null) =>
        Control<Button>(name, x, y, w, h, parent);

    public void Dispose() => Game.Dispose();
}
