using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Ui.Panels;

/// <summary>
/// An upgrade row whose line has reached its end reads as finished rather than as a greyed price: while
/// its price reads "Full" the buy plate turns a warm gold with the word in dark ink across it, the coin
/// goes, and the grey mask (still there, as the row still cannot be bought) is drawn clear. Only the
/// look changes; the price text, the mask's presence and the button's state stay the panel's.
/// </summary>
public sealed class FinishedRowLook : Component
{
    public static readonly Color FinishedPlate = Color.Hex(0xE9C46A);
    public static readonly Color FinishedInk = Color.Hex(0x4A3413);

    private Text? _price;
    private Image? _plate, _mask;
    private GameObject? _coin;
    private RectTransform? _priceRect;
    private Color _plateColor, _maskColor, _priceColor;
    private TextAlign _priceAlign;
    private Vector2 _pricePos, _priceSize;
    private string? _seen;
    private bool _finished;

    /// <summary>True while the row shows its finished look.</summary>
    public bool Finished => _finished;

    public static FinishedRowLook Dress(Button row)
    {
        var look = row.GameObject.GetOrAddComponent<FinishedRowLook>();
        var go = row.GameObject;
        look._price = go.Find("goldText")?.GetComponent<Text>();
        look._plate = go.Find("buyPlate")?.GetComponent<Image>();
        look._mask = go.Find("maskImage")?.GetComponent<Image>();
        look._coin = go.Find("coin");
        look._priceRect = look._price?.GetComponent<RectTransform>();
        if (look._price != null) { look._priceColor = look._price.Color; look._priceAlign = look._price.Align; }
        if (look._plate != null) look._plateColor = look._plate.Color;
        if (look._mask != null) look._maskColor = look._mask.Color;
        if (look._priceRect != null) { look._pricePos = look._priceRect.AnchoredPosition; look._priceSize = look._priceRect.SizeDelta; }
        return look;
    }

    protected override void OnLateUpdate()
    {
        if (_price == null) return;
        var value = _price.Value;
        if (ReferenceEquals(value, _seen)) return;
        _seen = value;
        bool full = Amount.IsFull(value);
        if (full == _finished) return;
        _finished = full;
        _coin?.SetActive(!full);
        if (_plate != null) _plate.Color = full ? FinishedPlate : _plateColor;
        if (_mask != null) _mask.Color = full ? Color.Clear : _maskColor;
        _price.Color = full ? FinishedInk : _priceColor;
        _price.Align = full ? TextAlign.Center : _priceAlign;
        if (_priceRect != null && _plate?.GetComponent<RectTransform>() is { } plate)
        {
            _priceRect.AnchoredPosition = full ? plate.AnchoredPosition : _pricePos;
            _priceRect.SizeDelta = full ? plate.SizeDelta : _priceSize;
        }
    }
}
