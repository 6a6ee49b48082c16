using TwinOars.Engine.Core;

namespace TwinOars.Engine.Cameras;

/// <summary>
/// Keeps the world's cameras, virtual cameras and brains. After the frame's after-frame callbacks (so targets have
/// moved) it updates every active virtual camera, picks the live one, lets each brain move its camera there and then
/// each occlusion fader fade what stands in front of its target.
/// Virtual cameras follow in scaled time: they freeze with the game at time scale 0.
/// </summary>
public sealed class CameraSystem : WorldModule
{
    private readonly List<Camera> _cameras = new();
    private readonly List<VirtualCamera> _virtualCameras = new();
    private readonly List<CameraBrain> _brains = new();
    private readonly List<OcclusionFader> _faders = new();
    private long _stamp;

    /// <summary>The world's camera system, added when missing.</summary>
    public static CameraSystem Of(World world) => world.GetModule<CameraSystem>() ?? world.AddModule(new CameraSystem());

    /// <summary>Live cameras in activation order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The first live camera tagged "MainCamera", else the first live camera, else null.</summary>
    public Camera? Main
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].CompareTag(Camera.MainCameraTag)) return _cameras[i];
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>The active virtual camera with the highest priority; among equals the most recently activated.</summary>
    public VirtualCamera? LiveCamera
    {
        get
        {
            VirtualCamera? best = null;
            for (int i = 0; i < _virtualCameras.Count; i++)
            {
                var v = _virtualCameras[i];
                if (best is null || v.Priority > best.Priority || (v.Priority == best.Priority && v.ActivationStamp > best.ActivationStamp))
                    best = v;
            }
            return best;
        }
    }

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(VirtualCamera v)
    {
        Stamp(v);
        if (!_virtualCameras.Contains(v)) _virtualCameras.Add(v);
    }

    internal void Remove(VirtualCamera v) => _virtualCameras.Remove(v);
    internal void Stamp(VirtualCamera v) => v.ActivationStamp = ++_stamp;

    internal void Add(CameraBrain b) { if (!_brains.Contains(b)) _brains.Add(b); }
    internal void Remove(CameraBrain b) => _brains.Remove(b);

    internal void Add(OcclusionFader f) { if (!_faders.Contains(f)) _faders.Add(f); }
    internal void Remove(OcclusionFader f) => _faders.Remove(f);

    /// <summary>
    /// After all of a frame's updates: moves the virtual cameras toward their targets, drives each brain from the live one, then the occlusion
    /// faders.
    /// </summary>
    public override void OnLateUpdate()
    {
        float dt = World.Time.DeltaTime;
        for (int i = 0; i < _virtualCameras.Count; i++) _virtualCameras[i].UpdateState(dt);
        var live = LiveCamera;
        for (int i = 0; i < _brains.Count; i++) _brains[i].Apply(live, dt);
        // After the brains: a fader looks from where its camera is drawn from this frame.
        for (int i = 0; i < _faders.Count; i++) _faders[i].Apply(dt);
    }
}
