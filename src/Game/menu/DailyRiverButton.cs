using TwinOars.Engine.Core;
using TwinOars.Engine.UI;

namespace Controllers;

/// <summary>
/// The menu's daily river button: shown once the day's course has passed its playtest (<see cref="DailyRivers"/>),
/// it starts the day's river as the play button starts a level. Sits on the button's always-active holder.
/// </summary>
public sealed class DailyRiverButton : Component
{
    public const string ObjectName = "DailyButton";

    public Button Button = null!;

    public override void OnEnable() => Button.OnClick.AddListener(Play);

    public override void OnDisable() => Button.OnClick.RemoveListener(Play);

    public override void OnUpdate()
    {
        bool offered = DailyRivers.Of(World) is { Offer: not null, Playing: null };
        if (Button.GameObject.ActiveSelf != offered) Button.GameObject.SetActive(offered);
    }

    private void Play()
    {
        if (DailyRivers.Of(World)?.Start() == true) Button.GameObject.SetActive(false);
    }
}
