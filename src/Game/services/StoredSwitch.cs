using TwinOars.Engine.Core;
using TwinOars.Engine.UI;

namespace Services.Settings;

/// <summary>
/// A settings switch kept in the store under <see cref="Key"/> (1 on, anything else off; 1 written on the first
/// start), shown by its toggle and read where it matters, from the next use on.
/// </summary>
public sealed class StoredSwitch : Component
{
    /// <summary>Scene data: the store key and the switch.</summary>
    public string Key = "";
    public Toggle? Toggle;

    private Action<bool>? _changed;

    /// <summary>Whether <paramref name="key"/> is on in the running world's store (on when never set).</summary>
    public static bool IsOn(World world, string key) => !world.Store.HasKey(key) || world.Store.GetInt(key) == 1;

    public override void OnEnable()
    {
        if (Toggle is null) return;
        _changed ??= isOn => World.Store.SetInt(Key, isOn ? 1 : 0);
        Toggle.OnValueChanged.AddListener(_changed);
    }

    public override void OnDisable()
    {
        if (Toggle != null && _changed != null) Toggle.OnValueChanged.RemoveListener(_changed);
    }

    public override void OnStart()
    {
        if (!World.Store.HasKey(Key)) World.Store.SetInt(Key, 1);
        if (Toggle != null) Toggle.IsOn = IsOn(World, Key);
    }
}
