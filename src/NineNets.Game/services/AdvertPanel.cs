using System.Numerics;
using NineNets.Assets;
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
    public const string TemplateName = AdvertPanelTemplate.Name;
    public const string CloseButtonName = AdvertPanelTemplate.CloseButtonName;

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
        if (!world.Assets.Contains(TemplateName)) world.Assets.Register(TemplateName, AdvertPanelTemplate.Build);
        world.Panels.Register<AdvertPanel>(TemplateName);
        var panel = world.Panels.Open<AdvertPanel>(UILayer.Top);
        if (panel != null) panel.Video = video;
        return panel;
    }

    /// <summary>Finds the moving parts of the template, wires the close button and shows the first frame.</summary>
    public override void OnInit()
    {
        _ball = Part<RectTransform>("Ball");
        _batter = Part<RectTransform>("Batter");
        _coins = Part<RectTransform>("Coins");
        _coinsText = _coins?.GameObject.GetComponent<Text>();
        _title = Part<RectTransform>("Title");
        _slogan = Part<Text>("Slogan");
        _countdown = Part<Text>("Countdown");
        _progress = Part<Image>("ProgressFill");
        if (Part<Button>(CloseButtonName) is { } close) close.OnClick += () => Video?.Close();
        Animate(0, 0, RewardedVideoAd.AdvertSeconds);
    }

    private T? Part<T>(string name) where T : Component => Transform.FindDeep(name)?.GameObject.GetComponent<T>();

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
}
