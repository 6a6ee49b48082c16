/*
 * Keeps idle, inactive icons in a queue that the constructor fills. FlyIconFromWorld takes one
 * out, places it over the item's screen position and starts a move and a pulse; when the move
 * completes, Arrive puts the icon back and credits the receiver. In between, only the running
 * tweens refer to the icon, so a move stopped early would neither return it nor credit the item.
 */
using System.Numerics;
using Services.Audio;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Tweens;
using TwinOars.Engine.UI;

namespace Services.CollectAnimation;

/// <summary>
/// Flies an item's icon across the screen from where the item was to its counter, pulsing on the way, from a pool
/// of icons (20 made up front, one more for each flight that finds the pool empty); credits the item on arrival.
/// Item numbers: 0 coin, 1 pepper, 2 anchor, 3 propeller.
/// </summary>
public sealed class CollectAnimationService
{
    public const float FlightSeconds = 0.6f;
    public const float PulseScale = 1.5f;

    private readonly RectTransform targetUI;
    private readonly RectTransform canvasRect;
    private readonly Camera mainCamera;
    private readonly Template iconUIPrefab;
    private readonly Queue<Image> iconPool = new();
    private readonly Transform parentForPool;
    private readonly int poolSize;

    public IAudioService AudioService;

    public CollectAnimationService(RectTransform targetUI, RectTransform canvasRect, Camera mainCamera, Template iconUIPrefab, IAudioService audioService)
    {
        this.targetUI = targetUI;
        this.canvasRect = canvasRect;
        this.mainCamera = mainCamera;
        this.iconUIPrefab = iconUIPrefab;
        AudioService = audioService;
        parentForPool = canvasRect.Transform;
        poolSize = 20;
        for (int i = 0; i < poolSize; i++)
        {
            var icon = CreateIcon();
            icon.GameObject.SetActive(false);
            iconPool.Enqueue(icon);
        }
    }

    /// <summary>Idle icons waiting in the pool.</summary>
    public int IdleCount => iconPool.Count;

    public void FlyIconFromWorld(int itemID, ICollectReceiver gc, string icon, Vector3 worldPos, bool collecting, RectTransform? customTarget)
    {
        // The collecting flag picks only this departure sound: 2 for a coin, 1 for the other
        // items, 8 when false. The item is credited on arrival either way.
        if (itemID is >= 0 and <= 3)
            AudioService.PlayAudio(collecting ? (itemID == 0 ? 2 : 1) : 8);

        var screen = mainCamera.WorldToScreenPoint(worldPos);
        var local = canvasRect.ScreenToLocal(new Vector2(screen.X, screen.Y));

        var image = iconPool.Count > 0 ? iconPool.Dequeue() : CreateIcon();
        image.RectTransform.AnchoredPosition = local;
        image.Sprite = icon;
        image.GameObject.SetActive(true);

        var destination = (customTarget ?? targetUI).Transform.Position;
        var t = image.Transform;
        Tween.Move(t, destination, FlightSeconds).SetEase(Ease.InOutQuad).OnComplete(() => Arrive(image, gc, itemID));
        // Two legs of 0.3 s: up to 1.5, then back to the starting scale just as the 0.6 s flight
        // ends. Nothing else resets the scale before the icon is reused.
        Tween.Scale(t, PulseScale, FlightSeconds / 2).SetEase(Ease.InOutSine).SetLoops(2, LoopMode.Yoyo);
    }

    private void Arrive(Image image, ICollectReceiver gc, int itemID)
    {
        image.GameObject.SetActive(false);
        iconPool.Enqueue(image);
        // Tested after the icon is back in the pool, so an unknown number still flies and frees
        // its icon, but without sound or credit. It also leaves 3 as the sole value reaching the
        // default case.
        if (itemID is < 0 or > 3) return;
        AudioService.PlayAudio(3);
        switch (itemID)
        {
            case 0: gc.AddCoin(); break;
            case 1: gc.AddPepper(); break;
            case 2: gc.AddAnchor(); break;
            default: gc.AddPropeller(); break;
        }
    }

    private Image CreateIcon()
    {
        var obj = canvasRect.World.Instantiate(iconUIPrefab, parentForPool);
        return obj.GetComponent<Image>() ?? throw new InvalidOperationException($"icon template '{iconUIPrefab.Name}' has no image");
    }
}
