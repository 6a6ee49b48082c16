using System.Text.Json;
using TwinOars.Engine.Logging;
using TwinOars.Engine.Serialization;
using TwinOars.Engine.Storage;

namespace TwinOars.Engine.Input;

/// <summary>
/// Player rebinding from a JSON file: an object mapping action names to lists of control paths, e.g.
/// <c>{ "TurnLeft": ["Keyboard/J", "Gamepad/LeftShoulder"] }</c>. Each listed action's keyboard and gamepad
/// bindings are replaced by the list (on-screen bindings stay; listed on-screen paths are added). The file is
/// checked whole first: any fault is one logged error naming the file and the entry, and nothing changes.
/// </summary>
public static class InputBindingsFile
{
    /// <summary>The bindings file's name in the data folder.</summary>
    public const string FileName = "input.json";

    /// <summary>Most bytes a bindings file may have; a larger one (or one that is no regular file) is not read.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Applies the file if it exists; false when it exists and is bad (defaults kept, error logged).</summary>
    public static bool Apply(InputSystem input, string path, Log log)
    {
        if (!File.Exists(path)) return true;
        string text;
        try
        {
            text = OutsideFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Input bindings not loaded from {path}: {e.Message}; default bindings kept");
            return false;
        }
        return ApplyText(input, text, path, log);
    }

    /// <summary>Applies bindings given as text; <paramref name="source"/> names them in the log. False when bad (defaults kept, error logged).</summary>
    public static bool ApplyText(InputSystem input, string text, string source, Log log)
    {
        if (!TryParse(input, text, out var plan, out var error))
        {
            log.Error($"Input bindings not loaded from {source}: {error}; default bindings kept");
            return false;
        }
        foreach (var (action, controls) in plan)
        {
            action.ClearBindings(InputDevice.Keyboard);
            action.ClearBindings(InputDevice.Gamepad);
            foreach (var c in controls) action.AddBinding(c);
        }
        log.Info($"Input bindings loaded from {source} ({plan.Count} actions)");
        return true;
    }

    private static bool TryParse(InputSystem input, string text, out List<(InputAction, List<ControlPath>)> plan, out string error)
    {
        plan = new();
        error = "";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            error = $"not valid JSON ({e.Message})";
            return false;
        }
        using (doc)
        {
            if (JsonText.FindInvalidText(doc.RootElement) is { } where)
            {
                error = $"{where} holds text that is not valid UTF-8 or UTF-16";
                return false;
            }
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the top level must be an object of action names";
                return false;
            }
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                var action = input.FindAction(entry.Name);
                if (action is null)
                {
                    error = $"unknown action \"{entry.Name}\"";
                    return false;
                }
                if (entry.Value.ValueKind != JsonValueKind.Array)
                {
                    error = $"\"{entry.Name}\" must be a list of control paths";
                    return false;
                }
                var controls = new List<ControlPath>();
                foreach (var item in entry.Value.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String)
                    {
                        error = $"\"{entry.Name}\": every entry must be a string";
                        return false;
                    }
                    if (!ControlPath.TryParse(item.GetString(), out var p, out var why))
                    {
                        error = $"\"{entry.Name}\": {why}";
                        return false;
                    }
                    controls.Add(p);
                }
                plan.Add((action, controls));
            }
        }
        return true;
    }
}
