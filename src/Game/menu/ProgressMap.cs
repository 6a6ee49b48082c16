using Bootstrap;
using Replays;
using TwinOars.Engine.Core;
using TwinOars.Engine.Tweens;
using TwinOars.Engine.UI;
using UiColor = TwinOars.Engine.Rendering.Color;

namespace Controllers;

/// <summary>
/// The menu's map of the ten courses: each finished level shows its best stars and best time and can be
/// practised by a tap; the level the record plays next is ringed and pulses, and a tap on it plays it as the
/// play button does. Levels not yet reached are dimmed. Filled in once, when the save record has arrived.
/// </summary>
public sealed class ProgressMap : Component
{
    public static readonly UiColor Done = new(0.3f, 0.78f, 0.42f), Next = new(1f, 0.54f, 0.24f), Ahead = new(0.55f, 0.6f, 0.66f, 0.8f);

    /// <summary>Scene data, one entry per level: its button, face, stars and best-time label; the ring of the next level; the menu.</summary>
    public Button[] Nodes = [];
    public Image[] Faces = [];
    public Image[][] Stars = [];
    public Label[] Times = [];
    public RectTransform? NextRing;
    public MainMenu? Menu;

    private int _next = -1;
    private bool[] _finished = [];

    /// <summary>The level ringed as the next one (the record's), or -1 before the record arrived.</summary>
    public int NextLevel => _next;

    /// <summary>Whether the map offers a practice of <paramref name="level"/>.</summary>
    public bool Practicable(int level) => (uint)level < (uint)_finished.Length && _finished[level] && level != _next;

    public override void OnUpdate()
    {
        var data = Bootstrapper.Instance?.GameData;
        if (data is null) return;
        Enabled = false;
        var bests = World.GetModule<LevelBests>();
        var practice = PracticeRuns.Of(World);
        _next = data.Level;
        _finished = new bool[Nodes.Length];
        for (int level = 0; level < Nodes.Length; level++)
        {
            bool finished = _finished[level] = practice.IsFinished(level);
            int stars = bests?.Stars(level) ?? 0;
            for (int s = 0; s < Stars[level].Length; s++)
            {
                Stars[level][s].Color = s < stars ? FinishStars.Lit : FinishStars.Dim;
                // A level not yet finished shows no stars to earn there: the map stays quiet ahead.
                Stars[level][s].GameObject.SetActive(finished);
            }
            Times[level].Text = bests?.Seconds(level) is { } best ? GameController.FormatRunTime(best) : "";
            Faces[level].Color = level == _next ? Next : finished ? Done : Ahead;
            int at = level;
            Nodes[level].OnClick.AddListener(() => Pressed(at));
        }
        if (NextRing != null && (uint)_next < (uint)Nodes.Length)
        {
            var ring = NextRing.Transform;
            NextRing.AnchoredPosition = Nodes[_next].GetComponent<RectTransform>()!.AnchoredPosition;
            NextRing.GameObject.SetActive(true);
            Tween.Scale(ring, 1.15f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);
        }
    }

    private void Pressed(int level)
    {
        if (level == _next)
        {
            Menu?.OnStartGameButtonClicked();
            return;
        }
        if (!Practicable(level) || !PracticeRuns.Of(World).Start(level)) return;
        // On its way to the course: nothing more to press here.
        foreach (var node in Nodes) node.Interactable = false;
        Menu?.StartGameBtn.GameObject.SetActive(false);
    }
}
