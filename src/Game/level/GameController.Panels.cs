using TwinOars.Engine.Tweens;
using TwinOars.Engine.UI;
using static Utils.Enums;

namespace Controllers;

// The pause and finish panels: each pops in and freezes the game once grown; the pause panel closes again.
public sealed partial class GameController
{
    public const float PanelTweenSeconds = 0.2f;

    /// <summary>Whether the pause panel is open or opening (its scene object is active).</summary>
    public bool IsPausePanelShown => PausePanel.GameObject.ActiveSelf;

    public void OpenPausePanel()
    {
        if (CurrentState == GameStates.Gameover) return;
        Bootstrapper.AudioService.PlayAudio(0);
        // A shrink still running would switch the panel off under the open one.
        Tween.StopAll(PausePanel.Transform);
        Grow(PausePanel, Ease.OutQuad);
    }

    public void ClosePausePanel()
    {
        Bootstrapper.AudioService.PlayAudio(0);
        // A grow still running would freeze the game after this close; stopped first, the time scale stays 1.
        Tween.StopAll(PausePanel.Transform);
        Time.TimeScale = 1f;
        var panel = PausePanel.GameObject;
        Tween.Scale(PausePanel.Transform, 0f, PanelTweenSeconds).SetLoops(1, LoopMode.Restart)
            .OnComplete(() => panel.SetActive(false));
    }

    public void OpenFinishPanel()
    {
        Bootstrapper.AudioService.PlayAudio(0);
        Grow(FinishPanel, Ease.InOutBounce);
    }

    private void Grow(RectTransform panel, Ease ease)
    {
        panel.GameObject.SetActive(true);
        var time = Time;
        Tween.Scale(panel.Transform, 1f, PanelTweenSeconds).SetEase(ease).SetLoops(1, LoopMode.Restart)
            .OnComplete(() => time.TimeScale = 0f);
    }
}
