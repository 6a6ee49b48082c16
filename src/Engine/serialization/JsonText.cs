using System.Text.Json;

namespace TwinOars.Engine.Serialization;

/// <summary>
/// Text that JSON accepts but .NET cannot hold: an escaped lone surrogate ("\uD800") or bytes that are not
/// UTF-8. A parsed document keeps such strings as they are and throws <see cref="InvalidOperationException"/>
/// only when one is read, far from any handler that could name the file; readers of outside files check the
/// whole document once, right after parsing, and refuse it naming the field.
/// </summary>
public static class JsonText
{
    /// <summary>
    /// Where the first string or member name that is not valid text sits, as a field path ("river.path[2]",
    /// "materials.rock", "materials (a key)"), "the top value" for the root itself; null when all text is valid.
    /// </summary>
    public static string? FindInvalidText(JsonElement root) => Find(root, "");

    private static string? Find(JsonElement value, string path)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return IsValid(value) ? null : path.Length == 0 ? "the top value" : path;
            case JsonValueKind.Object:
                foreach (var member in value.EnumerateObject())
                {
                    string name;
                    try { name = member.Name; }
                    catch (InvalidOperationException) { return path.Length == 0 ? "a key of the top object" : path + " (a key)"; }
                    if (Find(member.Value, path.Length == 0 ? name : path + "." + name) is { } found) return found;
                }
                return null;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in value.EnumerateArray())
                    if (Find(item, $"{path}[{i++}]") is { } found) return found;
                return null;
            default:
                return null;
        }
    }

    private static bool IsValid(JsonElement s)
    {
        try
        {
            s.GetString();
            return true;
        }
        catch (InvalidOperationException) { return false; }
    }
}
