using Controllers;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace Ship;

/// <summary>
/// The boat and its crew as they will stand at the spawn point, shown on the tap-to-play screen so the player sees
/// what they are about to row before the run starts. It is the boat's look only (the hull, the crew, the follow
/// camera with its rig), taken from the boat's own template without any of its bodies, controls or routines, and
/// it goes the moment the real boat is created in its place.
/// </summary>
public sealed class ShipPreview : Component
{
    public const string ObjectName = "ShipPreview";

    /// <summary>The controller whose boat replaces this look.</summary>
    public GameController Controller = null!;

    /// <summary>Builds the look of the boat at <paramref name="spawn"/>, under <paramref name="parent"/>.</summary>
    public static ShipPreview Place(GameController controller, Transform spawn, Transform parent)
    {
        var world = controller.World;
        // Built under an inactive holder, the template's components are never created: nothing of it runs.
        var holder = world.CreateObject(ObjectName + "Source");
        holder.SetActive(false);
        var source = world.Instantiate(ShipTemplate.Template, holder.Transform);

        var root = world.CreateObject(ObjectName, parent);
        root.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
        var copies = new Dictionary<Transform, Transform> { [source.Transform] = root.Transform };
        var cameras = new List<(VirtualCamera From, GameObject To)>();
        var rigs = new List<(RiverCameraRig From, GameObject To)>();
        CopyLook(source, root, copies, cameras, rigs);
        // The rig first: the cameras follow it, and it places itself (and its aim) on the boat when created.
        foreach (var (from, to) in rigs)
            to.AddComponent<RiverCameraRig>(r =>
            {
                r.Boat = root.Transform;
                r.Aim = from.Aim is { } a && copies.TryGetValue(a, out var aim) ? aim : null!;
                r.LookAhead = from.LookAhead;
                r.HeadingShare = from.HeadingShare;
                r.MaxHeadingLean = from.MaxHeadingLean;
                r.CentreShare = from.CentreShare;
                r.AimAhead = from.AimAhead;
                r.AimHeight = from.AimHeight;
            });
        foreach (var (from, to) in cameras)
        {
            var camera = to.AddComponent<VirtualCamera>();
            camera.Follow = from.Follow is { } f && copies.TryGetValue(f, out var follow) ? follow : null;
            camera.LookAt = from.LookAt is { } l && copies.TryGetValue(l, out var look) ? look : null;
            camera.FollowOffset = from.FollowOffset;
            camera.OffsetSpace = from.OffsetSpace;
            camera.PositionDamping = from.PositionDamping;
            camera.RotationDamping = from.RotationDamping;
            camera.FieldOfView = from.FieldOfView;
        }
        world.DestroyImmediate(holder);
        return root.AddComponent<ShipPreview>(p => p.Controller = controller);
    }

    // The shown parts of the template, object for object at the same local poses; effects and the hidden long camera
    // start inactive in the template and are left out with everything under them.
    private static void CopyLook(GameObject from, GameObject to, Dictionary<Transform, Transform> copies, List<(VirtualCamera, GameObject)> cameras,
        List<(RiverCameraRig, GameObject)> rigs)
    {
        foreach (var child in from.Transform.Children)
        {
            var obj = child.GameObject;
            if (!obj.ActiveSelf) continue;
            var copy = to.CreateChild(obj.Name);
            copy.Transform.LocalPosition = child.LocalPosition;
            copy.Transform.LocalRotation = child.LocalRotation;
            copy.Transform.LocalScale = child.LocalScale;
            copies[child] = copy.Transform;
            if (obj.GetComponent<MeshRenderer>() is { Enabled: true } renderer)
            {
                var shown = copy.AddComponent<MeshRenderer>();
                shown.Mesh = renderer.Mesh;
                shown.Material = renderer.Material;
            }
            if (obj.GetComponent<VirtualCamera>() is { } camera) cameras.Add((camera, copy));
            if (obj.GetComponent<RiverCameraRig>() is { } rig) rigs.Add((rig, copy));
            CopyLook(obj, copy, copies, cameras, rigs);
        }
    }

    public override void OnUpdate()
    {
        if (Controller.ShipController != null) Destroy(GameObject);
    }
}
