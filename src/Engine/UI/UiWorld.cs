using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI state of one world: its canvases, its selectables and its event system, plus the hook
/// into the host's frame (layout before drawing, one render source that draws every root canvas).
/// Kept per world so that engines on different threads (tests) never share UI state.
/// </summary>
[SurvivesReset("one per world, held weakly by the world: it goes with its world")]
internal sealed class UiWorld
{
    private static readonly ConditionalWeakTable<World, UiWorld> All = new();

    public readonly List<Canvas> Canvases = [];
    public readonly List<Selectable> Selectables = [];
    public EventSystem? EventSystem;
    private EngineHost? _host;
    private readonly UiLayer _layer;
    private readonly List<Canvas> _ordered = [];
    private bool _orderDirty = true;

    private UiWorld() => _layer = new UiLayer(this);

    public static UiWorld Of(World w) => All.GetValue(w, static _ => new UiWorld());
    public static UiWorld Of(Component c) => Of(c.GameObject.World);

    /// <summary>Hooks into the host running this world (once), so layout runs before drawing.</summary>
    public void EnsureHooked(World w)
    {
        if (_host is not null || !EngineHost.HasCurrent) return;
        var host = EngineHost.Current;
        if (host.World != w) return;
        _host = host;
        host.PreRender += UpdateLayout;
        host.AddRenderSource(_layer);
    }

    public void AddCanvas(Canvas c)
    {
        if (!Canvases.Contains(c)) Canvases.Add(c);
        _orderDirty = true;
        EnsureHooked(c.GameObject.World);
    }

    public void RemoveCanvas(Canvas c)
    {
        Canvases.Remove(c);
        _orderDirty = true;
    }

    public void MarkOrderDirty() => _orderDirty = true;

    /// <summary>Root canvases in drawing order: sort order, then hierarchy order.</summary>
    public List<Canvas> OrderedRootCanvases()
    {
        if (_orderDirty || NeedsResort())
        {
            _ordered.Clear();
            foreach (var c in Canvases)
                if (c.IsRootCanvas) _ordered.Add(c);
            var keys = _ordered.ToDictionary(c => c, HierarchyKey);
            _ordered.Sort((a, b) =>
            {
                var s = a.SortingOrder.CompareTo(b.SortingOrder);
                return s != 0 ? s : CompareKeys(keys[a], keys[b]);
            });
            _orderDirty = false;
            _orderStamp = Stamp();
        }
        return _ordered;
    }

    private long _orderStamp;

    private long Stamp()
    {
        long h = 17;
        foreach (var c in Canvases) h = h * 31 + c.SortingOrder * 7 + (c.IsRootCanvas ? 1 : 0) + c.Transform.Version;
        return h;
    }

    private bool NeedsResort() => Stamp() != _orderStamp;

    private static List<int> HierarchyKey(Canvas c)
    {
        var key = new List<int>();
        for (var t = c.Transform; t is not null; t = t.Parent) key.Insert(0, t.GetSiblingIndex());
        return key;
    }

    private static int CompareKeys(List<int> a, List<int> b)
    {
        for (var i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }

    public void UpdateLayout()
    {
        // By index, without a copy: a layout that adds or removes a canvas re-sorts the list for the next call.
        var canvases = OrderedRootCanvases();
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled) canvases[i].UpdateLayout();
    }

    /// <summary>Draws every root screen-space canvas over the world.</summary>
    private sealed class UiLayer(UiWorld ui) : IRenderSource
    {
        public int RenderOrder => Canvas.OverlayRenderOrder;

        public void Render(DrawList list)
        {
            foreach (var c in ui.OrderedRootCanvases())
                if (c.IsActiveAndEnabled) c.Render(list);
        }
    }
}
