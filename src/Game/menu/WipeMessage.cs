using TwinOars.Engine.Core;
using TwinOars.Engine.UI;

namespace Utils;

/// <summary>
/// Words on the circle wipe, so that a covered screen tells the player what happened: a headline while the wipe
/// closes and holds, and a second line once the run has been put back. Both fade in and out with the wipe's
/// "_Radius", so they never change the wipe's own timing; a wipe started without a message (a restart) shows none.
/// </summary>
public sealed class WipeMessage : Component
{
    /// <summary>Radius from which the words start to show; fully shown at 1.</summary>
    public const float ShowFrom = 0.6f;

    public SimpleTransition Transition = null!;
    public GameObject Root = null!;
    public Label Headline = null!;
    public Label Line = null!;

    private string _lineKey = "";
    private bool _armed;
    private bool _covered;
    private Func<bool>? _lineWhen;

    /// <summary>The headline's text while shown, else empty.</summary>
    public string ShownHeadline => Root.ActiveSelf ? Headline.Text : "";

    /// <summary>The second line's text while shown, else empty.</summary>
    public string ShownLine => Root.ActiveSelf && Line.Enabled ? Line.Text : "";

    public override void OnCreate() => Root.SetActive(false);

    /// <summary>
    /// Puts <paramref name="headlineKey"/> on the wipe that is starting, and <paramref name="lineKey"/> under it
    /// from the moment <paramref name="lineWhen"/> holds; both are translated into the player's language.
    /// </summary>
    public void Show(string headlineKey, string lineKey, Func<bool> lineWhen)
    {
        Headline.Text = Translate(headlineKey);
        _lineKey = lineKey;
        _lineWhen = lineWhen;
        Line.Text = "";
        Line.Enabled = false;
        _armed = true;
        _covered = false;
    }

    public override void OnUpdate()
    {
        if (!_armed) return;
        float radius = Transition.Radius;
        if (radius >= 1) _covered = true;
        // The wipe has opened again after covering: the words go with it.
        if (_covered && radius <= 0)
        {
            _armed = false;
            Root.SetActive(false);
            return;
        }
        float alpha = Math.Clamp((radius - ShowFrom) / (1 - ShowFrom), 0, 1);
        bool shown = alpha > 0;
        if (Root.ActiveSelf != shown) Root.SetActive(shown);
        if (!Line.Enabled && _lineWhen != null && _lineWhen())
        {
            Line.Text = Translate(_lineKey);
            Line.Enabled = true;
        }
        Fade(Headline, alpha);
        Fade(Line, alpha);
    }

    private static void Fade(Label label, float alpha)
    {
        var c = label.Color;
        if (c.A != alpha) label.Color = new TwinOars.Engine.Rendering.Color(c.R, c.G, c.B, alpha);
    }

    /// <summary>The text of <paramref name="key"/> in the player's language (the key itself when no table has it).</summary>
    public static string Translate(string key) => Services.Localization.GameTexts.Get(key);
}
