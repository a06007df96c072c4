using System.Numerics;
using Atelier.Engine.Sprites;

namespace Atelier.Engine.UI;

/// <summary>
/// Owns the canvases of one screen: per frame the loop calls <see cref="DispatchInput"/> (event phase),
/// <see cref="Tick"/> and <see cref="ValidateLayout"/> (layout phase), then <see cref="BuildDrawLists"/>
/// (render phase). Geometry used by input is the last validated one.
/// </summary>
public sealed class UISystem
{
    internal static readonly ITextLayouter FallbackLayouter = new SimpleTextLayouter();

    readonly List<RectTransform> _roots = new();
    readonly List<UIBehaviour> _tickers = new();
    readonly List<Slot> _slots = new();
    readonly List<DrawList> _listPool = new();
    readonly List<DrawList> _ordered = new();
    bool _slotsBuilt;

    struct Slot
    {
        public RectTransform Node;
        public Canvas Canvas;
        public int Order;
        /// <summary>0 for camera canvases, 1 for overlays: overlays draw over every camera canvas.</summary>
        public int Layer;
        public int Sequence;
        public DrawList List;
    }

    public UISystem(Vector2 screenSize)
    {
        screenSize_ = screenSize;
        events = new EventSystem(this);
    }

    Vector2 screenSize_;

    /// <summary>Window size in pixels.</summary>
    public Vector2 screenSize
    {
        get => screenSize_;
        set { if (screenSize_ != value) { screenSize_ = value; foreach (var r in _roots) r.SetLayoutDirty(); } }
    }

    public EventSystem events { get; }

    public ITextLayouter textLayouter { get; set; } = FallbackLayouter;

    /// <summary>A white region on the UI atlas: plain images sample it so they batch with sprites.</summary>
    public Sprite? whiteSprite { get; set; }

    public IReadOnlyList<RectTransform> canvases => _roots;

    /// <summary>Regroup non-overlapping quads by texture to cut batches (on by default).</summary>
    public bool batchSorting { get; set; } = true;

    /// <summary>A root canvas with a scaler at the portrait reference size.</summary>
    public RectTransform CreateCanvas(string name, int sortingOrder = 0, float matchWidthOrHeight = 0f)
    {
        var root = new RectTransform(name);
        var c = root.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        var s = root.AddComponent<CanvasScaler>();
        s.matchWidthOrHeight = matchWidthOrHeight;
        AddCanvas(root);
        return root;
    }

    public void AddCanvas(RectTransform root)
    {
        if (root.parent != null) { Logging.Log.Warning($"UI: '{root.name}' is not a root and cannot be a canvas"); return; }
        if (root.GetComponent<Canvas>() == null) root.AddComponent<Canvas>();
        if (_roots.Contains(root)) return;
        root.OwnerSystem = this;
        _roots.Add(root);
        root.SetLayoutDirty();
        ApplyScaler(root);
    }

    public void RemoveCanvas(RectTransform root)
    {
        if (_roots.Remove(root)) root.OwnerSystem = null;
    }

    /// <summary>
    /// Raised once for each component that comes into this system's canvases: added to a node already there, or on
    /// the first frame its node is laid out under one (a popup built hidden joins when first shown). Raised after
    /// the frame's layout, before anything of it is drawn or pressed.
    /// </summary>
    public event Action<UIBehaviour>? componentJoined;

    readonly List<UIBehaviour> _joined = new();

    internal void Join(UIBehaviour b)
    {
        if (ReferenceEquals(b.JoinedSystem, this)) return;
        b.JoinedSystem = this;
        if (componentJoined is not null) _joined.Add(b);
    }

    void AnnounceJoined()
    {
        // a receiver may add components (which join in turn): announce until none are waiting
        for (int i = 0; i < _joined.Count; i++)
        {
            var b = _joined[i];
            try { componentJoined?.Invoke(b); }
            catch (Exception e) { Logging.Log.Error($"UI: a receiver of '{b.rectTransform.name}' {b.GetType().Name} joining failed: {e.Message}"); }
        }
        _joined.Clear();
    }

    internal void RegisterTick(UIBehaviour b)
    {
        if (b.TickRegistered) return;
        b.TickRegistered = true;
        _tickers.Add(b);
    }

    void ApplyScaler(RectTransform root)
    {
        var canvas = root.GetComponent<Canvas>()!;
        var scaler = root.GetComponent<CanvasScaler>();
        float s = scaler != null && scaler.enabled ? scaler.ComputeScale(screenSize_) : 1f;
        if (s <= 0 || float.IsNaN(s)) s = 1f;
        canvas.scaleFactor = s;
        root.anchorMin = Vector2.Zero; root.anchorMax = Vector2.Zero;
        root.sizeDelta = screenSize_ / s;
    }

    /// <summary>Runs the ticking widgets (scroll inertia, caret blink, popups), in the order they appeared.</summary>
    public void Tick(float deltaTime, float unscaledDeltaTime)
    {
        for (int i = 0; i < _tickers.Count; i++)
        {
            var t = _tickers[i];
            if (t.rectTransform.IsDestroyed) { t.TickRegistered = false; _tickers.RemoveAt(i--); continue; }
            if (!t.isActiveAndEnabled) continue;
            try { t.Tick(deltaTime, unscaledDeltaTime); }
            catch (Exception e) { Logging.Log.Error($"UI: '{t.rectTransform.name}' {t.GetType().Name} failed: {e.Message}"); }
        }
    }

    /// <summary>Layout for dirty canvases, then the transform pass for all of them.</summary>
    public void ValidateLayout()
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (!root.activeSelf) continue;
            ApplyScaler(root);
            if (root.LayoutDirty) LayoutEngine.Run(root);
            UITransforms.UpdateTree(root, this);
        }
        AnnounceJoined();
    }

    /// <summary>Brings one canvas's layout up to date now (used by widgets that read sizes mid-frame).</summary>
    public void EnsureLayout(RectTransform node)
    {
        var root = node.root;
        if (root.OwnerSystem != this) return;
        ApplyScaler(root);
        if (root.LayoutDirty) LayoutEngine.Run(root);
        if (!root.TransformValid) UITransforms.UpdateTree(root, this);
    }

    /// <summary>The draw lists of this frame in sorting order (stable for equal orders).</summary>
    public IReadOnlyList<DrawList> BuildDrawLists()
    {
        CollectSlots(draw: true);
        return _ordered;
    }

    /// <summary>Total batches over all lists of the last build.</summary>
    public int BatchCount
    {
        get { int n = 0; for (int i = 0; i < _ordered.Count; i++) n += _ordered[i].BatchCount; return n; }
    }

    void CollectSlots(bool draw)
    {
        _slots.Clear();
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (!root.activeSelf) continue;
            var c = root.GetComponent<Canvas>()!;
            if (!c.enabled) continue;
            AddSlot(root, c);
        }
        // Nested override canvases are discovered while walking and appended; walk them too.
        for (int i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            if (draw)
            {
                slot.List.Clear();
                slot.List.Canvas = slot.Canvas;
                slot.List.SortingOrder = slot.Order;
                slot.List.RenderMode = slot.Canvas.renderMode;
                slot.List.CameraId = slot.Canvas.worldCamera;
                DrawNode(slot.Node, slot.List, true);
                if (batchSorting) slot.List.SortForBatching(screenSize_.X, screenSize_.Y);
            }
            else FindNested(slot.Node, true);
        }
        // Stable insertion sort by sorting order: no allocation.
        for (int i = 1; i < _slots.Count; i++)
        {
            var s = _slots[i];
            int j = i - 1;
            while (j >= 0 && After(_slots[j], s))
            { _slots[j + 1] = _slots[j]; j--; }
            _slots[j + 1] = s;
        }
        _ordered.Clear();
        // Lists with nothing to draw (a faded-out canvas) are left out.
        for (int i = 0; i < _slots.Count; i++) if (!draw || _slots[i].List.Count > 0) _ordered.Add(_slots[i].List);
        _slotsBuilt = true;
    }

    static bool After(in Slot a, in Slot b) =>
        a.Layer != b.Layer ? a.Layer > b.Layer : a.Order != b.Order ? a.Order > b.Order : a.Sequence > b.Sequence;

    void AddSlot(RectTransform node, Canvas c)
    {
        int n = _slots.Count;
        if (_listPool.Count <= n) _listPool.Add(new DrawList());
        // A nested canvas takes its root canvas's mode.
        var rootCanvas = node.root.GetComponent<Canvas>() ?? c;
        int layer = rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        _slots.Add(new Slot { Node = node, Canvas = c, Order = c.sortingOrder, Layer = layer, Sequence = n, List = _listPool[n] });
    }

    static bool IsNestedSortingCanvas(RectTransform n, out Canvas canvas)
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c && c.enabled && c.overrideSorting) { canvas = c; return true; }
        canvas = null!;
        return false;
    }

    void FindNested(RectTransform n, bool isSlotRoot)
    {
        if (!isSlotRoot && IsNestedSortingCanvas(n, out var c)) { AddSlot(n, c); return; }
        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++) if (ch[i].activeSelf) FindNested(ch[i], false);
    }

    void DrawNode(RectTransform n, DrawList list, bool isSlotRoot)
    {
        if (!isSlotRoot && IsNestedSortingCanvas(n, out var nested)) { AddSlot(n, nested); return; }
        if (n.GroupAlpha <= 0f) return;
        bool masked = false;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask m && m.enabled) { masked = true; break; }
        if (masked) list.PushClip(n.Clip);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.enabled) continue;
            if (n.HasClip && !n.Clip.Overlaps(n.ScreenBounds)) continue;
            try { g.Populate(list); }
            catch (Exception e) { Logging.Log.Error($"UI: drawing {g.GetType().Name} on '{n.name}' failed: {e.Message}"); }
        }
        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++) if (ch[i].activeSelf) DrawNode(ch[i], list, false);
        if (masked) list.PopClip();
    }

    /// <summary>The top-most raycast target under a screen point: canvases by sorting order, then drawing order.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        if (!_slotsBuilt) CollectSlots(draw: false);
        for (int i = _slots.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(_slots[i].Node, screen, true);
            if (hit != null) return hit;
        }
        return null;
    }

    Graphic? RaycastNode(RectTransform n, Vector2 screen, bool isSlotRoot)
    {
        if (!n.activeSelf || n.IsDestroyed) return null;
        if (!isSlotRoot && IsNestedSortingCanvas(n, out _)) return null;
        if (!n.GroupBlocksRaycasts) return null;
        if (n.HasClip && !n.Clip.Contains(screen)) return null;
        var ch = n.Children;
        for (int i = ch.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(ch[i], screen, false);
            if (hit != null) return hit;
        }
        var comps = n.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic g || !g.enabled || !g.raycastTarget) continue;
            if (!n.ScreenBounds.Contains(screen)) continue;
            if (!Matrix3x2.Invert(n.ToScreen, out var inv)) continue;
            if (g.Raycast(Vector2.Transform(screen, inv))) return g;
        }
        return null;
    }

    /// <summary>The slot roots of the last frame in the order they draw (hits go the other way); audits walk them.</summary>
    internal IReadOnlyList<RectTransform> SlotRoots()
    {
        if (!_slotsBuilt) CollectSlots(draw: false);
        var roots = new List<RectTransform>(_slots.Count);
        for (int i = 0; i < _slots.Count; i++) roots.Add(_slots[i].Node);
        return roots;
    }

    /// <summary>One headless frame as the loop runs it: input, widgets, layout, drawing.</summary>
    public IReadOnlyList<DrawList> RunFrame(in PointerState pointer, float deltaTime)
    {
        DispatchInput(pointer, deltaTime);
        Tick(deltaTime, deltaTime);
        ValidateLayout();
        return BuildDrawLists();
    }

    public void DispatchInput(in PointerState pointer, float unscaledDeltaTime) => events.Process(pointer, unscaledDeltaTime);
}
