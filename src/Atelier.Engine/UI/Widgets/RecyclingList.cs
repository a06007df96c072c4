using System.Numerics;

namespace Atelier.Engine.UI;

/// <summary>A row view of a recycling list fills itself for the row index it now shows.</summary>
public interface IRecyclingRow
{
    void FillRow(int index);
}

/// <summary>
/// A vertical list of <see cref="rowCount"/> fixed-height rows over a scroll view, with views only for the
/// visible rows: a row leaving one edge is reused at the other and asked to fill itself again.
/// Sits on the node of a <see cref="ScrollRect"/>; the content's height is kept to the rows' total.
/// </summary>
public sealed class RecyclingList : UIBehaviour
{
    readonly List<RectTransform> _rows = new();
    readonly Stack<RectTransform> _pool = new();
    int _first;
    int _rowCount;
    bool _dirty = true, _refill;
    ScrollRect? _scroll;
    Action? _onMoved;

    /// <summary>Builds a new row view (a template instance); its <see cref="IRecyclingRow"/> is asked to fill.</summary>
    public Func<RectTransform>? createRow { get; set; }
    /// <summary>Alternative to <see cref="IRecyclingRow"/>: called with the row view and its index.</summary>
    public Action<RectTransform, int>? fillRow { get; set; }

    public float rowHeight { get; set; } = 100f;
    public float spacing { get; set; }
    public float paddingTop { get; set; }
    public float paddingBottom { get; set; }

    /// <summary>How many row views exist (visible and pooled): a measure of reuse.</summary>
    public int createdRowViews { get; private set; }

    public int firstVisibleRow => _rows.Count > 0 ? _first : -1;
    public int visibleRowCount => _rows.Count;

    public int rowCount
    {
        get => _rowCount;
        set { value = Math.Max(0, value); if (_rowCount == value) return; _rowCount = value; _dirty = true; UpdateContentSize(); }
    }

    /// <summary>The view that shows row <paramref name="index"/>, or null when it is not visible.</summary>
    public RectTransform? GetRowView(int index) =>
        index >= _first && index < _first + _rows.Count ? _rows[index - _first] : null;

    protected internal override bool WantsTick => true;

    protected internal override void OnCloned()
    {
        _scroll = null; _onMoved = null; _dirty = true;
        _seen = new Vector2(float.NaN, float.NaN);
    }

    ScrollRect? Scroll
    {
        get
        {
            if (_scroll == null)
            {
                _scroll = rectTransform.GetComponent<ScrollRect>();
                if (_scroll != null) { _onMoved = () => _dirty = true; _scroll.ContentMoved += _onMoved; }
            }
            return _scroll;
        }
    }

    float Stride => rowHeight + spacing;

    void UpdateContentSize()
    {
        var content = Scroll?.content;
        if (content == null) return;
        float h = paddingTop + paddingBottom + (_rowCount > 0 ? _rowCount * rowHeight + (_rowCount - 1) * spacing : 0);
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        var sd = content.sizeDelta;
        content.sizeDelta = new Vector2(sd.X, h);
    }

    /// <summary>Fills every visible row again (after the data behind them changed).</summary>
    public void RefillVisibleRows() { _dirty = true; _refill = true; UpdateRows(); }

    /// <summary>Moves the list so that <paramref name="index"/> is the top row.</summary>
    public void ScrollToRow(int index)
    {
        var s = Scroll;
        if (s?.content == null) return;
        index = Math.Clamp(index, 0, Math.Max(0, _rowCount - 1));
        s.StopMovement();
        float view = (s.viewport ?? rectTransform).rect.Height;
        float total = s.content.sizeDelta.Y;
        float y = MathF.Min(index * Stride, MathF.Max(0, total - view));
        var p = s.content.anchoredPosition;
        s.content.anchoredPosition = new Vector2(p.X, y);
        _dirty = true;
        UpdateRows();
    }

    protected internal override void Tick(float deltaTime, float unscaledDeltaTime)
    {
        // Code may move the content directly; a changed offset or view size means other rows show.
        var content = Scroll?.content;
        if (content != null)
        {
            var seen = new Vector2(content.anchoredPosition.Y, (_scroll!.viewport ?? rectTransform).rect.Height);
            if (seen != _seen) { _seen = seen; _dirty = true; }
        }
        if (_dirty) UpdateRows();
    }

    Vector2 _seen = new(float.NaN, float.NaN);

    void UpdateRows()
    {
        var s = Scroll;
        var content = s?.content;
        if (content == null || createRow == null) return;
        _dirty = false;
        UpdateContentSize();
        float view = (s!.viewport ?? rectTransform).rect.Height;
        float offset = content.anchoredPosition.Y;
        int first = 0, last = -1;
        if (_rowCount > 0 && Stride > 0)
        {
            first = Math.Clamp((int)MathF.Floor((offset - paddingTop) / Stride), 0, _rowCount - 1);
            last = Math.Clamp((int)MathF.Floor((offset + view - paddingTop) / Stride), 0, _rowCount - 1);
        }

        // Rows that left the range go to the pool first, so the other edge can take them at once.
        while (_rows.Count > 0 && (_first < first || _first > last)) { _pool.Push(_rows[0]); _rows.RemoveAt(0); _first++; }
        while (_rows.Count > 0 && _first + _rows.Count - 1 > last) { _pool.Push(_rows[^1]); _rows.RemoveAt(_rows.Count - 1); }
        if (_rows.Count == 0) _first = first;

        if (_refill) for (int i = 0; i < _rows.Count; i++) Fill(_rows[i], _first + i);
        _refill = false;

        if (last >= first)
        {
            while (_first > first) { var r = Take(); _rows.Insert(0, r); _first--; Fill(r, _first); }
            while (_first + _rows.Count - 1 < last) { var r = Take(); _rows.Add(r); Fill(r, _first + _rows.Count - 1); }
        }
        foreach (var r in _pool) if (r.activeSelf) r.SetActive(false);
        for (int i = 0; i < _rows.Count; i++) Place(_rows[i], _first + i);
    }

    RectTransform Take()
    {
        RectTransform r;
        if (_pool.Count > 0) r = _pool.Pop();
        else
        {
            r = createRow!();
            createdRowViews++;
            r.SetParent(Scroll!.content);
            r.anchorMin = new Vector2(0, 1); r.anchorMax = new Vector2(1, 1); r.pivot = new Vector2(0.5f, 1);
            r.sizeDelta = new Vector2(0, rowHeight);
        }
        if (!r.activeSelf) r.SetActive(true);
        return r;
    }

    void Place(RectTransform r, int index) => r.anchoredPosition = new Vector2(0, -(paddingTop + index * Stride));

    void Fill(RectTransform r, int index)
    {
        try
        {
            if (fillRow != null) fillRow(r, index);
            else r.GetComponent<IRecyclingRow>()?.FillRow(index);
        }
        catch (Exception e) { Logging.Log.Error($"UI: row {index} of '{rectTransform.name}' failed to fill: {e.Message}"); }
    }
}
