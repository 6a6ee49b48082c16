using System.Globalization;
using System.Numerics;
using Services.Audio;
using TwinOars.Engine.Core;
using TwinOars.Engine.UI;
using UiColor = TwinOars.Engine.Rendering.Color;

namespace Controllers;

/// <summary>
/// The finish panel's reward: the coins counted up from nothing, then the stars earned lit one after another,
/// each with its sound and a burst of sparks, while the stars not earned stay dim beside the rule they ask
/// for. It runs on real time, since the game is frozen under the panel.
/// </summary>
public sealed class FinishStars : Component
{
    /// <summary>Seconds from the panel's opening to the first star, between two stars, and of the coins' count.</summary>
    public const float FirstStarSeconds = 0.45f, StarGapSeconds = 0.5f, CountSeconds = 0.9f;

    public const float BurstSeconds = 0.6f;

    public static readonly UiColor Lit = new(1f, 0.8f, 0.15f, 1f);
    public static readonly UiColor Dim = new(0.55f, 0.5f, 0.45f, 0.35f);

    /// <summary>Scene data: the three stars, the sparks of each star's burst, the coins' read-out.</summary>
    public Image[] Stars = [];
    public Image[][] Sparks = [];
    public Label? CoinsText;

    /// <summary>Scene data: the confetti pieces, spread over the top of the panel.</summary>
    public Image[] Confetti = [];

    /// <summary>Seconds the confetti takes to fall through the panel.</summary>
    public const float ConfettiSeconds = 2.4f;

    private bool[] _earned = [];
    private int _coins, _onCourse;
    private float _t = -1;
    private int _shown;
    private int _written = -1;

    /// <summary>Stars lit so far.</summary>
    public int Shown => _shown;

    /// <summary>Whether every earned star is lit and the coins are counted.</summary>
    public bool Done => _t >= FirstStarSeconds + StarGapSeconds * Stars.Length + BurstSeconds;

    /// <summary>Starts the show for a finish that earned <paramref name="earned"/> with these coins.</summary>
    public void Play(bool[] earned, int coins, int onCourse)
    {
        (_earned, _coins, _onCourse, _t, _shown) = (earned, coins, onCourse, 0f, 0);
        for (int i = 0; i < Stars.Length; i++)
        {
            Stars[i].Color = Dim;
            Stars[i].Transform.LocalScale = Vector3.One;
            foreach (var spark in Sparks[i]) spark.GameObject.SetActive(false);
        }
        _written = -1;
        WriteCoins(0);
        foreach (var piece in Confetti) piece.GameObject.SetActive(true);
        EventSounds.Play(EventSound.Fanfare);
    }

    public override void OnUpdate()
    {
        if (_t < 0) return;
        if (_t < ConfettiSeconds) Fall(_t);
        if (Done && _t >= ConfettiSeconds) return;
        _t += Time.UnscaledDeltaTime;
        WriteCoins(_coins == 0 ? 0 : (int)MathF.Min(_coins, MathF.Ceiling(_coins * _t / CountSeconds)));
        for (int i = 0; i < Stars.Length; i++)
        {
            float since = _t - (FirstStarSeconds + StarGapSeconds * i);
            if (since < 0 || !_earned[i]) continue;
            if (i >= _shown) Light(i);
            // A pop: over-size at once, settling back to its size.
            float pop = since < 0.3f ? 1f + 0.6f * (1f - since / 0.3f) * (1f - since / 0.3f) : 1f;
            Stars[i].Transform.LocalScale = new Vector3(pop, pop, 1);
            MoveSparks(i, since);
        }
    }

    private void Light(int star)
    {
        _shown = star + 1;
        Stars[star].Color = Lit;
        foreach (var spark in Sparks[star]) spark.GameObject.SetActive(true);
        EventSounds.Play(EventSound.Star1 + star);
    }

    // The sparks fly out in a ring from the star's centre and fade.
    private void MoveSparks(int star, float since)
    {
        var sparks = Sparks[star];
        float k = MathF.Min(1f, since / BurstSeconds);
        for (int j = 0; j < sparks.Length; j++)
        {
            var spark = sparks[j];
            if (k >= 1f)
            {
                spark.GameObject.SetActive(false);
                continue;
            }
            float angle = MathF.Tau * j / sparks.Length + star;
            float r = 40 + 130 * (1 - (1 - k) * (1 - k));
            spark.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
            var c = spark.Color;
            spark.Color = new UiColor(c.R, c.G, c.B, 1f - k);
        }
    }

    // Each piece falls from above the card at its own pace, swaying, and is gone at the end.
    private void Fall(float t)
    {
        for (int i = 0; i < Confetti.Length; i++)
        {
            var piece = Confetti[i];
            float k = t / ConfettiSeconds * (0.75f + 0.5f * ((i * 37) % 11) / 10f);
            if (k >= 1f || t + Time.UnscaledDeltaTime >= ConfettiSeconds)
            {
                piece.GameObject.SetActive(false);
                continue;
            }
            float x = ((i * 53) % 17 - 8) * 48 + 30 * MathF.Sin(t * 4 + i);
            piece.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(x, -640 + 1300 * k);
            piece.Transform.LocalScale = new Vector3(MathF.Cos(t * 6 + i * 0.7f), 1, 1);
        }
    }

    // The count is written only when it moves, so the frames between two coins make no new text.
    private void WriteCoins(int n)
    {
        if (n == _written) return;
        _written = n;
        if (CoinsText != null)
            CoinsText.Text = string.Create(CultureInfo.InvariantCulture, $"{n} / {_onCourse}");
    }
}
