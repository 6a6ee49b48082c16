using System.Collections;
using System.Numerics;
using Tavrin.Fenwork;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using TwinOars.Engine.Routines;

namespace Jumper;

/// <summary>
/// The jumper: runs right at a steady speed, jumps on the one button, lands on ground, falls into gaps and stops
/// at blocks. Starts the SDK's run when the level is placed and ends it, lost or finished, with the game's own
/// record of the run.
/// </summary>
public sealed class Runner : Component
{
    public const float Speed = 6f;
    public const float JumpSpeed = 9f;
    public const float Gravity = 24f;
    public const float HalfWidth = 0.4f;

    private Piece[] _level = [];
    private float _finish;
    private Transform _camera = null!;
    private Hud _hud = null!;
    private Progress _progress = null!;
    private Vector2 _position;
    private float _upSpeed;
    private bool _grounded = true;
    private bool _over;
    private bool _jumpAsked;
    private int _jumps;
    private float _seconds;

    public void Setup(Piece[] level, float finish, Transform camera, Hud hud, InputAction jump, Progress progress)
    {
        (_level, _finish, _camera, _hud, _progress) = (level, finish, camera, hud, progress);
        jump.Started += OnJump;
        Place();
    }

    public override void OnStart() => VeskManager.instance?.OnGameStarted(_progress.Level);

    public override void OnDestroy()
    {
        InputSystem.Of(World).FindAction(LevelBuilder.JumpAction)!.Started -= OnJump;
    }

    private void OnJump(InputContext _) => _jumpAsked = true;

    public override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (_over || dt <= 0) return;
        _seconds += dt;
        if (_progress.Autoplay && _grounded && Autopilot.ShouldJump(_level, _position.X)) _jumpAsked = true;
        if (_jumpAsked && _grounded)
        {
            _upSpeed = JumpSpeed;
            _grounded = false;
            _jumps++;
        }
        _jumpAsked = false;

        float wasY = _position.Y;
        _position.X += Speed * dt;
        if (!_grounded)
        {
            _upSpeed -= Gravity * dt;
            _position.Y += _upSpeed * dt;
        }
        bool overGround = _level.Any(p => !p.Block && p.From <= _position.X && _position.X <= p.To);
        if (_grounded && !overGround) _grounded = false; // walked off an edge
        // Lands only from above: once below the ground's top, the jumper is falling into the gap.
        if (!_grounded && overGround && _position.Y <= 0 && wasY >= -0.05f)
        {
            _position.Y = 0;
            _upSpeed = 0;
            _grounded = true;
        }
        Place();

        if (HitsBlock()) Lose("Bonk! Try again");
        else if (_position.Y < -4) Lose("Fell! Try again");
        else if (_position.X >= _finish) Win();
    }

    private bool HitsBlock() =>
        _level.Any(p => p.Block && _position.X + HalfWidth > p.From && _position.X - HalfWidth < p.To && _position.Y < p.Height);

    private void Place()
    {
        Transform.Position = new Vector3(_position.X, _position.Y, 0);
        // From the front: the camera looks down -Z, so the run goes left to right.
        _camera.Position = new Vector3(_position.X + 4, 3f, 13);
        _camera.EulerAngles = new Vector3(8, 180, 0);
    }

    private JumpRun Record(string ending) => new(_progress.Level, _jumps, Math.Round(_seconds, 2), _progress.Attempt, ending);

    private void Lose(string message)
    {
        _over = true;
        _hud.Status.Text = message;
        World.Log.Info($"Jumper: level {_progress.Level + 1} lost at x={_position.X:0.0}: {message}");
        VeskManager.instance?.OnGameFinished(false, Record(message.StartsWith("Bonk", StringComparison.Ordinal) ? "block" : "gap"), JumperJson.Default.JumpRun);
        _progress.Attempt++;
        StartRoutine(After(1f, () => World.Scenes.LoadScene(JumperGame.LevelScene)));
    }

    private void Win()
    {
        _over = true;
        bool last = _progress.Level % LevelBuilder.Levels.Length == LevelBuilder.Levels.Length - 1;
        _hud.Status.Text = last ? "All three levels cleared!" : "Level cleared!";
        VeskManager.instance?.OnGameFinished(true, Record("finish"), JumperJson.Default.JumpRun);
        World.Log.Info($"Jumper: level {_progress.Level + 1} cleared in {_seconds:0.00} s with {_jumps} jumps");
        _progress.Level = (_progress.Level + 1) % LevelBuilder.Levels.Length;
        _progress.Attempt = 1;
        // Between levels the SDK may show an interstitial (its cool-down permitting); the next level loads when it
        // closes, or at once when none is shown.
        StartRoutine(After(1f, () =>
        {
            void Next() => World.Scenes.LoadScene(JumperGame.LevelScene);
            if (VeskManager.instance?.adsManager is { } ads) ads.ShowInterstitial(Next);
            else Next();
        }));
    }

    private static IEnumerator After(float seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }
}

/// <summary>The bot of --autoplay: jumps a little before each gap and so that it tops each block.</summary>
public static class Autopilot
{
    public static bool ShouldJump(Piece[] level, float x)
    {
        float airDistance = 2 * Runner.JumpSpeed / Runner.Gravity * Runner.Speed;
        foreach (var p in level)
        {
            // A block: the top of the jump over its middle. A gap: the edge of the ground it starts at.
            float at = p.Block ? (p.From + p.To) / 2 - airDistance / 2 : p.To - 0.5f;
            float until = p.Block ? p.From - Runner.HalfWidth : p.To;
            if (!p.Block && !level.Any(q => !q.Block && q.From > p.To - 0.01f && q.From < p.To + 6)) continue; // the last ground
            if (x >= at && x < until) return true;
        }
        return false;
    }
}
