/*
 * Turns the bytes of a level file and its style file into a LevelDefinition, which ReadTemplate
 * hands on to CourseBuilder. Read goes top down, and the order matters: the style comes before the
 * props whose materials it must contain, and the river before the spawn, finish and elements that
 * are tested against it. Each JSON object is closed with EndObject once its keys are read, so a
 * key that belongs elsewhere stops the read. Elements with colliders are also reported to one
 * ColliderCrowding, checked once after the last element. Failed checks surface as
 * ContentException.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TwinOars.Engine.Content;
using TwinOars.Engine.Core;
using TwinOars.Engine.Serialization;

namespace Courses;

/// <summary>
/// Reads and checks level files (format in content/README.md). Everything is checked before anything is
/// built; the first problem ends the read with the file and field named. Pure: safe off the main thread.
/// </summary>
public static class LevelFileReader
{
    /// <summary>The level format this build reads.</summary>
    public const int SchemaVersion = 1;

    /// <summary>Catalog type of level groups.</summary>
    public const string ContentType = "level";

    /// <summary>
    /// Limit for each axis in both directions, used for river points and for all positions.
    /// </summary>
    public const float MaxCoordinate = 5000;
    /// <summary>
    /// Largest change of heading between two neighbouring river segments, where 0 is straight on.
    /// </summary>
    public const float MaxTurnDegrees = 75;

    /// <summary>
    /// Taken from the controller's constant, so the reach worked out for slide traps follows a
    /// change made there.
    /// </summary>
    private const float ObstaclesSlide = Obstacles.ObstaclesController.SlideDistance;

    /// <summary>The asset reader for level groups: the level as a template to instantiate.</summary>
    public static object ReadTemplate(AssetFiles files)
    {
        // The group's key doubles as the name the level must carry.
        var level = Read(files.Group.Asset.Path, files.Asset, files.Get, files.Group.Key);
        return CourseBuilder.CreateTemplate(level);
    }

    /// <summary>Parses and checks one level file; <paramref name="getFile"/> returns a dependency's bytes by catalog path.</summary>
    public static LevelDefinition Read(string fileName, byte[] bytes, Func<string, byte[]> getFile, string expectedName)
    {
        // Fields read below look into this document, which is disposed on return; the definition
        // keeps only strings, numbers and vectors taken out of it.
        using var doc = Parse(fileName, bytes);
        var root = VersionedRoot(fileName, doc);
        var name = root.Text("name", 64);
        // An exact, case-sensitive match.
        if (name != expectedName) throw root.Get("name").Error($"'{name}' does not match its group key '{expectedName}'");

        var stylePath = root.Text("style", 240);
        // The path goes to getFile just as the level file writes it. Problems found in the style
        // are reported under the style's file name, not the level's.
        var style = ReadStyle(stylePath, getFile(stylePath));

        var riverField = root.Object("river");
        // Half of this width decides what counts as on the river, and the whole is the default
        // width of the finish and of checkpoints.
        float width = riverField.Number("width", 4, 40);
        var path = new List<Vector2>();
        foreach (var p in riverField.Items("path", 2, 400))
        {
            var xz = p.AsVector(2, MaxCoordinate);
            var point = new Vector2(xz[0], xz[1]);
            // Keeps every segment at a usable length: TurnAt normalizes segments and
            // DistanceToCentre divides by their squared length, so two equal points would give
            // NaN.
            if (path.Count > 0 && Vector2.Distance(path[^1], point) < 1) throw p.Error("is less than 1 m from the point before");
            if (path.Count > 1)
            {
                // A turn needs two earlier points and is measured at the middle one, but the error
                // names the new point. For (0,0), (0,20), (5,40) the directions are (0,1) and
                // about (0.24,0.97), a turn of 14 degrees; a right angle is refused.
                float turn = RiverDefinition.TurnAt(path[^2], path[^1], point) * 180 / MathF.PI;
                if (turn > MaxTurnDegrees) throw p.Error($"turns the river by {turn:0} degrees; at most {MaxTurnDegrees:0} are allowed");
            }
            path.Add(point);
        }
        riverField.EndObject();
        var river = new RiverDefinition(width, path);

        var banksField = root.Object("banks");
        var banks = new BankDefinition(banksField.Number("height", 0.2f, 20), banksField.Number("width", 0.5f, 50));
        banksField.EndObject();

        var spawnField = root.Object("spawn");
        // Spawn and finish must state their yaw, unlike elements, where it defaults to 0.
        var spawn = new PlacementDefinition(OnRiver(spawnField, river), spawnField.Number("yaw", -360, 360));
        spawnField.EndObject();

        var finishField = root.Object("finish");
        var finish = new FinishDefinition(OnRiver(finishField, river), finishField.Number("yaw", -360, 360),
            finishField.Number("width", 1, 100, width));
        finishField.EndObject();

        var props = new List<PropDefinition>();
        var coins = new List<PickupDefinition>();
        var peppers = new List<PickupDefinition>();
        var checkpoints = new List<GateDefinition>();
        var deadZones = new List<DeadZoneDefinition>();
        var ramps = new List<RampDefinition>();
        var spheres = new List<SphereDefinition>();
        var winds = new List<WindDefinition>();
        var bonuses = new List<BonusDefinition>();
        var traps = new List<TrapDefinition>();
        // Collects the path, position and half-size of elements that get a collider; nothing is
        // judged until Check, after the loop.
        var crowding = new ColliderCrowding();
        // A level without this key is valid and gets empty lists.
        if (root.Has("elements"))
        {
            foreach (var e in root.Items("elements", 0, 5000))
            {
                var kind = e.Text("kind", 40);
                switch (kind)
                {
                    // ReadProp is given the collector because only it knows whether the prop has a
                    // collider.
                    case "prop": props.Add(ReadProp(e, style, crowding)); break;
                    case "coin":
                    {
                        var c = new PickupDefinition(PickupAt(e, river));
                        coins.Add(c);
                        crowding.Add(e.Path, c.Position, new Vector3(CourseBuilder.PickupRadius));
                        break;
                    }
                    case "pepper":
                    {
                        var p = new PickupDefinition(PickupAt(e, river));
                        peppers.Add(p);
                        crowding.Add(e.Path, p.Position, new Vector3(CourseBuilder.PickupRadius));
                        break;
                    }
                    case "checkpoint":
                    {
                        var g = new GateDefinition(OnRiver(e, river), Yaw(e), e.Number("width", 1, 100, width));
                        checkpoints.Add(g);
                        // Half the width is used along both X and Z because yaw may turn the gate
                        // either way: a 10 m gate counts as 5 m to each side on both axes.
                        crowding.Add(e.Path, g.Position, new Vector3(g.Width / 2, CourseBuilder.GateHeight / 2, g.Width / 2));
                        break;
                    }
                    case "deadzone":
                    {
                        // Dead zones, spheres, winds, traps and props are not tested against the
                        // river; their positions only have to stay within MaxCoordinate.
                        var d = new DeadZoneDefinition(e.Vec3("position", MaxCoordinate), Yaw(e), Size(e, 0.1f, 2000), Flag(e, "visible", true));
                        deadZones.Add(d);
                        crowding.Add(e.Path, d.Position, d.Size / 2);
                        break;
                    }
                    case "ramp":
                    {
                        var r = new RampDefinition(OnRiver(e, river), Yaw(e), e.Number("width", 1, 40), e.Number("length", 1, 40),
                            e.Number("angle", 5, 45), e.Number("jumpForce", 0, 10000), e.Number("forwardForce", 0, 10000));
                        ramps.Add(r);
                        crowding.Add(e.Path, r.Position, new Vector3(r.Width / 2, 2, r.Length / 2));
                        break;
                    }
                    case "sphere":
                    {
                        var b = new SphereDefinition(e.Vec3("position", MaxCoordinate), e.Number("radius", 0.3f, 10), SphereType(e),
                            e.Number("force", 0, 1_000_000));
                        spheres.Add(b);
                        crowding.Add(e.Path, b.Position, new Vector3(b.Radius));
                        break;
                    }
                    case "wind":
                    {
                        var w = new WindDefinition(e.Vec3("position", MaxCoordinate), Yaw(e), Size(e, 0.5f, 2000), e.Number("force", 0, 100_000));
                        winds.Add(w);
                        crowding.Add(e.Path, w.Position, w.Size / 2);
                        break;
                    }
                    case "bonus":
                    {
                        var b = new BonusDefinition(OnRiver(e, river), e.Number("radius", 0.5f, 20), e.Integer("amount", 1, 1000));
                        bonuses.Add(b);
                        crowding.Add(e.Path, b.Position, new Vector3(b.Radius));
                        break;
                    }
                    case "trap":
                    {
                        var t = ReadTrap(e);
                        traps.Add(t);
                        // A moving trap's reach is all the ground it sweeps.
                        float reach = t.Group == TrapGroup.Slide ? t.Size.Length() / 2 + ObstaclesSlide : t.Length;
                        // The same reach is used on all three axes. A slide block of size (2,1,1)
                        // has a half diagonal of about 1.22 m, to which the slide distance is
                        // added; a spin or swing trap with length 4 reaches 4 m.
                        crowding.Add(e.Path, t.Position, new Vector3(reach));
                        break;
                    }
                    // Get is called again only to put the path of "kind" in the message.
                    default: throw e.Get("kind").Error($"unknown element kind '{kind}'");
                }
                // Runs after the case has read its keys, so a key of another kind, such as
                // "radius" on a coin, is an unknown field. A new case must read all its keys
                // before this point.
                e.EndObject();
            }
        }
        // The schemaVersion key was read in VersionedRoot through the same key set, so it is not
        // reported here. Unknown top-level keys are reported before any crowding problem.
        root.EndObject();
        crowding.Check(root.File);

        return new LevelDefinition
        {
            Name = name, River = river, Banks = banks, Spawn = spawn, Finish = finish, Style = style, Props = props,
            Coins = coins, Peppers = peppers, Checkpoints = checkpoints, DeadZones = deadZones, Ramps = ramps,
            Spheres = spheres, Winds = winds, Bonuses = bonuses, Traps = traps,
        };
    }

    /// <summary>
    /// Reads "position" and requires it to lie within half the river's width of the centre line,
    /// edge included. With a width of 10 on a straight stretch along Z at X 0, X 5 passes and X 5.1
    /// fails. Distance is taken to the nearest segment, so a point slightly past either end of the
    /// path can still pass.
    /// </summary>
    private static Vector3 OnRiver(JsonField owner, RiverDefinition river)
    {
        var pos = owner.Vec3("position", MaxCoordinate);
        if (pos.Y < -2 || pos.Y > 10) throw owner.Get("position").Error("height must be -2 to 10 m");
        if (river.DistanceToCentre(new Vector2(pos.X, pos.Z)) > river.Width / 2)
            throw owner.Get("position").Error("is not on the river");
        return pos;
    }

    /// <summary>A coin or pepper: over the river, at most 10 m up (default 0.8 m, where the boat passes).</summary>
    private static Vector3 PickupAt(JsonField e, RiverDefinition river)
    {
        // The height must be written in the file: Vec3 demands three numbers and nothing is filled
        // in here.
        var pos = e.Vec3("position", MaxCoordinate);
        if (pos.Y < 0 || pos.Y > 10) throw e.Get("position").Error("height must be 0 to 10 m");
        if (river.DistanceToCentre(new Vector2(pos.X, pos.Z)) > river.Width / 2) throw e.Get("position").Error("is not on the river");
        return pos;
    }

    private static float Yaw(JsonField e) => e.Number("yaw", -360, 360, 0);

    /// <summary>
    /// Vec3 only limits each axis to plus or minus max; the check against min is what rules out
    /// negative sizes.
    /// </summary>
    private static Vector3 Size(JsonField e, float min, float max)
    {
        var size = e.Vec3("size", max);
        if (size.X < min || size.Y < min || size.Z < min) throw e.Get("size").Error($"every axis must be at least {min}");
        return size;
    }

    private static bool Flag(JsonField e, string name, bool fallback)
    {
        // Checked first because Get throws on a missing key. A present value must be a real JSON
        // boolean: 1 or "true" is refused.
        if (!e.Has(name)) return fallback;
        var f = e.Get(name);
        return f.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw f.Error("expected true or false"),
        };
    }

    private static Utils.Enums.ObstacleTypes SphereType(JsonField e) =>
        e.Choice("type", ("yellow", Utils.Enums.ObstacleTypes.YellowSphere), ("red", Utils.Enums.ObstacleTypes.RedSphere));

    /// <summary>
    /// Reads only the measure that suits the group. The other one stays unread, so "length" on a
    /// slide trap or "size" on a spin trap is later refused as an unknown field, and the definition
    /// holds zero for it.
    /// </summary>
    private static TrapDefinition ReadTrap(JsonField e)
    {
        var group = e.Choice("group", ("spin", TrapGroup.Spin), ("slide", TrapGroup.Slide), ("swing", TrapGroup.Swing));
        var effect = e.Choice("effect", TrapEffect.Push, ("push", TrapEffect.Push), ("deadly", TrapEffect.Deadly));
        var position = e.Vec3("position", MaxCoordinate);
        float yaw = Yaw(e);
        // A block is sized; a beam or an arm has a length.
        float length = 0;
        var size = Vector3.Zero;
        if (group == TrapGroup.Slide) size = Size(e, 0.2f, 40);
        else length = e.Number("length", 1, 30);
        // The arm hangs its full length below the pivot, so a lower pivot would take its end below
        // height 0. A pivot at 4 m with an arm of 3.5 m passes; one at 3 m does not.
        if (group == TrapGroup.Swing && position.Y < length)
            throw e.Get("position").Error($"the pivot at {position.Y:0.##} m is lower than the arm's length of {length:0.##} m");
        return new TrapDefinition(group, position, yaw, length, size, effect);
    }

    /// <summary>
    /// Reads one prop and, if it has a collider, reports its half-size to the collector: a cylinder
    /// scaled (2,3,2) counts as (1,3,1), because the unit cylinder is already 2 m high. Rotation
    /// does not enter into that size.
    /// </summary>
    private static PropDefinition ReadProp(JsonField e, CourseStyle style, ColliderCrowding crowding)
    {
        var shape = e.Choice("shape", ("box", PropShape.Box), ("sphere", PropShape.Sphere), ("cylinder", PropShape.Cylinder));
        var material = e.Text("material", 40);
        // Looks only at colours the style file names; the element defaults do not count here.
        if (!style.Colors.ContainsKey(material)) throw e.Get("material").Error($"'{material}' is not a material of the course style");
        var collider = e.Choice("collider", PropCollider.None,
            ("none", PropCollider.None), ("solid", PropCollider.Solid), ("trigger", PropCollider.Trigger));
        var scale = e.Vec3("scale", 1000, Vector3.One);
        // A zero or negative axis is refused, which also keeps the half-size below positive.
        if (scale.X <= 0 || scale.Y <= 0 || scale.Z <= 0) throw e.Get("scale").Error("every axis must be above 0");
        var position = e.Vec3("position", MaxCoordinate);
        // Unit primitives: a box and a sphere span 1 m, a cylinder 1 m across and 2 m high.
        if (collider != PropCollider.None) crowding.Add(e.Path, position, scale * (shape == PropShape.Cylinder ? new Vector3(0.5f, 1, 0.5f) : new Vector3(0.5f)));
        // An unnamed prop takes its shape word as its name, such as "box".
        return new PropDefinition(
            e.Text("name", e.Text("shape"), 64), shape, position, e.Vec3("rotation", 360, Vector3.Zero),
            scale, material, e.Text("tag", "Untagged", 40), collider);
    }

    /// <summary>Parses and checks the shared course style file.</summary>
    public static CourseStyle ReadStyle(string fileName, byte[] bytes)
    {
        using var doc = Parse(fileName, bytes);
        var root = VersionedRoot(fileName, doc);
        var materials = root.Object("materials");
        var colors = new Dictionary<string, string>(StringComparer.Ordinal);
        // Material names are free, so they are taken from the file itself instead of a fixed list.
        foreach (var m in materials.Value.EnumerateObject())
        {
            // Read back through the field and not from the enumerated property, to get the kind
            // and length checks and to mark the name as read for EndObject.
            var text = materials.Text(m.Name, 9);
            if (!IsHexColor(text)) throw materials.Get(m.Name).Error($"'{text}' is not a #RRGGBB colour");
            // Assigned by index because a duplicated name comes round twice; Add would throw on
            // the second.
            colors[m.Name] = text;
        }
        materials.EndObject();
        root.EndObject();
        // Checked last, once all colours are collected; extra materials are allowed.
        foreach (var required in CourseStyle.RequiredMaterials)
            if (!colors.ContainsKey(required)) throw materials.Error($"the material '{required}' is missing");
        return new CourseStyle(colors);
    }

    /// <summary>
    /// Parsing serves only as a test; the colour is kept as the text that was written, in either
    /// letter case.
    /// </summary>
    private static bool IsHexColor(string s) =>
        s.Length == 7 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _);

    /// <summary>The file's top object, after checking it is one and has this build's schema version.</summary>
    private static JsonField VersionedRoot(string fileName, JsonDocument doc)
    {
        // Only the bare file name is kept, so errors read "WarmUp.json: ..." without its folder.
        var root = JsonField.Root(System.IO.Path.GetFileName(fileName), doc.RootElement);
        if (root.Value.ValueKind != JsonValueKind.Object) throw root.Error("expected an object");
        // The wide range lets older and newer version numbers through to the clearer message
        // below. This comes before other fields are read, so a file in another format is reported
        // as such and not by its first odd key.
        int version = root.Integer("schemaVersion", 0, int.MaxValue);
        if (version != SchemaVersion) throw root.Get("schemaVersion").Error($"is {version}, this build reads {SchemaVersion}");
        return root;
    }

    /// <summary>
    /// Gives the caller a document that the caller must dispose. The document reads from the given
    /// array for as long as it lives, so the bytes must not change meanwhile.
    /// </summary>
    private static JsonDocument Parse(string fileName, byte[] bytes)
    {
        var file = System.IO.Path.GetFileName(fileName);
        JsonDocument doc;
        // Nesting deeper than 16 levels also raises JsonException and is reported as invalid JSON.
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e) { throw new ContentException($"{file}: not valid JSON ({e.Message})"); }
        // Done up front because GetString throws InvalidOperationException on text it cannot
        // decode, which would escape without a file or field name.
        if (JsonText.FindInvalidText(doc.RootElement) is { } where)
        {
            // No caller will receive this document, so it is released here before the throw.
            doc.Dispose();
            throw new ContentException($"{file}: {where}: text that is not valid UTF-8 or UTF-16");
        }
        return doc;
    }
}
