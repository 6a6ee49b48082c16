using Bootstrap;
using Services.Localization;
using TwinOars.Engine.Content;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;

namespace Controllers;

/// <summary>
/// What the player sees while the level of the game scene takes a while to load (content fetched from a slow or
/// stalled server): which file is being fetched and from where, a spinner, and CANCEL, which stops the load and
/// goes back to the menu. A load that ends within <see cref="ShowAfter"/> seconds never shows it.
/// </summary>
public sealed class LevelLoadingPanel : Component
{
    public const string Title = "Loading the level";
    public const string FetchingText = "Downloading {0}";
    public const string CancelCaption = "CANCEL";

    /// <summary>Seconds of real time a load runs before the panel shows (a cached level never flashes it).</summary>
    public const double ShowAfter = 0.5;

    /// <summary>Seconds a dot of the spinner takes to pass to the next.</summary>
    public const float SpinStep = 0.1f;

    /// <summary>Scene data: the panel (hidden while nothing loads), the line naming the file, the spinner's dots, the button.</summary>
    public GameObject Panel = null!;
    public Label Detail = null!;
    public Image[] Dots = [];
    public Button CancelButton = null!;

    private LevelController? _levels;
    private double _loadingSince = double.NaN;
    private string? _shownFetch;
    private int _litDot = -1;
    private bool _cancelled; // the scene is on its way out: the cancelled load may take a frame or two to end

    public override void OnEnable()
    {
        CancelButton.OnClick.AddListener(Cancel);
        _levels = World.FindFirst<Bootstrapper>()?.LevelController;
    }

    public override void OnDisable() => CancelButton.OnClick.RemoveListener(Cancel);

    public override void OnUpdate()
    {
        double now = Time.RealTime;
        if (_cancelled) return;
        if (_levels?.LoadingKey is null)
        {
            _loadingSince = double.NaN;
            if (Panel.ActiveSelf) Panel.SetActive(false);
            return;
        }
        if (double.IsNaN(_loadingSince)) _loadingSince = now;
        if (now - _loadingSince < ShowAfter) return;
        if (!Panel.ActiveSelf)
        {
            Panel.SetActive(true);
            _shownFetch = null;
            World.Log.Info($"Level {_levels.LoadingKey} still loading after {ShowAfter:0.0} s: the loading screen is shown");
        }
        var groups = World.GetModule<AssetGroups>();
        var fetching = groups?.Fetching;
        if (!ReferenceEquals(fetching, _shownFetch))
        {
            _shownFetch = fetching;
            if (fetching is null) Detail.Text = "";
            else LocalizedText.Show(Detail, FetchingText, $"{fetching} ({groups!.Source.Description})");
        }
        // The spinner: one bright dot going round, real time, so it turns while the game clock stands still.
        int lit = (int)((now - _loadingSince) / SpinStep) % Math.Max(1, Dots.Length);
        if (lit == _litDot) return;
        _litDot = lit;
        for (int i = 0; i < Dots.Length; i++)
        {
            int behind = (lit - i + Dots.Length) % Dots.Length;
            Dots[i].Color = new Color(1f, 1f, 1f, behind == 0 ? 1f : MathF.Max(0.15f, 0.8f - 0.15f * behind));
        }
    }

    /// <summary>Stops the load and goes back to the menu.</summary>
    public void Cancel()
    {
        if (_levels is null || _cancelled) return;
        _cancelled = true;
        World.FindFirst<Bootstrapper>()?.AudioService?.PlayAudio(0);
        if (_levels.CancelLoad()) World.Log.Info("The player cancelled the level load");
        Panel.SetActive(false);
        World.Time.TimeScale = 1f;
        World.Scenes.LoadScene(GameSetup.MenuScene);
    }
}
