using Bootstrap;
using TwinOars.Engine.Audio;
using TwinOars.Engine.Core;
using TwinOars.Engine.Storage;
using TwinOars.Engine.Tweens;
using TwinOars.Engine.UI;

namespace Services.Settings;

/// <summary>
/// The settings panel: the music and sound switches, kept in the store as "Music" and "Sound" (1 on, anything
/// else off), applied on the first frame and at every change; the panel opens and closes with a scale tween.
/// </summary>
public sealed class SettingsService : Component, ISettings
{
    public const string MusicKey = "Music";
    public const string SoundKey = "Sound";
    public const float PanelTweenSeconds = 0.2f;

    public Bootstrapper Bootstrapper = null!;
    public Button? OpenButton;
    public Button? CloseButton;
    public Toggle? MusicToggle;
    public Toggle? SoundToggle;
    public RectTransform PanelRect = null!;

    /// <summary>The music setting read at start (1 on).</summary>
    public int MusicEnabled;

    /// <summary>The sound setting read at start (1 on).</summary>
    public int SoundEnabled;

    public AudioSource MusicAudioSource = null!;

    public void SetBootstrapper(Bootstrapper bootstrapper) => Bootstrapper = bootstrapper;

    public override void OnEnable()
    {
        OpenButton?.OnClick.AddListener(ShowPanel);
        CloseButton?.OnClick.AddListener(HidePanel);
        MusicToggle?.OnValueChanged.AddListener(MusicToggleChanged);
        SoundToggle?.OnValueChanged.AddListener(SoundToggleChanged);
    }

    public override void OnDisable()
    {
        OpenButton?.OnClick.RemoveListener(ShowPanel);
        CloseButton?.OnClick.RemoveListener(HidePanel);
        MusicToggle?.OnValueChanged.RemoveListener(MusicToggleChanged);
        SoundToggle?.OnValueChanged.RemoveListener(SoundToggleChanged);
    }

    public override void OnStart()
    {
        Bootstrapper = World.FindFirst<Bootstrapper>()!;
        // A menu scene loaded again brings its own music source on a start-up copy that removed itself;
        // the switch must drive the live object's source instead.
        if (MusicAudioSource is null || MusicAudioSource.IsDestroyed) MusicAudioSource = Bootstrapper.MusicAudioSource;

        var store = World.Store;
        SoundEnabled = ReadSwitch(store, SoundKey);
        MusicEnabled = ReadSwitch(store, MusicKey);

        bool musicOn = MusicEnabled == 1;
        MusicAudioSource.Enabled = musicOn;
        if (MusicToggle != null) MusicToggle.IsOn = musicOn;

        bool soundOn = SoundEnabled == 1;
        if (SoundToggle != null) SoundToggle.IsOn = soundOn;
        if (soundOn) Bootstrapper.AudioService.EnableSound();
        else Bootstrapper.AudioService.DisableSound();
    }

    /// <summary>The stored switch; a switch never stored before is written as on.</summary>
    private static int ReadSwitch(KeyValueStore store, string key)
    {
        if (store.HasKey(key)) return store.GetInt(key);
        store.SetInt(key, 1);
        return 1;
    }

    public void MusicToggleChanged(bool isOn)
    {
        World.Store.SetInt(MusicKey, isOn ? 1 : 0);
        MusicAudioSource.Enabled = isOn;
    }

    public void SoundToggleChanged(bool isOn)
    {
        World.Store.SetInt(SoundKey, isOn ? 1 : 0);
        if (isOn) Bootstrapper.AudioService.EnableSound();
        else Bootstrapper.AudioService.DisableSound();
    }

    public void ShowPanel()
    {
        Bootstrapper.AudioService.PlayAudio(0);
        PanelRect.GameObject.SetActive(true);
        // A close still running would hide the panel just opened when it completes.
        Tween.StopAll(PanelRect.Transform);
        Tween.Scale(PanelRect.Transform, 1f, PanelTweenSeconds);
    }

    public void HidePanel()
    {
        Bootstrapper.AudioService.PlayAudio(0);
        Tween.StopAll(PanelRect.Transform);
        Tween.Scale(PanelRect.Transform, 0f, PanelTweenSeconds).OnComplete(() => PanelRect.GameObject.SetActive(false));
    }
}
