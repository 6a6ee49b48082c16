using TwinOars.Engine.Core;
using TwinOars.Engine.Input;

namespace Tavrin.Fenwork.HouseAds;

/// <summary>
/// On the root of each of the network's screens: while one is shown it has the player's whole attention, as an ad
/// covering a phone's screen does, so the game's input actions hear nothing (a key pressed to get past an ad must not
/// spend the game's items). The actions switched off are switched back on when the last screen closes.
/// </summary>
internal sealed class HouseScreenFocus : Component
{
    // Per world: the screens shown now and the actions they switched off.
    private sealed class Focus : WorldModule
    {
        public int Shown;
        public readonly List<InputAction> Disabled = new();
    }

    public override void OnEnable()
    {
        var focus = World.GetModule<Focus>() ?? World.AddModule(new Focus());
        if (focus.Shown++ > 0) return;
        var actions = InputSystem.Of(World).Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            if (!actions[i].Enabled) continue;
            actions[i].Enabled = false;
            focus.Disabled.Add(actions[i]);
        }
    }

    public override void OnDisable()
    {
        var focus = World.GetModule<Focus>();
        if (focus is null || focus.Shown == 0 || --focus.Shown > 0) return;
        foreach (var action in focus.Disabled) action.Enabled = true;
        focus.Disabled.Clear();
    }
}
