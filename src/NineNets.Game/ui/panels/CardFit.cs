using System.Numerics;
using NineNets.Engine;

namespace NineNets.Ui.Panels;

/// <summary>
/// A list card that fits what it lists: the card keeps its top (and title) where the template put it,
/// and ends a little under the last row shown, with its close button just below that row, so one
/// backup or one file does not sit in a card made for five. Only the look: rows are shown and hidden
/// by the panel, and this follows.
/// </summary>
public sealed class CardFit : Component
{
    private readonly List<RectTransform> _rows = new();
    private readonly List<RectTransform> _cardParts = new();
    private readonly List<float> _partTops = new();
    private RectTransform? _close;
    private float _listTop, _gap;
    private int _fitted = -1;

    /// <summary>
    /// Fits the card of <paramref name="root"/> (its "Card", "CardEdge" and "CardShadow") to the rows
    /// <paramref name="rows"/>, with <paramref name="close"/> under the last one shown; <paramref name="listTop"/>
    /// is where the list starts (used when no row shows, to leave room for the empty text).
    /// </summary>
    public static CardFit Dress(GameObject root, IEnumerable<GameObject> rows, GameObject close, float listTop)
    {
        var fit = root.AddComponent<CardFit>();
        foreach (var r in rows) if (r.GetComponent<RectTransform>() is { } rt) fit._rows.Add(rt);
        fit._close = close.GetComponent<RectTransform>();
        fit._listTop = listTop;
        foreach (var name in new[] { "CardShadow", "CardEdge", "Card" })
        {
            if (root.Find(name)?.GetComponent<RectTransform>() is not { } part) continue;
            fit._cardParts.Add(part);
            fit._partTops.Add(part.AnchoredPosition.Y - part.SizeDelta.Y / 2f);
        }
        var card = fit._cardParts.Count > 0 ? fit._cardParts[^1] : null;
        fit._gap = card != null && fit._close != null
            ? card.AnchoredPosition.Y + card.SizeDelta.Y / 2f - (fit._close.AnchoredPosition.Y + fit._close.SizeDelta.Y / 2f)
            : 30f;
        return fit;
    }

    protected override void OnLateUpdate()
    {
        if (_close == null || _cardParts.Count == 0) return;
        int shown = 0;
        float bottom = _listTop;
        foreach (var r in _rows)
        {
            if (!r.GameObject.ActiveSelf) continue;
            shown++;
            bottom = MathF.Max(bottom, r.AnchoredPosition.Y + r.SizeDelta.Y / 2f);
        }
        if (shown == _fitted) return;
        _fitted = shown;
        float closeY = bottom + 40f + _close.SizeDelta.Y / 2f;
        _close.AnchoredPosition = _close.AnchoredPosition with { Y = closeY };
        float cardBottom = closeY + _close.SizeDelta.Y / 2f + _gap;
        var card = _cardParts[^1];
        float cardTop = _partTops[^1];
        float cardHeight = cardBottom - cardTop;
        float oldHeight = card.SizeDelta.Y;
        for (int i = 0; i < _cardParts.Count; i++)
        {
            // Each part (shadow, edge, card) keeps its own margin round the card and its own top.
            var part = _cardParts[i];
            float height = part.SizeDelta.Y - oldHeight + cardHeight;
            float top = _partTops[i];
            part.SizeDelta = part.SizeDelta with { Y = height };
            part.AnchoredPosition = part.AnchoredPosition with { Y = top + height / 2f };
        }
    }
}
