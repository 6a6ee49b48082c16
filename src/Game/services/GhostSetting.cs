using TwinOars.Engine.UI;

namespace Services.Settings;

/// <summary>
/// The settings panel's ghost switch: whether a run of a level with a kept best shows the ghost of that best run.
/// Kept in the store as "Ghosts" like the music and sound switches (1 on, anything else off; 1 written on the
/// first start), and applied from the next run on.
/// </summary>
public sealed class GhostSetting : TwinOars.Engine.Core.Component
{
    public const string Key = Replays.RunRecorder.GhostsKey;

    /// <summary>Scene data: the switch.</summary>
    public Toggle? GhostToggle;

    private Action<bool>? _changed;

    /// <summary>Whether ghosts are on in <paramref name="store"/> (on when never set).</summary>
    public static bool IsOn(TwinOars.Engine.Storage.KeyValueStore store) => !store.HasKey(Key) || store.GetInt(Key) == 1;

    public override void OnEnable()
    {
        if (GhostToggle is null) return;
        _changed ??= Changed;
        GhostToggle.OnValueChanged.AddListener(_changed);
    }

    public override void OnDisable()
    {
        if (GhostToggle != null && _changed != null) GhostToggle.OnValueChanged.RemoveListener(_changed);
    }

    public override void OnStart()
    {
        var store = World.Store;
        if (!store.HasKey(Key)) store.SetInt(Key, 1);
        if (GhostToggle != null) GhostToggle.IsOn = IsOn(store);
    }

    private void Changed(bool isOn) => World.Store.SetInt(Key, isOn ? 1 : 0);
}
