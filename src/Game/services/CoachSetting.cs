using Controllers;
using TwinOars.Engine.UI;

namespace Services.Settings;

/// <summary>
/// The settings panel's coach switch: on while the first run's coach still has steps to show. Switching it on
/// shows every step again, each when it is next due; switching it off marks them all done.
/// </summary>
public sealed class CoachSetting : TwinOars.Engine.Core.Component
{
    /// <summary>Scene data: the switch.</summary>
    public Toggle? CoachToggle;

    private Action<bool>? _changed;

    public override void OnEnable()
    {
        if (CoachToggle is null) return;
        _changed ??= Changed;
        CoachToggle.OnValueChanged.AddListener(_changed);
    }

    public override void OnDisable()
    {
        if (CoachToggle != null && _changed != null) CoachToggle.OnValueChanged.RemoveListener(_changed);
    }

    public override void OnStart()
    {
        // A store without the key is a fresh install: its coach is still to come.
        if (CoachToggle != null) CoachToggle.IsOn = !Coach.AllStepsDone(World.Store);
    }

    private void Changed(bool isOn)
    {
        var store = World.Store;
        if (isOn == !Coach.AllStepsDone(store)) return;
        if (isOn) Coach.ShowAgain(store);
        else store.SetInt(Coach.StoreKey, Coach.AllDone);
    }
}
