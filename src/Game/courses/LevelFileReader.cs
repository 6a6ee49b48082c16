/*
 * Turns the JSON bytes of a level or style file into checked definitions, and throws at the first
 * problem. ReadTemplate passes a catalog group through Read and hands the result to CourseBuilder.
 * Read goes in order of need: version and name, then the style, then the river, because spawn,
 * finish and elements are checked against the river. Each element is read by the kind registered
 * under its name, and crowding is judged once all are in. No state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TwinOars.Engine.Content;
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

    /// <summary>Most bytes a level file (or its style) may have when read from a folder.</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>Deepest nesting of arrays and objects a level file may have.</summary>
    public const int MaxDepth = 16;

    /// <summary>
    /// Shared by river points and by element, spawn and finish positions, so changing it moves the
    /// limit for all of them.
    /// </summary>
    public const float MaxCoordinate = 5000;
    /// <summary>
    /// Applies to one joint, not a whole bend: a 90 degree bend passes as two joints of 45.
    /// </summary>
    public const float MaxTurnDegrees = 75;

    /// <summary>The asset reader for level groups: the level as a template to instantiate.</summary>
    public static object ReadTemplate(AssetFiles files)
    {
        // The group key is also the name the file must carry, so renaming one means renaming the
        // other.
        var level = Read(files.Group.Asset.Path, files.Asset, files.Get, files.Group.Key);
        return CourseBuilder.CreateTemplate(level);
    }

    /// <summary>Parses and checks one level file; <paramref name="getFile"/> returns a dependency's bytes by catalog path.</summary>
    public static LevelDefinition Read(string fileName, byte[] bytes, Func<string, byte[]> getFile, string expectedName)
    {
        // The document is disposed on return, so nothing put in the definition may still hold a
        // JSON element from it.
        using var doc = Parse(fileName, bytes);
        var root = VersionedRoot(fileName, doc);
        var name = root.Text("name", 64);
        if (name != expectedName) throw root.Get("name").Error($"'{name}' does not match its group key '{expectedName}'");

        var stylePath = root.Text("style", 240);
        var style = ReadStyle(stylePath, getFile(stylePath));

        var riverField = root.Object("river");
        float width = riverField.Number("width", 4, 40);
        var path = new List<Vector2>();
        foreach (var p in riverField.Items("path", 2, 400))
        {
            var xz = p.AsVector(2, MaxCoordinate);
            var point = new Vector2(xz[0], xz[1]);
            // Also keeps segments from having zero length, which TurnAt normalizes and
            // DistanceToCentre divides by.
            if (path.Count > 0 && Vector2.Distance(path[^1], point) < 1) throw p.Error("is less than 1 m from the point before");
            if (path.Count > 1)
            {
                // Needs two accepted points before this one. For [0, 0], [0, 20], [5, 40] the
                // heading goes from straight to 5 across in 20, a turn of about 14 degrees.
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
        var spawn = new PlacementDefinition(ElementReader.OnRiver(spawnField, river), spawnField.Number("yaw", -360, 360));
        spawnField.EndObject();

        var finishField = root.Object("finish");
        // Without a width of its own, the finish line is as wide as the river.
        var finish = new FinishDefinition(ElementReader.OnRiver(finishField, river), finishField.Number("yaw", -360, 360),
            finishField.Number("width", 1, 100, width));
        finishField.EndObject();

        var elements = new List<CourseElement>();
        var crowding = new ColliderCrowding();
        if (root.Has("elements"))
        {
            foreach (var e in root.Items("elements", 0, 5000))
            {
                var kindName = e.Text("kind", 40);
                var kind = ElementKinds.Named(kindName) ?? throw e.Get("kind").Error($"unknown element kind '{kindName}'");
                var element = kind.Read(new ElementReader(e, river, style));
                // A null footprint does not match the pattern, so kinds without colliders stay out
                // of the crowding check.
                if (kind.Footprint(element) is var (centre, halfExtents)) crowding.Add(e.Path, centre, halfExtents);
                elements.Add(element);
                e.EndObject();
            }
        }
        root.EndObject();
        // Waits for the last element, so a bad field anywhere in the list is reported before any
        // crowding.
        crowding.Check(root.File);

        return new LevelDefinition
        {
            Name = name, River = river, Banks = banks, Spawn = spawn, Finish = finish, Style = style, Elements = elements,
        };
    }

    /// <summary>Parses and checks the shared course style file.</summary>
    public static CourseStyle ReadStyle(string fileName, byte[] bytes)
    {
        using var doc = Parse(fileName, bytes);
        var root = VersionedRoot(fileName, doc);
        var materials = root.Object("materials");
        var colors = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var m in materials.Value.EnumerateObject())
        {
            var text = materials.Text(m.Name, 9);
            if (!IsHexColor(text)) throw materials.Get(m.Name).Error($"'{text}' is not a #RRGGBB colour");
            colors[m.Name] = text;
        }
        materials.EndObject();
        var looks = new Dictionary<string, CourseLook>(StringComparer.Ordinal);
        if (root.Has("looks"))
        {
            var all = root.Object("looks");
            foreach (var entry in all.Value.EnumerateObject())
            {
                // Tested before adding: with 64 looks held, the next entry throws without being
                // read.
                if (looks.Count >= MaxLooks) throw all.Error($"more than {MaxLooks} looks");
                looks[entry.Name] = ReadLook(all.Object(entry.Name));
            }
            all.EndObject();
        }
        root.EndObject();
        // Only the shared materials must be complete; a look's own materials are not held to this
        // list.
        foreach (var required in CourseStyle.RequiredMaterials)
            if (!colors.ContainsKey(required)) throw materials.Error($"the material '{required}' is missing");
        return new CourseStyle(colors, looks);
    }

    /// <summary>Most looks a style may hold.</summary>
    public const int MaxLooks = 64;

    /// <summary>
    /// Fields a look leaves out come from CourseLook.Default, so a look need only name what it
    /// changes.
    /// </summary>
    private static CourseLook ReadLook(JsonField look)
    {
        string Color(JsonField f, string name, string fallback)
        {
            var text = f.Text(name, fallback, 9);
            return IsHexColor(text) ? text : throw f.Get(name).Error($"'{text}' is not a #RRGGBB colour");
        }
        var d = CourseLook.Default;
        var colors = new Dictionary<string, string>(StringComparer.Ordinal);
        if (look.Has("materials"))
        {
            var materials = look.Object("materials");
            foreach (var m in materials.Value.EnumerateObject()) colors[m.Name] = Color(materials, m.Name, "");
            materials.EndObject();
        }
        float fogStart = look.Number("fogStart", 0, 2000, d.FogStart);
        float fogEnd = look.Number("fogEnd", 0, 5000, d.FogEnd);
        // Compared after defaults are filled in, so a look giving only fogStart can fail against
        // the default fogEnd. Equal values fail too.
        if (fogEnd <= fogStart) throw look.Error("fogEnd must lie beyond fogStart");
        var result = new CourseLook(look.Text("name", d.Name, 40), Color(look, "sky", d.Sky), Color(look, "fog", d.Fog), fogStart, fogEnd,
            Color(look, "light", d.Light), look.Number("sunPitch", 5, 90, d.SunPitch), look.Number("sunYaw", -360, 360, d.SunYaw), colors);
        look.EndObject();
        return result;
    }

    /// <summary>
    /// The length must be exactly seven, so "#1E90FF" passes while "#FFF" and an eight-digit form
    /// with alpha do not.
    /// </summary>
    private static bool IsHexColor(string s) =>
        s.Length == 7 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _);

    /// <summary>The file's top object, after checking it is one and has this build's schema version.</summary>
    private static JsonField VersionedRoot(string fileName, JsonDocument doc)
    {
        var root = JsonField.Root(System.IO.Path.GetFileName(fileName), doc.RootElement);
        if (root.Value.ValueKind != JsonValueKind.Object) throw root.Error("expected an object");
        // Takes the whole non-negative range so that another version gets the message below rather
        // than a range error.
        int version = root.Integer("schemaVersion", 0, int.MaxValue);
        if (version != SchemaVersion) throw root.Get("schemaVersion").Error($"is {version}, this build reads {SchemaVersion}");
        return root;
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it.
    /// </summary>
    private static JsonDocument Parse(string fileName, byte[] bytes)
    {
        var file = System.IO.Path.GetFileName(fileName);
        JsonDocument doc;
        // Malformed or too deeply nested JSON becomes a ContentException that names the file.
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = MaxDepth }); }
        catch (JsonException e) { throw new ContentException($"{file}: not valid JSON ({e.Message})"); }
        // JsonDocument parses some broken text, such as a lone surrogate escape, and fails only
        // when the string is fetched; looking now gives an error with its place.
        if (JsonText.FindInvalidText(doc.RootElement) is { } where)
        {
            // No caller will receive the document on this path, so it is released here.
            doc.Dispose();
            throw new ContentException($"{file}: {where}: text that is not valid UTF-8 or UTF-16");
        }
        return doc;
    }
}
