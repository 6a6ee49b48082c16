using System.Numerics;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.UI;

/// <summary>
/// A UI canvas drawn as a screen overlay on top of the 3D view. Its rectangle covers the screen; with a
/// <see cref="CanvasScaler"/> on the same object, one canvas unit is <see cref="ScaleFactor"/> pixels.
/// Canvases draw in <see cref="SortOrder"/> (higher on top), then in the order they became active; a canvas
/// under another canvas is an ordinary element of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    private RectTransform? _rect;

    /// <summary>Canvases with a higher order draw on top and are hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>The canvas's rectangle, added to its object when missing.</summary>
    public RectTransform RectTransform => _rect ??= EnsureRect();

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            var screen = World.Screen;
            return scaler is { Enabled: true } ? scaler.ScaleFactorFor(screen.Width, screen.Height) : 1f;
        }
    }

    /// <summary>The canvas rectangle's size in canvas units: the screen divided by the scale factor.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(World.Screen.Width / s, World.Screen.Height / s);
        }
    }

    /// <summary>True when no enabled canvas is above this one in the hierarchy.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is { Enabled: true }) return false;
            }
            return true;
        }
    }

    /// <summary>Makes sure the object has its rectangle.</summary>
    public override void OnCreate() => _ = RectTransform;

    /// <summary>Places a root canvas on the screen and registers it with the world's UI, which lays it out and hit-tests it each frame.</summary>
    public override void OnEnable()
    {
        PlaceOnScreen();
        UiModule.Of(World).Register(this);
    }

    // Destroying a live canvas disables it first, so this is the one place it leaves the UI.
    /// <summary>Takes the canvas out of the world's UI; it is neither drawn nor pressed.</summary>
    public override void OnDisable() => World.GetModule<UiModule>()?.Unregister(this);

    /// <summary>Puts the canvas object where screen pixels are its world units: pivot on the screen, scaled, unrotated.</summary>
    internal void PlaceOnScreen()
    {
        if (!IsRootCanvas) return;
        var t = Transform;
        var screen = World.Screen;
        var pivot = RectTransform.Pivot;
        var pos = new Vector3(screen.Width * pivot.X, screen.Height * pivot.Y, 0f);
        if (t.Position != pos) t.Position = pos;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        float s = ScaleFactor;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var scale = new Vector3(
            parentScale.X == 0 ? s : s / parentScale.X,
            parentScale.Y == 0 ? s : s / parentScale.Y,
            parentScale.Z == 0 ? 1 : 1 / parentScale.Z);
        if (t.LocalScale != scale) t.LocalScale = scale;
    }

    private RectTransform EnsureRect()
    {
        var rect = RectTransform.Of(GameObject);
        rect.OwnCanvas = this;
        return rect;
    }
}
