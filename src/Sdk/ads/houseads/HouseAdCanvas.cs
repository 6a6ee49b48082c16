using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;

namespace Tavrin.Fenwork.HouseAds;

/// <summary>
/// The network's screens, drawn with the engine's UI on one canvas above every other (banners, the full-screen ad,
/// the consent form and the debugger). Laid out for a 1080 x 1920 portrait reference, shown whole at any window
/// shape; banners span the window's width. Made once, kept across scene loads.
/// </summary>
internal sealed partial class HouseAdCanvas
{
    /// <summary>Above the game's and the SDK's own canvases.</summary>
    public const int SortOrder = 30000;

    public const float BannerHeight = HouseAdNetwork.BannerHeight;
    public const float BannerWidth = HouseAdNetwork.BannerWidth;

    private const string Disc = "Circle";

    private static readonly Color Ink = Color.FromBytes(0x1B, 0x26, 0x33);
    private static readonly Color AdMark = Color.FromBytes(0xFF, 0xD2, 0x3F);

    private readonly HouseAdNetwork _network;
    private readonly GameObject _root;
    private FullscreenView? _fullscreen;
    private ConsentView? _consent;
    private DebuggerView? _debugger;

    public HouseAdCanvas(HouseAdNetwork network, World world)
    {
        _network = network;
        _root = world.CreateObject("HouseAdCanvas");
        var canvas = _root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var scaler = _root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.Mode = ScreenMatchMode.Expand;
        _root.DontDestroyOnLoad();
    }

    public bool IsDebuggerShown => _debugger?.Root.ActiveSelf == true;

    /// <summary>Each frame (real time): the full-screen ad's countdowns and the debugger's lines.</summary>
    public void Update(float dt)
    {
        _fullscreen?.Update();
        _debugger?.Update(dt);
    }

    public BannerView CreateBanner(HouseAdNetwork.BannerAd banner) => new(this, banner);

    public void ShowFullscreen(HouseAdNetwork.FullscreenAd ad, HouseAdSettings settings) =>
        (_fullscreen ??= new FullscreenView(this)).Open(ad, settings);

    public void HideFullscreen() => _fullscreen?.Root.SetActive(false);

    public void ShowConsent() => BringUp((_consent ??= new ConsentView(this)).Root);

    public void HideConsent() => _consent?.Root.SetActive(false);

    public void ShowDebugger() => (_debugger ??= new DebuggerView(this)).Open();

    // The screen opened last covers the others (a test ad over the debugger).
    private static void BringUp(GameObject screen)
    {
        screen.Transform.SetAsLastSibling();
        screen.SetActive(true);
    }

    // ---- building blocks ----

    private static RectTransform Rect(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = parent.CreateChild(name).AddComponent<RectTransform>();
        rect.Set(anchor, anchor, pivot, position, size);
        return rect;
    }

    private static RectTransform Centred(GameObject parent, string name, Vector2 position, Vector2 size) =>
        Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), position, size);

    private static Image Fill(GameObject obj, Color color, bool raycast)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    private static Image Box(GameObject parent, string name, Vector2 position, Vector2 size, Color color, string? sprite = null)
    {
        var image = Fill(Centred(parent, name, position, size).GameObject, color, raycast: false);
        image.Sprite = sprite;
        return image;
    }

    private static Label Text(GameObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color,
        TextAlignment alignment = TextAlignment.Center)
    {
        var label = Centred(parent, name, position, size).GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A screen-covering layer that stops every press and key from reaching the game below.</summary>
    private GameObject Layer(string name, Color shade)
    {
        var obj = _root.CreateChild(name);
        obj.AddComponent<RectTransform>().Stretch();
        Fill(obj, shade, raycast: true);
        obj.AddComponent<HouseScreenFocus>();
        return obj;
    }

    /// <summary>A rounded pill with its caption on top; it is a button of its own unless <paramref name="button"/> is false.</summary>
    private static (Button? Button, Image Face, Label Caption) Pill(GameObject parent, string name, Vector2 position, Vector2 size, Color color,
        string caption, float fontSize, Color captionColor, bool button = true)
    {
        var obj = Centred(parent, name, position, size).GameObject;
        var face = Fill(obj, color, raycast: button);
        face.Sprite = HouseSprites.Pill(parent.World, size.X, size.Y);
        var label = Text(obj, "Caption", caption, Vector2.Zero, size, fontSize, captionColor);
        return (button ? obj.AddComponent<Button>() : null, face, label);
    }

    /// <summary>The little "Ad" mark every ad carries, top left.</summary>
    private static void Mark(GameObject parent, Vector2 position, float scale)
    {
        var box = Box(parent, "AdMark", position, new Vector2(70, 44) * scale, AdMark);
        Text(box.GameObject, "Text", "Ad", Vector2.Zero, new Vector2(70, 44) * scale, 30 * scale, Ink);
    }

    // Whole seconds as text, made once, so countdowns allocate nothing while they run.
    private static readonly string[] Numbers = MakeNumbers(100);

    private static string[] MakeNumbers(int count)
    {
        var numbers = new string[count];
        for (int i = 0; i < count; i++) numbers[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return numbers;
    }

    private static string Number(int value) => value >= 0 && value < Numbers.Length ? Numbers[value] : "…";
}
