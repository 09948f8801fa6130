using System.Numerics;
using NineNets.Engine;

namespace NineNets.Services;

/// <summary>
/// The in-window house advert shown while the rewarded video plays: about six seconds of Nine Nets
/// itself (a batter hitting balls for gold), a progress bar, a countdown and a close button, on the top
/// UI layer. The game's time scale is 0 while it shows, so it animates itself on unscaled frame time.
/// Its template is "advertpanel"; the close button is "AdCloseButton" (a script clicks
/// "advertpanel/AdCloseButton" to close it early).
/// </summary>
public sealed class AdvertPanel : BasePanel
{
    public const string TemplateName = "advertpanel";
    public const string CloseButtonName = "AdCloseButton";

    private static readonly string[] Slogans =
    {
        "Nine stations. Endless sixes.",
        "Hire a manager and earn while you're away.",
        "Upgrade your carts, watch the gold roll in!",
    };

    private RectTransform? _ball;
    private RectTransform? _batter;
    private RectTransform? _coins;
    private Text? _coinsText;
    private Text? _slogan;
    private Text? _countdown;
    private Image? _progress;
    private RectTransform? _title;
    private float _clock;

    /// <summary>The video this advert plays; its progress drives the bar and the countdown.</summary>
    public RewardedVideoAd? Video { get; internal set; }

    /// <summary>Closing early goes through the close button (or the video), never the back key.</summary>
    public override bool ClosesOnBack => false;

    /// <summary>Opens the advert on the top layer for <paramref name="video"/> (registering its template on first use).</summary>
    internal static AdvertPanel? Open(World world, RewardedVideoAd video)
    {
        if (!world.Assets.Contains(TemplateName)) world.Assets.Register(TemplateName, Build);
        world.Panels.Register<AdvertPanel>(TemplateName);
        var panel = world.Panels.Open<AdvertPanel>(UILayer.Top);
        if (panel != null) panel.Video = video;
        return panel;
    }

    internal void CloseAdvert()
    {
        if (IsOpen) Close();
    }

    /// <summary>If something else closes the panel while the video plays, the video ends there, without a reward.</summary>
    public override void OnClose()
    {
        if (Video is { IsShowing: true } video) video.Close();
    }

    protected override void OnUpdate()
    {
        _clock += World.Time.UnscaledDeltaTime;
        Animate(_clock, Video?.Progress ?? 0f, Video?.SecondsLeft ?? RewardedVideoAd.AdvertSeconds);
    }

    private void Animate(float t, float progress, float secondsLeft)
    {
        if (_progress != null) _progress.FillAmount = progress;
        if (_countdown != null)
            _countdown.Value = progress >= 1f ? "Reward earned!" : $"Reward in {Math.Max(1, (int)MathF.Ceiling(secondsLeft))} s";

        // One delivery every 1.5 s: the ball flies in from the bowling machine, is struck at 45 % of the
        // cycle and sails off to the top right while the gold label floats up.
        const float cycle = 1.5f;
        float phase = t % cycle / cycle;
        if (_ball != null)
        {
            Vector2 machine = new(0, 250), bat = new(0, 40), outfield = new(260, -260);
            Vector2 p;
            if (phase < 0.45f)
            {
                float k = phase / 0.45f;
                p = Vector2.Lerp(machine, bat, k) + new Vector2(0, -60 * 4 * k * (1 - k));
            }
            else
            {
                float k = (phase - 0.45f) / 0.55f;
                p = Vector2.Lerp(bat, outfield, k) + new Vector2(0, -180 * 4 * k * (1 - k));
            }
            _ball.AnchoredPosition = p;
        }
        if (_batter != null)
        {
            float swing = phase is > 0.38f and < 0.55f ? 1.15f : 1f;
            _batter.Transform.LocalScale = new Vector3(swing, swing, 1);
        }
        if (_coins != null && _coinsText != null)
        {
            float k = phase < 0.45f ? 0f : (phase - 0.45f) / 0.55f;
            _coins.AnchoredPosition = new Vector2(90, -20 - 120 * k);
            _coinsText.Color = _coinsText.Color.WithAlpha(phase < 0.45f ? 0f : 1f - k);
            _coinsText.Value = "+" + (250 * (1 + (int)(t / cycle) % 4)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (_slogan != null) _slogan.Value = Slogans[(int)(t / 2f) % Slogans.Length];
        if (_title != null)
        {
            float pulse = 1f + 0.04f * MathF.Sin(t * MathF.PI * 2f / 1.2f);
            _title.Transform.LocalScale = new Vector3(pulse, pulse, 1);
        }
    }

    /// <summary>Builds the advert's object hierarchy (the "advertpanel" template).</summary>
    public static GameObject Build(World world)
    {
        var root = world.CreateObject(TemplateName);
        Stretch(root.AddComponent<RectTransform>());
        root.AddComponent<Image>().Color = Color.Hex(0x0B1A2A, 0.96f);
        var panel = root.AddComponent<AdvertPanel>();

        var card = Child(world, root, "Card", new Vector2(640, 940), new Vector2(0, 0));
        var cardImage = card.GameObject.AddComponent<Image>();
        cardImage.Color = Color.Hex(0x2E7D32);
        cardImage.CornerRadius = 36;
        cardImage.RaycastTarget = false;

        // Mowing stripes and the pitch.
        for (int i = 0; i < 4; i++)
        {
            var stripe = Child(world, card.GameObject, "Stripe" + i, new Vector2(600, 90), new Vector2(0, -250 + i * 180));
            var img = stripe.GameObject.AddComponent<Image>();
            img.Color = Color.Hex(0x388E3C);
            img.RaycastTarget = false;
        }
        var pitch = Child(world, card.GameObject, "Pitch", new Vector2(120, 330), new Vector2(0, 140));
        var pitchImage = pitch.GameObject.AddComponent<Image>();
        pitchImage.Color = Color.Hex(0xEFE3C2);
        pitchImage.RaycastTarget = false;

        var machine = Child(world, card.GameObject, "Machine", new Vector2(70, 50), new Vector2(0, 270));
        var machineImage = machine.GameObject.AddComponent<Image>();
        machineImage.Color = Color.Hex(0x455A64);
        machineImage.CornerRadius = 10;
        machineImage.RaycastTarget = false;

        panel._batter = Child(world, card.GameObject, "Batter", new Vector2(56, 110), new Vector2(0, 20));
        var batterImage = panel._batter.GameObject.AddComponent<Image>();
        batterImage.Color = Color.White;
        batterImage.CornerRadius = 24;
        batterImage.RaycastTarget = false;

        panel._ball = Child(world, card.GameObject, "Ball", new Vector2(30, 30), new Vector2(0, 250));
        var ballImage = panel._ball.GameObject.AddComponent<Image>();
        ballImage.Color = Color.Hex(0xC62828);
        ballImage.CornerRadius = 15;
        ballImage.RaycastTarget = false;

        panel._coins = Child(world, card.GameObject, "Coins", new Vector2(220, 50), new Vector2(90, -20));
        panel._coinsText = panel._coins.GameObject.AddComponent<Text>();
        panel._coinsText.FontSize = 36;
        panel._coinsText.Bold = true;
        panel._coinsText.Color = Color.Hex(0xFFC107, 0f);
        panel._coinsText.Outline = Color.Hex(0x5D4037);
        panel._coinsText.RaycastTarget = false;

        panel._title = Child(world, card.GameObject, "Title", new Vector2(600, 110), new Vector2(0, -370));
        var title = panel._title.GameObject.AddComponent<Text>();
        title.Value = "Nine Nets";
        title.FontSize = 84;
        title.Bold = true;
        title.Color = Color.Hex(0xFFF3C4);
        title.Outline = Color.Hex(0x1B5E20);
        title.RaycastTarget = false;

        var slogan = Child(world, card.GameObject, "Slogan", new Vector2(600, 50), new Vector2(0, -290));
        panel._slogan = slogan.GameObject.AddComponent<Text>();
        panel._slogan.FontSize = 28;
        panel._slogan.Color = Color.White;
        panel._slogan.RaycastTarget = false;

        var barBack = Child(world, card.GameObject, "ProgressBack", new Vector2(560, 22), new Vector2(0, 420));
        var back = barBack.GameObject.AddComponent<Image>();
        back.Color = Color.Hex(0x1B5E20);
        back.CornerRadius = 11;
        back.RaycastTarget = false;
        var barFill = Child(world, barBack.GameObject, "ProgressFill", new Vector2(560, 22), Vector2.Zero);
        panel._progress = barFill.GameObject.AddComponent<Image>();
        panel._progress.Color = Color.Hex(0xFFC107);
        panel._progress.Fill = FillMethod.Horizontal;
        panel._progress.FillAmount = 0;
        panel._progress.CornerRadius = 11;
        panel._progress.RaycastTarget = false;

        var countdown = Child(world, card.GameObject, "Countdown", new Vector2(560, 40), new Vector2(0, 380));
        panel._countdown = countdown.GameObject.AddComponent<Text>();
        panel._countdown.FontSize = 24;
        panel._countdown.Color = Color.Hex(0xE8F5E9);
        panel._countdown.RaycastTarget = false;

        var adLabel = Child(world, root, "AdLabel", new Vector2(80, 40), new Vector2(60, 50), topLeft: true);
        var adText = adLabel.GameObject.AddComponent<Text>();
        adText.Value = "Ad";
        adText.FontSize = 24;
        adText.Color = Color.Hex(0xB0BEC5);
        adText.RaycastTarget = false;

        var close = world.CreateObject(CloseButtonName, root.Transform);
        var closeRect = close.AddComponent<RectTransform>();
        closeRect.AnchorMin = closeRect.AnchorMax = new Vector2(1, 0);
        closeRect.SizeDelta = new Vector2(76, 76);
        closeRect.AnchoredPosition = new Vector2(-60, 60);
        var closeImage = close.AddComponent<Image>();
        closeImage.Color = Color.Hex(0x263238, 0.9f);
        closeImage.CornerRadius = 38;
        var button = close.AddComponent<Button>();
        button.TargetGraphic = closeImage;
        button.OnClick += () => panel.Video?.Close();
        var cross = Child(world, close, "Label", new Vector2(76, 76), Vector2.Zero);
        var crossText = cross.GameObject.AddComponent<Text>();
        crossText.Value = "X";
        crossText.FontSize = 36;
        crossText.Bold = true;
        crossText.Color = Color.White;
        crossText.RaycastTarget = false;

        panel.Animate(0, 0, RewardedVideoAd.AdvertSeconds);
        return root;
    }

    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    private static RectTransform Child(World world, GameObject parent, string name, Vector2 size, Vector2 position, bool topLeft = false)
    {
        var go = world.CreateObject(name, parent.Transform);
        var rect = go.AddComponent<RectTransform>();
        if (topLeft) rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }
}
