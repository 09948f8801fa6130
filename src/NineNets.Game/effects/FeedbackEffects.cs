using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Ui.MainPanel;
using NineNets.Ui.Panels;

namespace NineNets.Effects;

/// <summary>
/// The small rewards for the eye, drawn as plain UI shapes over everything and each kept short so that a
/// ball rain or a long session never turns them into noise:
/// <list type="bullet">
/// <item>coins fly from the reward card to the gold counter when a reward is paid (level-up, time away,
/// news prize), and the counter's coin pops as they land (with the coin sound, which the sound switch mutes);</item>
/// <item>confetti bursts over the level-up card as it opens;</item>
/// <item>the step just bought ("+1", "+10%") rises from the row's buy plate;</item>
/// <item>"SIX!" for a ball hit out of the field, at most one every few seconds.</item>
/// </list>
/// Every piece is moved by this component by hand (no tween or closure per piece), and nothing here
/// touches the game's state or its random source: the spread of coins and confetti comes from the
/// piece's index.
/// </summary>
public sealed class FeedbackEffects : Component
{
    public const string LayerName = "effects";
    public const int CoinsPerReward = 10;
    public const float SixEverySeconds = 3f;
    private const float CoinSeconds = 0.6f, CoinStagger = 0.045f;
    private const int ConfettiCount = 26;
    private const float ConfettiSeconds = 1.1f;
    private const float StepPopSeconds = 0.8f;
    private const float SixSeconds = 0.9f;

    private enum Kind { Coin, Confetti, Step, Six }

    private struct Piece
    {
        public Kind Kind;
        public GameObject Go;
        public RectTransform Rect;
        public UiGroup Group;
        public Vector2 From, To, Velocity;
        public float Age, Delay, Life;
    }

    private readonly List<Piece> _pieces = new();
    private float _sinceSix = SixEverySeconds;
    private bool _levelUpWasOpen;
    private bool _popGold;

    /// <summary>How many pieces are flying now (for tests).</summary>
    public int Live => _pieces.Count;
    public int LiveOf(string kind) => _pieces.Count(p => p.Kind.ToString() == kind);

    /// <summary>The effects component of the world, if the desktop extras are installed.</summary>
    public static FeedbackEffects? For(World? world) =>
        world?.FindObject(ExtrasSetup.ObjectName)?.GetComponent<FeedbackEffects>();

    protected override void OnStart() => GameEvents.BallHitOut += OnBallHitOut;

    protected override void OnDestroyed() => GameEvents.BallHitOut -= OnBallHitOut;

    // ------------------------------------------------------------------ what starts an effect

    /// <summary>A reward was paid into the gold (a card's credit): coins fly to the counter.</summary>
    public void RewardPaid()
    {
        if (GoldCounter() is not { } to) return;
        var from = World.Ui.CanvasSize / 2f;
        for (int i = 0; i < CoinsPerReward; i++)
        {
            var spread = new Vector2(Hash(i, 1) * 180f - 90f, Hash(i, 2) * 140f - 70f);
            var go = Reuse(Kind.Coin, from + spread)
                ?? Widgets.Image(Layer(), "coin", Anchors.TopLeft, from + spread, new Vector2(46f, 46f), Color.White, icon: "coin").GameObject;
            Add(Kind.Coin, go, from + spread, to, Vector2.Zero, i * CoinStagger, CoinSeconds);
        }
    }

    /// <summary>A purchase: the step it bought rises from the buy plate.</summary>
    public void StepBought(Button row, string step)
    {
        if (string.IsNullOrEmpty(step)) return;
        var plate = (row.GameObject.Find("buyPlate")?.GetComponent<RectTransform>() ?? row.GetComponent<RectTransform>())?.WorldRect;
        if (plate is not { } r) return;
        var at = new Vector2(r.Center.X, r.Y);
        if (Reuse(Kind.Step, at) is { } kept && kept.GetComponent<Text>() is { } keptText)
        {
            keptText.Value = step;
            Add(Kind.Step, kept, at, at - new Vector2(0f, 70f), Vector2.Zero, 0f, StepPopSeconds);
            return;
        }
        var text = Widgets.Text(Layer(), "step", Anchors.TopLeft, at, new Vector2(220f, 50f), step, 34f, Color.Hex(0xFFE066));
        text.Bold = true;
        text.Outline = Color.Hex(0x2B1B05);
        Add(Kind.Step, text.GameObject, at, at - new Vector2(0f, 70f), Vector2.Zero, 0f, StepPopSeconds);
    }

    private void OnBallHitOut()
    {
        if (_sinceSix < SixEverySeconds || IsDestroyed) return;
        _sinceSix = 0f;
        var at = new Vector2(World.Ui.CanvasSize.X / 2f, 330f);
        if (Reuse(Kind.Six, at) is { } kept)
        {
            Add(Kind.Six, kept, at, at - new Vector2(0f, 40f), Vector2.Zero, 0f, SixSeconds);
            return;
        }
        var text = Widgets.Text(Layer(), "six", Anchors.TopLeft, at, new Vector2(300f, 110f), "SIX!", 84f, Color.Hex(0xFFD23F));
        text.Bold = true;
        text.Outline = Color.Hex(0x7A2E00);
        Add(Kind.Six, text.GameObject, at, at - new Vector2(0f, 40f), Vector2.Zero, 0f, SixSeconds);
    }

    private void Celebrate()
    {
        var from = new Vector2(World.Ui.CanvasSize.X / 2f, World.Ui.CanvasSize.Y / 2f - 220f);
        for (int i = 0; i < ConfettiCount; i++)
        {
            float angle = (Hash(i, 3) * 160f + 10f) * MathUtil.Deg2Rad;
            float speed = 420f + Hash(i, 4) * 520f;
            var v = new Vector2(MathF.Cos(angle) * speed, -MathF.Sin(angle) * speed);
            var go = Reuse(Kind.Confetti, from);
            if (go?.GetComponent<Image>() is { } kept) kept.Color = Confetti[i % Confetti.Length];
            go ??= Widgets.Image(Layer(), "confetti", Anchors.TopLeft, from, new Vector2(18f, 28f), Confetti[i % Confetti.Length], cornerRadius: 4f).GameObject;
            Add(Kind.Confetti, go, from, from, v, Hash(i, 5) * 0.08f, ConfettiSeconds);
        }
    }

    private static readonly Color[] Confetti =
    {
        Color.Hex(0xFFD23F), Color.Hex(0xE94F64), Color.Hex(0x3E8EDE), Color.Hex(0x5BB974), Color.Hex(0xF28C28), Color.White,
    };

    // ------------------------------------------------------------------ each frame

    protected override void OnUpdate()
    {
        float dt = World.Time.UnscaledDeltaTime;
        _sinceSix += dt;
        _sinceChime += dt;
        bool levelUpOpen = World.Panels.Get<LevelUpPanel>() != null;
        if (levelUpOpen && !_levelUpWasOpen) Celebrate();
        _levelUpWasOpen = levelUpOpen;
        WatchPurchases();
        if (_pieces.Count == 0) return;

        for (int i = _pieces.Count - 1; i >= 0; i--)
        {
            var p = _pieces[i];
            p.Age += dt;
            float t = (p.Age - p.Delay) / p.Life;
            if (p.Go.IsDestroyed || t >= 1f)
            {
                if (p.Kind == Kind.Coin && !p.Go.IsDestroyed) _popGold = true;
                if (!p.Go.IsDestroyed) Keep(p);
                _pieces.RemoveAt(i);
                continue;
            }
            Move(ref p, MathF.Max(0f, t), dt);
            _pieces[i] = p;
        }
        if (_popGold)
        {
            _popGold = false;
            PopGoldCounter();
        }
    }

    private static void Move(ref Piece p, float t, float dt)
    {
        switch (p.Kind)
        {
            case Kind.Coin:
            {
                // Ease in towards the counter along a slight arc.
                float e = t * t;
                var line = Vector2.Lerp(p.From, p.To, e);
                line.X += MathF.Sin(t * MathF.PI) * 40f;
                p.Rect.AnchoredPosition = line;
                float s = 1f - 0.35f * e;
                p.Go.Transform.LocalScale = new Vector3(s, s, 1f);
                p.Group.Alpha = p.Age < p.Delay ? 0f : 1f;
                break;
            }
            case Kind.Confetti:
                if (p.Age < p.Delay) { p.Group.Alpha = 0f; break; }
                p.Velocity += new Vector2(0f, 1500f * dt);
                p.Velocity *= 1f - 1.5f * dt;
                p.Rect.AnchoredPosition += p.Velocity * dt;
                p.Go.Transform.LocalScale = new Vector3(MathF.Cos(p.Age * 14f + p.From.X), 1f, 1f);
                p.Group.Alpha = Math.Clamp((1f - t) * 3f, 0f, 1f);
                break;
            default:
            {
                // Text that pops in, rises and fades.
                float e = 1f - (1f - t) * (1f - t);
                p.Rect.AnchoredPosition = Vector2.Lerp(p.From, p.To, e);
                float s = t < 0.15f ? 0.6f + t / 0.15f * 0.5f : 1.1f - MathF.Min(0.1f, (t - 0.15f));
                p.Go.Transform.LocalScale = new Vector3(s, s, 1f);
                p.Group.Alpha = Math.Clamp((1f - t) * 2.5f, 0f, 1f);
                break;
            }
        }
    }

    // Pieces that have ended wait hidden, by kind, and are shown again for the next effect.
    private readonly Stack<Piece>[] _free = { new(), new(), new(), new() };

    private void Keep(in Piece p)
    {
        p.Go.SetActive(false);
        _free[(int)p.Kind].Push(p);
    }

    /// <summary>
    /// A hidden piece of that kind, shown again on top of the others at <paramref name="at"/>, at full size
    /// and opacity as a new one is made; null when none waits.
    /// </summary>
    private GameObject? Reuse(Kind kind, Vector2 at)
    {
        var free = _free[(int)kind];
        while (free.Count > 0)
        {
            var p = free.Pop();
            if (p.Go.IsDestroyed || p.Go.PendingDestroy) continue;
            p.Go.SetActive(true);
            p.Go.Transform.SetAsLastSibling();
            p.Go.Transform.LocalScale = Vector3.One;
            p.Rect.AnchoredPosition = at;
            p.Group.Alpha = 1f;
            return p.Go;
        }
        return null;
    }

    private void Add(Kind kind, GameObject go, Vector2 from, Vector2 to, Vector2 velocity, float delay, float life)
    {
        if (go.GetComponent<Graphic>() is { } g) g.RaycastTarget = false;
        var group = go.GetComponent<UiGroup>() ?? go.AddComponent<UiGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var piece = new Piece
        {
            Kind = kind, Go = go, Rect = go.GetComponent<RectTransform>()!, Group = group,
            From = from, To = to, Velocity = velocity, Delay = delay, Life = life,
        };
        Move(ref piece, 0f, 0f);
        _pieces.Add(piece);
    }

    // ------------------------------------------------------------------ purchases

    private GameMainPanel? _rowsOf;
    private Button?[] _rows = Array.Empty<Button?>();
    private Text?[] _levels = Array.Empty<Text?>(), _steps = Array.Empty<Text?>();
    private string?[] _levelSeen = Array.Empty<string?>(), _stepSeen = Array.Empty<string?>();

    /// <summary>
    /// A row's level label changes only when its line is bought: then its step label of just before is
    /// the step bought. Read from the labels, so that every way of buying (a click, a key, several at
    /// once) shows it, and nothing of the purchase itself is touched.
    /// </summary>
    private void WatchPurchases()
    {
        var panel = World.Panels.Get<GameMainPanel>();
        if (panel == null || panel.IsDestroyed) { _rowsOf = null; return; }
        if (!ReferenceEquals(panel, _rowsOf)) Rows(panel);
        for (int i = 0; i < _rows.Length; i++)
        {
            var level = _levels[i]?.Value;
            if (ReferenceEquals(level, _levelSeen[i])) continue;
            bool bought = _levelSeen[i] != null && level != _levelSeen[i] && _rows[i] is { } row && row.IsActiveAndEnabled;
            if (bought) StepBought(_rows[i]!, _stepSeen[i] ?? "");
            _levelSeen[i] = level;
            _stepSeen[i] = _steps[i]?.Value;
        }
        for (int i = 0; i < _rows.Length; i++)
            if (!ReferenceEquals(_steps[i]?.Value, _stepSeen[i]) && ReferenceEquals(_levels[i]?.Value, _levelSeen[i])) _stepSeen[i] = _steps[i]?.Value;
    }

    private void Rows(GameMainPanel p)
    {
        _rowsOf = p;
        _rows = new Button?[]
        {
            p.BallCapacityUpGradeBtn, p.BallvalueUpGradeBtn, p.BallStockUpGradeBtn, p.BallGoldenBallUpGradeBtn,
            p.CustomerShootrateUpGradeBtn, p.CustomerPowerUpGradeBtn, p.CustomerTargetvalueUpGradeBtn, p.CustomerTargetAccuracyUpGradeBtn,
            p.carCountValueUpGradeBtn, p.carSpeedUpGradeBtn, p.carCapacityUpGradeBtn, p.carTurboUpGradeBtn,
            p.ClubSizeUpGradeBtn, p.ClubTargetsUpGradeBtn, p.ClubAccuracyUpGradeBtn,
        };
        _levels = new Text?[_rows.Length];
        _steps = new Text?[_rows.Length];
        _levelSeen = new string?[_rows.Length];
        _stepSeen = new string?[_rows.Length];
        for (int i = 0; i < _rows.Length; i++)
        {
            _levels[i] = _rows[i]?.GameObject.Find("levelText")?.GetComponent<Text>();
            _steps[i] = _rows[i]?.GameObject.Find("attrText")?.GetComponent<Text>();
            _levelSeen[i] = _levels[i]?.Value;
            _stepSeen[i] = _steps[i]?.Value;
        }
    }

    // ------------------------------------------------------------------ helpers

    private RectTransform? _coinIcon;

    /// <summary>Where the gold counter's coin is on the canvas, or null without a main panel.</summary>
    private Vector2? GoldCounter()
    {
        if (_coinIcon == null || _coinIcon.IsDestroyed)
        {
            // The coin drawn beside the gold label, else the label itself.
            var label = World.Panels.Get<GameMainPanel>()?.GoldNumText;
            _coinIcon = label?.Transform.Parent?.GameObject.Find("coinIcon")?.GetComponent<RectTransform>()
                ?? label?.GetComponent<RectTransform>();
        }
        return _coinIcon?.WorldRect.Center;
    }

    private void PopGoldCounter()
    {
        if (_coinIcon == null || _coinIcon.IsDestroyed) return;
        var t = _coinIcon.Transform;
        World.Tweens.KillTarget(t);
        t.LocalScale = Vector3.One;
        // A pop cut short by the next coin stays in the tween list until the next step: the pops' tweens
        // are kept and each is run again once it has left the list.
        Tween? reuse = null;
        foreach (var pop in _goldPops)
            if (pop.IsReusable) { reuse = pop; break; }
        var tween = World.Tweens.PunchScale(t, new Vector3(0.35f, 0.35f, 0f), 0.3f, 4, 0.5f, reuse);
        if (reuse == null) _goldPops.Add(tween);
        // One chime for a handful of coins, not one a coin.
        if (_sinceChime < ChimeEverySeconds) return;
        _sinceChime = 0f;
        World.Audio.Play(SoundId.Coin);
    }

    private readonly List<Tween> _goldPops = new();
    private const float ChimeEverySeconds = 0.25f;
    private float _sinceChime = ChimeEverySeconds;

    private Transform? _layer;

    /// <summary>The effects' own object over every panel, the size of the canvas, with its origin at the top-left.</summary>
    private Transform Layer()
    {
        if (_layer != null && !_layer.GameObject.IsDestroyed) return _layer;
        var top = World.Ui.LayerRoot(UILayer.Top);
        var rect = Widgets.Stretch(top, LayerName);
        var group = rect.GameObject.AddComponent<UiGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        _layer = rect.Transform;
        return _layer;
    }

    /// <summary>A number in [0, 1) from a piece's index and a salt: the same every run, no random source used.</summary>
    private static float Hash(int i, int salt)
    {
        uint h = (uint)(i * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
