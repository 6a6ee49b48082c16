namespace TwinOars.Engine.Input;

/// <summary>
/// A control named by a binding: "Keyboard/{Key}", "Gamepad/{GamepadButton}" or "OnScreen/{name}". Device and
/// button names are matched without regard to case; on-screen names exactly.
/// </summary>
public readonly record struct ControlPath(InputDevice Device, Key Key, GamepadButton Button, string Name)
{
    /// <summary>The path "Keyboard/{key}".</summary>
    public static ControlPath Keyboard(Key key) => new(InputDevice.Keyboard, key, GamepadButton.None, key.ToString());
    /// <summary>The path "Gamepad/{button}".</summary>
    public static ControlPath Gamepad(GamepadButton button) => new(InputDevice.Gamepad, Key.None, button, button.ToString());
    /// <summary>The path "OnScreen/{name}"; the name is matched exactly.</summary>
    public static ControlPath OnScreen(string name) => new(InputDevice.OnScreen, Key.None, GamepadButton.None, name);

    /// <summary>Parses a path; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(string? text, out ControlPath path, out string error)
    {
        path = default;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty control path"; return false; }
        int slash = text.IndexOf('/');
        if (slash <= 0 || slash == text.Length - 1)
        {
            error = $"control path '{text}' is not Device/Control";
            return false;
        }
        var device = text[..slash];
        var control = text[(slash + 1)..];
        if (device.Equals("Keyboard", StringComparison.OrdinalIgnoreCase))
        {
            bool ok = TryName(control, out Key key);
            path = Keyboard(key);
            error = ok ? "" : $"unknown key '{control}' in '{text}'";
            return ok;
        }
        if (device.Equals("Gamepad", StringComparison.OrdinalIgnoreCase))
        {
            bool ok = TryName(control, out GamepadButton button);
            path = Gamepad(button);
            error = ok ? "" : $"unknown gamepad button '{control}' in '{text}'";
            return ok;
        }
        if (device.Equals("OnScreen", StringComparison.OrdinalIgnoreCase))
        {
            path = OnScreen(control);
            return true;
        }
        error = $"unknown device '{device}' in '{text}' (Keyboard, Gamepad or OnScreen)";
        return false;
    }

    /// <summary>Parses a path; throws <see cref="ArgumentException"/> with the reason when it does not parse (see <see cref="TryParse"/>).</summary>
    public static ControlPath Parse(string text) =>
        TryParse(text, out var p, out var error) ? p : throw new ArgumentException(error, nameof(text));

    // A binding names exactly one control. Enum parsing would also take numbers ("3"), white space (" 3") and
    // flag lists ("A,B", which is C), so the name is matched against the declared names only.
    private static bool TryName<T>(string name, out T value) where T : struct, Enum
    {
        value = default;
        foreach (var declared in Enum.GetNames<T>())
        {
            if (!declared.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            value = Enum.Parse<T>(declared);
            return !value.Equals(default(T));
        }
        return false;
    }

    /// <summary>The path as a binding writes it, e.g. "Keyboard/Space".</summary>
    public override string ToString() => $"{Device}/{Name}";
}
