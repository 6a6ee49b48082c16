/*
 * Builds and updates the widgets of the banners, the full-screen ad, the consent form and the
 * debugger. Each view creates its whole widget tree once, in its constructor, and leaves it
 * inactive; later calls only recolour, relabel and toggle what is there. The views decide little
 * themselves: taps, close requests and consent answers go to the network, and the full-screen view
 * asks it on every update whether the ad may be closed. A banner needs Show for its content and
 * SetVisible to appear, in either order, while a full-screen ad needs Open and then repeated
 * Update calls to run its countdown.
 */
using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;

namespace Tavrin.Fenwork.HouseAds;

internal sealed partial class HouseAdCanvas
{
    /// <summary>
    /// A creative's text in the player's language: its English text is a key of the game's translation tables, as
    /// the game's own texts are; a text no table holds (a number on a badge) stays as written.
    /// </summary>
    internal static string Localized(string text)
    {
        var languages = VeskManager.instance?.i18nManager;
        // A missing manager, missing resources or no table for the current language all end in the
        // text as written, so a view can be filled whether or not translations are there. The key
        // is tested first, so GetString is asked only for texts the table holds: a badge such as
        // "10" without an entry comes back as "10".
        if (languages?.i18NResourcesManager?.GetStrings(VeskDataManager.GetLanguage()) is not { } table || !table.ContainsKey(text)) return text;
        return languages.GetString(text);
    }

    /// <summary>One banner: a strip of the creative's colour with its badge, two lines and a call to action.</summary>
    internal sealed class BannerView
    {
        private readonly GameObject _root;
        /// <summary>
        /// A sibling of _root, not a child, because it spans the window while _root keeps the
        /// creative's fixed width. Whatever moves or hides the banner must therefore handle both.
        /// </summary>
        private readonly Image _sides;
        /// <summary>
        /// Has its own active flag, apart from _root's, so a visible banner can still be waiting
        /// for its first creative.
        /// </summary>
        private readonly GameObject _content;
        private readonly Image _background;
        private readonly Image _icon;
        private readonly Label _badge;
        private readonly Label _title;
        private readonly Label _line;
        private readonly Image _ctaFace;
        private readonly Label _cta;

        /// <summary>
        /// The tap listener captures the banner, so one view serves one banner for its whole life.
        /// </summary>
        public BannerView(HouseAdCanvas canvas, HouseAdNetwork.BannerAd banner)
        {
            // The strip's whole width, behind the creative: a window wider than the creative shows its colour
            // on both sides, not the bare banner background. A neutral dark band until the first creative.
            var sides = canvas._root.CreateChild("HouseAdBannerSides");
            sides.AddComponent<RectTransform>();
            _sides = Fill(sides, NeutralBand, raycast: false);
            _root = canvas._root.CreateChild("HouseAdBanner");
            _root.AddComponent<RectTransform>();
            // Place reads the rects of both _root and _sides, so it can run only once both exist.
            Place(banner.Position);
            // Clear until the first creative: the app's own banner background shows through.
            _background = Fill(_root, Color.Clear, raycast: true);
            _content = _root.CreateChild("Content");
            _content.AddComponent<RectTransform>().Stretch();
            // Covers the upper half: y runs downward, so a centre at -BannerHeight / 4 with half
            // the height reaches from the top edge to the middle.
            Box(_content, "Shine", new Vector2(0, -BannerHeight / 4), new Vector2(BannerWidth, BannerHeight / 2), Color.White.WithAlpha(0.12f));
            _icon = Box(_content, "Icon", new Vector2(-BannerWidth / 2 + 80, 0), new Vector2(116, 116), Color.White, Disc);
            _badge = Text(_icon.GameObject, "Badge", "", Vector2.Zero, new Vector2(116, 116), 42, Color.White);
            // Measured from the strip's centre, the title spans y from -56 to 4 and the line below
            // it from 8 to 52. Both span x from -280 to 200, so a larger box for either soon runs
            // into its neighbour.
            _title = Text(_content, "Title", "", new Vector2(-40, -26), new Vector2(480, 60), 48, Color.White, TextAlignment.Left);
            _line = Text(_content, "Line", "", new Vector2(-40, 30), new Vector2(480, 44), 30, Color.White.WithAlpha(0.88f), TextAlignment.Left);
            // The whole strip is the button; the pill only shows where to tap, and lights up for it.
            var cta = Pill(_content, "CallToAction", new Vector2(BannerWidth / 2 - 135, 0), new Vector2(230, 86), Color.White, "", 34, Color.White,
                button: false);
            var strip = _root.AddComponent<Button>();
            strip.OnClick.AddListener(() => canvas._network.ClickBanner(banner));
            strip.TargetGraphic = cta.Face;
            _ctaFace = cta.Face;
            _cta = cta.Caption;
            // Titles, lines and calls to action run longer in some languages: they shrink rather than run under the pill.
            _title.ShrinkToFit = _line.ShrinkToFit = _cta.ShrinkToFit = true;
            // The pill is 230 wide, so a caption box of 200 keeps 15 free on each side, and a long
            // translation shrinks before it touches the pill's edge.
            _cta.RectTransform.SizeDelta = new Vector2(200, 86);
            Mark(_content, new Vector2(-BannerWidth / 2 + 30, -BannerHeight / 2 + 20), 0.8f);
            // Show turns the content on. Until then SetVisible(true) brings up the neutral band
            // but no empty badge or pill.
            _content.SetActive(false);
            _root.SetActive(false);
            sides.SetActive(false);
        }

        /// <summary>
        /// Can be called again at any time to move the banner; it changes only the rects and leaves
        /// colours, texts and visibility alone.
        /// </summary>
        public void Place(BannerPosition position)
        {
            // y runs downward: the bottom of the screen is anchor 1.
            float y = position == BannerPosition.TopCenter ? 0f : 1f;
            // Anchors and pivot share the same y, so the strip lies inside the screen at either
            // edge: with 0 it hangs down from the top, with 1 it stands on the bottom.
            _root.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, y), new Vector2(0.5f, y), new Vector2(0.5f, y), Vector2.Zero,
                new Vector2(BannerWidth, BannerHeight));
            // The anchors run from 0 to 1 across, so a width of 0 here means no difference from
            // the parent's width, and the band follows the window when it is resized.
            _sides.RectTransform.Set(new Vector2(0f, y), new Vector2(1f, y), new Vector2(0.5f, y), Vector2.Zero, new Vector2(0, BannerHeight));
        }

        /// <summary>Beside the creative before the first one arrives.</summary>
        public static readonly Color NeutralBand = new(0.07f, 0.09f, 0.13f, 1f);

        public void SetVisible(bool visible)
        {
            _root.SetActive(visible);
            _sides.GameObject.SetActive(visible);
        }

        /// <summary>
        /// Fills the banner without making it visible, so a hidden banner can take a new creative.
        /// Badge and call to action are written in the background colour because both lie on the
        /// accent colour.
        /// </summary>
        public void Show(HouseCreative creative)
        {
            _background.Color = creative.Background;
            _sides.Color = creative.Background;
            _icon.Color = creative.Accent;
            _badge.Text = Localized(creative.Badge);
            _badge.Color = creative.Background;
            _title.Text = Localized(creative.Title);
            _line.Text = Localized(creative.Line1);
            _ctaFace.Color = creative.Accent;
            _cta.Text = Localized(creative.CallToAction);
            _cta.Color = creative.Background;
            _content.SetActive(true);
        }
    }

    /// <summary>The full-screen ad: a card with the creative, a close button and, for rewarded ads, the reward countdown.</summary>
    private sealed class FullscreenView
    {
        private readonly HouseAdCanvas _canvas;
        private readonly Image _card;
        private readonly Image _art;
        private readonly Label _badge;
        private readonly Label _title;
        private readonly Label _line1;
        private readonly Label _line2;
        private readonly Image _ctaFace;
        private readonly Label _cta;
        private readonly GameObject _timer;
        private readonly Label _timerText;
        private readonly GameObject _close;
        private readonly GameObject _rewardStatus;
        private readonly Label _rewardText;
        /// <summary>
        /// Null until the first Open, and kept after the ad is hidden. Update therefore also checks
        /// that Root is active.
        /// </summary>
        private HouseAdNetwork.FullscreenAd? _ad;
        private HouseAdSettings? _settings;
        /// <summary>
        /// The seconds now on screen. Update never computes less than 0, so -1 matches nothing and
        /// forces the texts to be written.
        /// </summary>
        private int _shownSeconds = -1;

        public FullscreenView(HouseAdCanvas canvas)
        {
            _canvas = canvas;
            Root = canvas.Layer("HouseAdFullscreen", Color.FromBytes(0x08, 0x0C, 0x12, 0xF2));
            var cardRect = Centred(Root, "HouseAdCard", Vector2.Zero, new Vector2(960, 1500));
            _card = Fill(cardRect.GameObject, Color.White, raycast: true);
            var card = cardRect.GameObject;
            // A tap anywhere on the card counts; only the call to action lights up under the pointer.
            var cardButton = card.AddComponent<Button>();
            cardButton.OnClick.AddListener(Click);
            cardButton.TargetGraphic = null;
            // The upper half of the 1500-high card: centred at -375 and 750 high, it reaches from
            // -750 to 0.
            Box(card, "Shine", new Vector2(0, -375), new Vector2(960, 750), Color.White.WithAlpha(0.10f));
            _title = Text(card, "Title", "", new Vector2(0, -600), new Vector2(900, 140), 100, Color.White);
            _art = Box(card, "Art", new Vector2(0, -180), new Vector2(560, 560), Color.White, Disc);
            Box(_art.GameObject, "Glow", Vector2.Zero, new Vector2(430, 430), Color.White.WithAlpha(0.28f), Disc);
            _badge = Text(_art.GameObject, "Badge", "", Vector2.Zero, new Vector2(560, 260), 190, Color.White);
            _line1 = Text(card, "Line1", "", new Vector2(0, 200), new Vector2(900, 80), 54, Color.White);
            _line2 = Text(card, "Line2", "", new Vector2(0, 280), new Vector2(900, 64), 40, Color.White.WithAlpha(0.85f));
            var cta = Pill(card, "HouseAdCallToAction", new Vector2(0, 520), new Vector2(640, 170), Color.White, "", 70, Color.White);
            cta.Button!.OnClick.AddListener(Click);
            _ctaFace = cta.Face;
            _cta = cta.Caption;
            Mark(card, new Vector2(-430, -710), 1.2f);

            // Top right of the screen. The timer and the close button take exactly the same place
            // there, and Update shows one or the other.
            var corner = new Vector2(1f, 0f);
            var timer = Rect(Root, "HouseAdTimer", corner, new Vector2(0.5f), new Vector2(-110, 120), new Vector2(120, 120));
            Fill(timer.GameObject, Color.Black.WithAlpha(0.55f), raycast: false).Sprite = Disc;
            _timerText = Text(timer.GameObject, "Text", "", Vector2.Zero, new Vector2(120, 120), 58, Color.White);
            _timer = timer.GameObject;
            var close = Rect(Root, "HouseAdClose", corner, new Vector2(0.5f), new Vector2(-110, 120), new Vector2(120, 120));
            Fill(close.GameObject, Color.White, raycast: true).Sprite = Disc;
            Text(close.GameObject, "Text", "X", Vector2.Zero, new Vector2(120, 120), 64, Ink);
            close.GameObject.AddComponent<Button>().OnClick.AddListener(Close);
            _close = close.GameObject;
            // Anchored at the top left with its pivot on its left edge, so it starts 60 from the
            // side, level with the timer.
            var status = Rect(Root, "HouseAdRewardStatus", new Vector2(0f, 0f), new Vector2(0f, 0.5f), new Vector2(60, 120), new Vector2(600, 100));
            Fill(status.GameObject, Color.Black.WithAlpha(0.55f), raycast: false);
            _rewardText = Text(status.GameObject, "Text", "", Vector2.Zero, new Vector2(580, 100), 44, Color.White);
            _rewardStatus = status.GameObject;
            // Escape and Enter close the ad once it may be closed; until then they do nothing, and never reach the
            // game underneath. Enter presses a button of its own, with no picture to tap, that is always there.
            var keys = Root.CreateChild("HouseAdKeys").AddComponent<Button>();
            keys.OnClick.AddListener(Close);
            Root.AddComponent<UiScreen>(screen =>
            {
                screen.MainButton = keys;
                screen.OnBack.AddListener(Close);
            });
            Root.SetActive(false);
        }

        public GameObject Root { get; }

        /// <summary>
        /// The ad must already have its creative. Everything is filled in before the layer comes
        /// up, so the previous ad's texts and colours are not seen.
        /// </summary>
        public void Open(HouseAdNetwork.FullscreenAd ad, HouseAdSettings settings)
        {
            _ad = ad;
            _settings = settings;
            // Without this reset, an ad starting at the number last shown would skip its text
            // update: after an interstitial left at 5, a rewarded ad starting at 5 would keep an
            // old reward text.
            _shownSeconds = -1;
            var creative = ad.Creative!;
            _card.Color = creative.Background;
            _art.Color = creative.Accent;
            _badge.Text = Localized(creative.Badge);
            _badge.Color = creative.Background;
            _title.Text = Localized(creative.Title);
            _line1.Text = Localized(creative.Line1);
            _line2.Text = Localized(creative.Line2);
            _ctaFace.Color = creative.Accent;
            _cta.Text = Localized(creative.CallToAction);
            _cta.Color = creative.Background;
            _rewardStatus.SetActive(ad.IsRewarded);
            BringUp(Root);
            // Comes after BringUp, because Update returns at once while Root is inactive. It sets
            // the countdown and the close button right away.
            Update();
        }

        public void Update()
        {
            if (_ad is null || _settings is null || !Root.ActiveSelf) return;
            var network = _canvas._network;
            // Asked on every call, ahead of the early return below, since the answer may change
            // while the displayed second stays the same.
            bool closable = network.CanClose(_ad);
            _close.SetActive(closable);
            _timer.SetActive(!closable);
            float left = _ad.IsRewarded ? _settings.RewardedDurationSeconds - _ad.Watched : _settings.InterstitialCloseDelaySeconds - _ad.Watched;
            // Rounded up, so 0 appears only when the time has fully run out: with 30 seconds to
            // watch and 12.3 watched, 17.7 are left and 18 is shown. Watching past the end gives a
            // negative rest, which is held at 0.
            int seconds = Math.Max(0, (int)MathF.Ceiling(left));
            // Several calls fall within one second; only the first of them needs to write the
            // labels.
            if (seconds == _shownSeconds) return;
            _shownSeconds = seconds;
            _timerText.Text = Number(seconds);
            if (_ad.IsRewarded) _rewardText.Text = _ad.RewardGranted || seconds == 0 ? "Reward earned!" : RewardCountdown(seconds);
        }

        private void Close()
        {
            // Passes the request on without checking CanClose. Escape and Enter lead here during
            // the countdown too, so holding the ad open until then rests on the network's
            // CloseFullscreen.
            if (_ad != null) _canvas._network.CloseFullscreen(_ad);
        }

        private void Click()
        {
            if (_ad != null) _canvas._network.ClickFullscreen(_ad);
        }

        /// <summary>
        /// Countdown texts by second, from 0 to 99, each built on first use and shared by later
        /// ads, so a running countdown does not create the same string again.
        /// </summary>
        private static readonly string[] Countdowns = new string[100];

        /// <summary>
        /// Seconds must not be negative, which Update ensures. At 12 the text comes from entry 12;
        /// at 100 or more there is no entry, and a general text stands in until the countdown drops
        /// below 100.
        /// </summary>
        private static string RewardCountdown(int seconds) =>
            seconds < Countdowns.Length ? Countdowns[seconds] ??= $"Reward in {Number(seconds)} s" : "Watch to the end for a reward";
    }

    /// <summary>The consent form: what the ads do with data and two answers.</summary>
    private sealed class ConsentView
    {
        /// <summary>
        /// Broken by hand, as each entry gets its own label and nothing wraps. With 66 between rows
        /// the seventh is centred at 66 and ends at 96, and the Accept button starts at 195: an
        /// eighth row still fits, a ninth would overlap it.
        /// </summary>
        private static readonly string[] Lines =
        [
            "We and our partners show ads",
            "in this game. With your consent,",
            "ads can be picked for you.",
            "Without it you still see ads,",
            "just less personal ones.",
            "Change your mind at any time",
            "in the game's settings.",
        ];

        public ConsentView(HouseAdCanvas canvas)
        {
            Root = canvas.Layer("HouseConsent", Color.Black.WithAlpha(0.6f));
            var card = Box(Root, "Card", Vector2.Zero, new Vector2(920, 1160), Color.White).GameObject;
            Text(card, "Title", "Your privacy", new Vector2(0, -470), new Vector2(860, 100), 76, Ink);
            for (int i = 0; i < Lines.Length; i++)
                Text(card, $"Line{i}", Lines[i], new Vector2(0, -330 + i * 66), new Vector2(860, 60), 46, Ink.WithAlpha(0.8f));
            // Both answers only inform the network; neither button hides the form here.
            var network = canvas._network;
            Pill(card, "HouseConsentAccept", new Vector2(0, 270), new Vector2(700, 150), Color.FromBytes(0x2F, 0x8F, 0xCF), "Accept", 58, Color.White)
                .Button!.OnClick.AddListener(() => network.AnswerConsent(true));
            var reject = Pill(card, "HouseConsentReject", new Vector2(0, 450), new Vector2(700, 150), Color.FromBytes(0xE1, 0xE5, 0xEA), "Reject", 58, Ink)
                .Button!;
            reject.OnClick.AddListener(() => network.AnswerConsent(false));
            // Leaving the form with Escape is a "no": nothing is shared without a yes.
            Root.AddComponent<UiScreen>(screen => screen.BackButton = reject);
            Root.SetActive(false);
        }

        public GameObject Root { get; }
    }

    /// <summary>The debugger: the network's state line by line, refreshed twice a second while open.</summary>
    private sealed class DebuggerView
    {
        /// <summary>
        /// Row 13, the last, is centred 1196 below the top, while the buttons hang from the bottom
        /// edge, so more rows bring the two closer on a short screen.
        /// </summary>
        private const int MaxLines = 14;
        private readonly HouseAdCanvas _canvas;
        private readonly Label[] _lines = new Label[MaxLines];
        private readonly List<string> _text = new();
        /// <summary>
        /// Seconds until the next refresh; it counts down only while the debugger is open.
        /// </summary>
        private float _untilRefresh;

        public DebuggerView(HouseAdCanvas canvas)
        {
            _canvas = canvas;
            Root = canvas.Layer("HouseDebugger", Color.FromBytes(0x10, 0x1E, 0x2E, 0xF8));
            var top = new Vector2(0.5f, 0f);
            Text(Rect(Root, "Title", top, new Vector2(0.5f), new Vector2(0, 130), new Vector2(1000, 100)).GameObject, "Text",
                "Mediation debugger", Vector2.Zero, new Vector2(1000, 100), 66, Color.White);
            for (int i = 0; i < MaxLines; i++)
            {
                var rect = Rect(Root, $"Line{i}", top, new Vector2(0.5f), new Vector2(0, 260 + i * 72), new Vector2(980, 64));
                _lines[i] = Text(rect.GameObject, "Text", "", Vector2.Zero, new Vector2(980, 64), 38, Color.White, TextAlignment.Left);
            }
            var bottom = Rect(Root, "Bottom", new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(0, -300), new Vector2(1000, 400)).GameObject;
            var network = canvas._network;
            var blue = Color.FromBytes(0x2F, 0x8F, 0xCF);
            Pill(bottom, "HouseDebuggerInterstitial", new Vector2(-250, -110), new Vector2(460, 130), blue, "Test interstitial", 44, Color.White)
                .Button!.OnClick.AddListener(() => network.Preview(rewarded: false));
            Pill(bottom, "HouseDebuggerRewarded", new Vector2(250, -110), new Vector2(460, 130), blue, "Test rewarded", 44, Color.White)
                .Button!.OnClick.AddListener(() => network.Preview(rewarded: true));
            var close = Pill(bottom, "HouseDebuggerClose", new Vector2(0, 90), new Vector2(500, 140), Color.White, "Close", 56, Ink).Button!;
            // Hides the layer directly, without asking the network as a full-screen ad does.
            close.OnClick.AddListener(() => Root.SetActive(false));
            Root.AddComponent<UiScreen>(screen => screen.BackButton = screen.MainButton = close);
            Root.SetActive(false);
        }

        public GameObject Root { get; }

        public void Open()
        {
            BringUp(Root);
            // Refreshes at once, so the text from the last time it was open does not linger for up
            // to half a second.
            Refresh();
        }

        public void Update(float dt)
        {
            if (!Root.ActiveSelf) return;
            _untilRefresh -= dt;
            // With steps of 0.016 seconds, the 32nd call takes the rest below 0 and refreshes.
            if (_untilRefresh <= 0) Refresh();
        }

        private void Refresh()
        {
            // Set afresh, not added to the remainder, so one long frame causes a single refresh
            // and no series of them to catch up.
            _untilRefresh = 0.5f;
            // The list is reused between refreshes, so it has to be emptied before the network
            // writes its state into it.
            _text.Clear();
            _canvas._network.DescribeState(_text);
            // Writes every row, blanking those past the end so that a shorter state leaves no old
            // text behind. Lines beyond MaxLines are not shown.
            for (int i = 0; i < MaxLines; i++) _lines[i].Text = i < _text.Count ? _text[i] : "";
        }
    }
}
