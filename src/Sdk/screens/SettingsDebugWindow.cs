using System.Globalization;
using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;

namespace Tavrin.Fenwork;

/// <summary>
/// The testers' hidden tool window, opened by a double tap on the SDK settings panel's version line. It asks
/// once per installation for the game's identifier as a password, then offers the ad mediation's debugger, a
/// forced A/B sample (which wipes every stored value and quits) and a list of debug entries any code can add.
/// </summary>
public sealed class SettingsDebugWindow : BaseManager
{
    /// <summary>Title of the tool that changes the interstitials' cool-down.</summary>
    public const string InterstitialDelayEntry = "Change Interstitial Delay";
    /// <summary>Title of the tool that changes the time scale.</summary>
    public const string TimescaleEntry = "Change Timescale";
    /// <summary>The character the password field shows for each one typed.</summary>
    public const char PasswordDot = '•';

    /// <summary>Space between two entries of the list, in canvas units.</summary>
    public const float EntrySpacing = 130f;

    /// <summary>Pre-fills the value editor of an entry.</summary>
    public delegate string CurrentValueSetter();

    /// <summary>The password prompt.</summary>
    public GameObject pwdPopup = null!;
    /// <summary>The password field.</summary>
    public InputField pwdInput = null!;
    /// <summary>The password prompt's cancel button.</summary>
    public Button bPwdCancel = null!;
    /// <summary>The password prompt's OK button.</summary>
    public Button bPwdOk = null!;
    /// <summary>The window of tools.</summary>
    public GameObject cheatsWindow = null!;
    /// <summary>The close button.</summary>
    public Button bClose = null!;
    /// <summary>The template of a tool's button.</summary>
    public Template pfDebugButton = null!;
    /// <summary>The list of tools.</summary>
    public Transform cheatsContent = null!;
    /// <summary>The ad network's debugger button.</summary>
    public Button bMediationDebugger = null!;
    /// <summary>The "Choose A/B sample" button.</summary>
    public Button bChooseAB = null!;
    /// <summary>The A/B sample chooser.</summary>
    public GameObject abInputWindow = null!;
    /// <summary>The list of samples.</summary>
    public Dropdown abDropdown = null!;
    /// <summary>The sample chooser's cancel button.</summary>
    public Button bAbCancel = null!;
    /// <summary>The sample chooser's OK button.</summary>
    public Button bAbOk = null!;
    /// <summary>The prompt of a tool that asks for a value.</summary>
    public GameObject customInputWindow = null!;
    /// <summary>That prompt's field.</summary>
    public InputField customInput = null!;
    /// <summary>That prompt's cancel button.</summary>
    public Button bInputCancel = null!;
    /// <summary>That prompt's OK button.</summary>
    public Button bInputOk = null!;

    /// <summary>What the open prompt does with the value given.</summary>
    public Action<string>? _currentInputAction;

    private int _entries;

    /// <summary>Wires the window; run once by the settings panel's first frame, while the window is still hidden.</summary>
    public void Init()
    {
        bClose.OnClick.AddListener(Close);
        bPwdCancel.OnClick.AddListener(Close);
        pwdInput.MaskCharacter = PasswordDot;
        pwdInput.OnValueChanged.AddListener(_ => pwdInput.TextColor = Color.Black);
        bPwdOk.OnClick.AddListener(CheckPassword);
        bMediationDebugger.OnClick.AddListener(() => veskManager?.adsManager?.ShowMediationDebugger());
        InitSampleChooser();
        bInputCancel.OnClick.AddListener(() => customInputWindow.SetActive(false));
        bInputOk.OnClick.AddListener(ApplyInput);

        AddInputCustomDebug(InterstitialDelayEntry,
            text => RequireAds().delayInterstitialOverride = ParseNumber(text),
            () =>
            {
                var ads = veskManager?.adsManager;
                float delay = ads != null && ads.delayInterstitialOverride >= 0 ? ads.delayInterstitialOverride : Config.InterstitialInterval;
                return delay.ToString(CultureInfo.InvariantCulture);
            });
        AddInputCustomDebug(TimescaleEntry,
            text => Time.TimeScale = ParseNumber(text),
            () => Time.TimeScale.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The engine's activation callback.</summary>
    public override void OnEnable() => Reset();

    /// <summary>Locked (the prompt) or unlocked (the tools) as stored; the chooser and the editor closed.</summary>
    public void Reset()
    {
        bool unlocked = VeskDataManager.GetDebugOpened();
        // A password typed at an earlier opening is not kept on screen or in memory.
        pwdInput.SetTextWithoutNotify("");
        pwdInput.TextColor = Color.Black;
        pwdPopup.SetActive(!unlocked);
        cheatsWindow.SetActive(unlocked);
        abInputWindow.SetActive(false);
        customInputWindow.SetActive(false);
    }

    /// <summary>Whether the entered text is the game's identifier (exact, case-sensitive), checked in constant time.</summary>
    public bool IsPasswordValid() => SecretCheck.Matches(pwdInput.Text, Config.gameVeskId);

    /// <summary>A copy of the entry template in the list, with <paramref name="buttonTitle"/> and no listeners.</summary>
    public Button CreateButton(string buttonTitle)
    {
        var obj = Instantiate(pfDebugButton, cheatsContent);
        obj.Name = buttonTitle;
        if (obj.GetComponent<RectTransform>() is { } rect)
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, rect.AnchoredPosition.Y + _entries * EntrySpacing);
        _entries++;
        var button = obj.GetComponent<Button>() ?? obj.AddComponent<Button>();
        button.OnClick.RemoveAllListeners();
        var label = obj.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null) label.Text = buttonTitle;
        return button;
    }

    /// <summary>A tap on <paramref name="button"/> opens the value editor, pre-filled, applying with <paramref name="onValidate"/>.</summary>
    public void SetupCustomWindow(Button button, Action<string>? onValidate, CurrentValueSetter? currentValue)
    {
        button.OnClick.AddListener(() =>
        {
            customInputWindow.SetActive(true);
            customInput.Text = currentValue?.Invoke() ?? "";
            _currentInputAction = onValidate;
        });
    }

    /// <summary>Adds an entry that opens the value editor; null when the SDK's settings panel is not there.</summary>
    public static Button? AddInputCustomDebug(string buttonTitle, Action<string>? onValidate, CurrentValueSetter? currentValue)
    {
        var window = Current;
        if (window is null) return null;
        var button = window.CreateButton(buttonTitle);
        window.SetupCustomWindow(button, onValidate, currentValue);
        return button;
    }

    /// <summary>Adds an entry that runs <paramref name="onClick"/>; null when the SDK's settings panel is not there.</summary>
    public static Button? AddDirectCustomDebug(string buttonTitle, Action? onClick)
    {
        var window = Current;
        if (window is null) return null;
        var button = window.CreateButton(buttonTitle);
        button.OnClick.AddListener(() => onClick?.Invoke());
        return button;
    }

    private static SettingsDebugWindow? Current => VeskManager.instance?.settingManager?.debugWindow;

    private static VeskConfig Config => veskManager?.veskConfig ?? new VeskConfig();

    private void Close() => GameObject.SetActive(false);

    private void CheckPassword()
    {
        if (!IsPasswordValid())
        {
            pwdInput.TextColor = new Color(1, 0, 0, 1);
            return;
        }
        VeskDataManager.SetDebugOpened(true);
        pwdInput.SetTextWithoutNotify("");
        pwdPopup.SetActive(false);
        cheatsWindow.SetActive(true);
    }

    private void InitSampleChooser()
    {
        var samples = Config.ABSamples;
        if (samples.Count == 0)
        {
            bChooseAB.Interactable = false;
            return;
        }
        abDropdown.ClearOptions();
        var options = new List<string>(samples.Count + 1) { "control" };
        options.AddRange(samples);
        abDropdown.AddOptions(options);
        bChooseAB.OnClick.AddListener(() => abInputWindow.SetActive(true));
        bAbCancel.OnClick.AddListener(() => abInputWindow.SetActive(false));
        bAbOk.OnClick.AddListener(ApplySample);
    }

    // Starts the next launch as a new player in the chosen sample: everything stored goes, the game included.
    private void ApplySample()
    {
        var option = abDropdown.Options[abDropdown.Value];
        Tavrin.ADataManager.DeleteAll(true);
        VeskDataManager.SetPlayerSample(ABTestingManager.ConvertSample(Config, option, false));
        World.Store.Flush();
        World.Quit();
    }

    // A value that does not parse throws here, inside the apply action: the setting stays, the error is
    // logged and the editor stays open for another try.
    private void ApplyInput()
    {
        _currentInputAction?.Invoke(customInput.Text);
        customInputWindow.SetActive(false);
    }

    private static float ParseNumber(string text)
    {
        float value = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite(value)) throw new FormatException($"\"{text}\" is not a finite number");
        return value;
    }

    private static AdsManager RequireAds() => veskManager?.adsManager ?? throw new InvalidOperationException("the SDK has no ad manager");
}
