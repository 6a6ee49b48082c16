using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace TwinOars.Engine.UI;

/// <summary>
/// A choice among text options. A click opens a list of the options on top of its canvas ("Item {index}: {text}"
/// objects under "Dropdown List"); choosing one sets <see cref="Value"/>, a press outside closes the list.
/// Value-change listeners run whenever the value changes, by a choice or by code.
/// </summary>
public sealed class Dropdown : Selectable
{
    private readonly List<string> _options = new();
    private int _value;
    private GameObject? _blocker;

    /// <summary>Listeners run with the new index whenever <see cref="Value"/> changes, by a choice or by code.</summary>
    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>The label that shows the chosen option.</summary>
    public Label? CaptionText { get; set; }

    /// <summary>The option texts in list order.</summary>
    public IReadOnlyList<string> Options => _options;

    /// <summary>The chosen option's index, kept within the options (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set
        {
            int old = _value;
            SetValueWithoutNotify(value);
            if (_value != old) OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>Sets <see cref="Value"/> (kept within the options) and the caption without running the listeners.</summary>
    public void SetValueWithoutNotify(int value)
    {
        _value = ClampValue(value);
        RefreshShownValue();
    }

    /// <summary>Appends <paramref name="options"/> and refreshes the caption; the value is unchanged.</summary>
    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>Removes every option and sets the value to 0 without running the listeners.</summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text on <see cref="CaptionText"/> ("" when there are no options).</summary>
    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Text = _value < _options.Count ? _options[_value] : "";
    }

    /// <summary>True while the option list is open.</summary>
    public bool IsExpanded => _blocker != null;

    /// <summary>Opens the option list under the control, on top of everything else on its canvas.</summary>
    public void Show()
    {
        if (_blocker != null || _options.Count == 0) return;
        var self = RectTransform;
        var canvas = self.RootCanvas;
        if (canvas is null) return;

        // A clear full-canvas button behind the list catches presses outside it and closes the list.
        _blocker = new GameObject(World, "Dropdown Blocker", canvas.Transform);
        var blockerRect = _blocker.AddComponent<RectTransform>();
        blockerRect.Stretch();
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        var rect = self.Rect;
        var size = rect.Size;
        var below = canvas.RectTransform.ScreenToLocal(self.LocalToScreen(new Vector2(rect.X, rect.YMax)));
        float itemHeight = size.Y > 0 ? size.Y : 60f;

        var list = new GameObject(World, "Dropdown List", _blocker.Transform);
        var listRect = list.AddComponent<RectTransform>();
        listRect.Set(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, below, new Vector2(size.X, itemHeight * _options.Count));
        list.AddComponent<Image>().Color = Color.White;

        float fontSize = CaptionText?.FontSize ?? 36f;
        for (int i = 0; i < _options.Count; i++)
        {
            var item = new GameObject(World, $"Item {i}: {_options[i]}", list.Transform);
            item.AddComponent<RectTransform>().Set(Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero,
                new Vector2(0f, i * itemHeight), new Vector2(0f, itemHeight));
            item.AddComponent<Image>().Color = i == _value ? new Color(0.85f, 0.9f, 1f) : Color.White;
            int index = i;
            item.AddComponent<Button>().OnClick.AddListener(() => Choose(index));
            var text = new GameObject(World, "Item Label", item.Transform);
            text.AddComponent<RectTransform>().Stretch(8f);
            var label = text.AddComponent<Label>();
            label.Text = _options[i];
            label.FontSize = fontSize;
            label.Alignment = TextAlignment.Left;
        }
    }

    /// <summary>Closes the option list; no effect when it is closed.</summary>
    public void Hide()
    {
        if (_blocker is null) return;
        var b = _blocker;
        _blocker = null;
        b.SetActive(false);
        World.Destroy(b);
    }

    /// <summary>Clears the press state and closes the option list.</summary>
    public override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    /// <summary>Opens the option list (see <see cref="Show"/>).</summary>
    protected override void OnClicked(PointerEvent e) => Show();

    private void Choose(int index)
    {
        Hide();
        Value = index;
    }

    private int ClampValue(int v) => _options.Count == 0 ? 0 : Math.Clamp(v, 0, _options.Count - 1);

    private RectTransform RectTransform => RectTransform.Of(GameObject);
}
