using System.Numerics;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;

namespace Orvik.Platform.UI;

/// <summary>
/// Lays out the canvases and delivers pointer events. At the start of every frame it lays out, then turns
/// each finger (the mouse is finger 0) into enter/exit, down, up, click and drag events on the topmost
/// pointer target under it: higher canvas sort order first, then later siblings over earlier ones. Events
/// go to the first object from the target upwards that handles them. After the frame's updates it lays out
/// again for drawing; <see cref="DrawList"/> is then the drawing order, bottom first.
/// </summary>
public sealed class UISystem : WorldSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> layoutCanvases = new();
    private int canvasSequence;
    private readonly List<Graphic> drawList = new();
    private readonly List<(Canvas Canvas, List<Graphic> Items)> layers = new();
    private readonly Stack<List<Graphic>> spareLists = new();
    private readonly Dictionary<int, PointerState> pointers = new();
    private readonly PointerState mouse = new(new PointerEventData(0));
    private SceneObject? selected;

    /// <summary>Numbers canvases in the order they were enabled, the tie-break of their drawing order.</summary>
    internal int NextCanvasSequence() => ++canvasSequence;

    public UISystem(World world) : base(world)
    {
    }

    public override int Order => -900;

    /// <summary>How far (pixels) a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>The screen the layout fills; the application's by default.</summary>
    public Vector2? ScreenSizeOverride { get; set; }

    public Vector2 ScreenSize => ScreenSizeOverride ?? AppControl.ScreenSize;

    /// <summary>Graphics in drawing order (bottom first) from the last layout.</summary>
    public IReadOnlyList<Graphic> DrawList => drawList;

    /// <summary>The control with the keyboard focus.</summary>
    public SceneObject? Selected => selected;

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    public void SetSelected(SceneObject? obj)
    {
        if (obj == selected) return;
        var old = selected;
        selected = obj;
        if (old != null && !old.IsDestroyed)
        {
            foreach (var s in old.GetComponents<Selectable>()) Guard(() => s.OnDeselect(), s, "OnDeselect");
        }
        if (obj != null)
        {
            foreach (var s in obj.GetComponents<Selectable>()) Guard(() => s.OnSelect(), s, "OnSelect");
        }
    }

    public override void FrameStart()
    {
        Layout();
        ProcessPointers();
    }

    public override void AfterUpdate() => Layout();

    // ---- layout

    /// <summary>Lays out every canvas on <see cref="ScreenSize"/> and rebuilds the drawing order.</summary>
    public void Layout()
    {
        foreach (var (_, items) in layers)
        {
            items.Clear();
            spareLists.Push(items);
        }
        layers.Clear();
        drawList.Clear();
        var screen = ScreenSize;
        // A copy, as before, but into a list kept from frame to frame.
        layoutCanvases.Clear();
        layoutCanvases.AddRange(canvases);
        foreach (var canvas in layoutCanvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            canvas.ScaleFactor = canvas.ComputeScaleFactor(screen);
            var frame = UIFrame.Screen(screen, canvas.ScaleFactor);
            var items = NewLayer(canvas);
            Visit(canvas.SceneObject, frame, GroupState.Open, items, root: true, canvas);
        }
        layers.Sort(static (a, b) =>
        {
            int c = a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder);
            return c != 0 ? c : a.Canvas.Sequence.CompareTo(b.Canvas.Sequence);
        });
        foreach (var (_, items) in layers) drawList.AddRange(items);
        layoutCanvases.Clear();
    }

    private List<Graphic> NewLayer(Canvas canvas)
    {
        var list = spareLists.Count > 0 ? spareLists.Pop() : new List<Graphic>();
        layers.Add((canvas, list));
        return list;
    }

    private void Visit(SceneObject obj, UIFrame parent, GroupState group, List<Graphic> items, bool root, Canvas canvas)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        RectTransform? rt = null;
        CanvasGroup? cg = null;
        Canvas? own = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: rt = r; break;
                case CanvasGroup g when g.Enabled: cg = g; break;
                case Canvas c when c.Enabled: own = c; break;
            }
        }
        var frame = root ? parent : rt != null ? UIFrame.Place(parent, rt) : parent;
        if (rt != null)
        {
            rt.ScreenRect = frame.Rect;
            rt.ScreenPivot = frame.Pivot;
            rt.ScreenScale = frame.Scale;
            rt.ScreenRotation = frame.Rotation;
        }
        if (cg != null) group = cg.IgnoreParentGroups ? GroupState.Open.With(cg) : group.With(cg);
        if (!root && own != null && own.OverrideSorting)
        {
            canvas = own;
            own.ScaleFactor = frame.Scale.X;
            items = NewLayer(own);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g)
            {
                g.Canvas = canvas;
                g.GroupAlpha = group.Alpha;
                g.ReceivesPointer = group.ReceivesPointer;
                g.IsDrawn = g.Enabled;
                if (g.Enabled) items.Add(g);
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Selectable s && s.TargetGraphic is Graphic target) target.TintColor = s.CurrentTint;
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, frame, group, items, false, canvas);
    }

    // ---- hit testing

    /// <summary>The topmost graphic that takes the pointer at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (!g.RaycastTarget || !g.ReceivesPointer || !g.IsActiveAndEnabled) continue;
            if (g.RectTransform.ScreenRect.Contains(screenPoint)) return g;
        }
        return null;
    }

    /// <summary>Whether that pointer is over something of the UI (so the game can ignore it).</summary>
    public bool IsPointerOverUI(int pointerId = 0)
    {
        if (pointers.TryGetValue(pointerId, out var p)) return p.Data.Target != null;
        return pointerId == 0 && mouse.Data.Target != null;
    }

    /// <summary>The first object from <paramref name="obj"/> upwards with an enabled component of that kind.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? obj) where T : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var list = t.SceneObject.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is T && Usable(list[i])) return t.SceneObject;
            }
        }
        return null;
    }

    private static bool Usable(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static bool Execute<T>(SceneObject? obj, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (obj == null || obj.IsDestroyed) return false;
        bool any = false;
        foreach (var c in obj.Components.ToArray())
        {
            if (c is not T handler || !Usable(c)) continue;
            any = true;
            data.Reset();
            try { call(handler, data); }
            catch (Exception e) { Log.Error(obj.Name + " : " + typeof(T).Name + " failed: " + e); }
        }
        return any;
    }

    private static void Guard(Action a, Component c, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error(c.Name + " : " + what + " failed: " + e); }
    }

    // ---- pointers

    private sealed class PointerState
    {
        public PointerState(PointerEventData data) => Data = data;

        public PointerEventData Data { get; }

        public List<SceneObject> Hovered { get; } = new();

        public List<SceneObject> Under { get; } = new();
    }

    private void ProcessPointers()
    {
        var input = World.GetSystem<Input.InputSystem>().State;
        bool mouseFingerDown = false;
        foreach (var touch in input.Touches)
        {
            if (touch.FingerId == 0) mouseFingerDown = true;
            if (!pointers.TryGetValue(touch.FingerId, out var ps))
            {
                if (touch.Phase != Input.TouchPhase.Began) continue;
                ps = touch.FingerId == 0 ? mouse : new PointerState(new PointerEventData(touch.FingerId));
                pointers[touch.FingerId] = ps;
            }
            switch (touch.Phase)
            {
                case Input.TouchPhase.Began:
                    Press(ps, touch.Position);
                    break;
                case Input.TouchPhase.Moved:
                    Move(ps, touch.Position);
                    break;
                case Input.TouchPhase.Ended:
                case Input.TouchPhase.Canceled:
                    Release(ps, touch.Position);
                    pointers.Remove(touch.FingerId);
                    if (ps != mouse) Hover(ps, null);
                    break;
            }
        }
        // Pressed and let go between two frames: the touches never saw it, but it is still a click.
        if (!mouseFingerDown && !pointers.ContainsKey(0) && input.GetMouseButtonDown(0) && input.GetMouseButtonUp(0))
        {
            Press(mouse, input.MousePosition);
            Release(mouse, input.MousePosition);
        }
        // Between presses the mouse still hovers.
        if (!mouseFingerDown && !pointers.ContainsKey(0))
        {
            var d = mouse.Data;
            d.Delta = input.MousePosition - d.Position;
            d.Position = input.MousePosition;
            var hit = Raycast(d.Position);
            d.Target = hit;
            Hover(mouse, hit?.SceneObject);
        }
    }

    private void Press(PointerState ps, Vector2 pos)
    {
        var d = ps.Data;
        d.Position = pos;
        d.PressPosition = pos;
        d.Delta = Vector2.Zero;
        d.IsPressed = true;
        d.Dragging = false;
        d.EligibleForClick = true;
        var hit = Raycast(pos);
        d.Target = hit;
        var obj = hit?.SceneObject;
        Hover(ps, obj);

        var downTarget = FindHandler<IPointerDownHandler>(obj);
        Execute<IPointerDownHandler>(downTarget, d, static (h, e) => h.OnPointerDown(e));
        d.PointerPress = downTarget ?? FindHandler<IPointerClickHandler>(obj);
        d.PointerDrag = FindHandler<IDragHandler>(obj);
        SetSelected(FindHandler<Selectable>(obj));
    }

    private void Move(PointerState ps, Vector2 pos)
    {
        var d = ps.Data;
        d.Delta = pos - d.Position;
        d.Position = pos;
        var hit = Raycast(pos);
        d.Target = hit;
        Hover(ps, hit?.SceneObject);
        if (d.PointerDrag == null) return;
        if (!d.Dragging && Vector2.Distance(pos, d.PressPosition) >= DragThreshold)
        {
            d.Dragging = true;
            Execute<IBeginDragHandler>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e));
            // Dragging something else than what was pressed cancels the press.
            if (d.PointerPress != null && d.PointerPress != d.PointerDrag)
            {
                Execute<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
                d.PointerPress = null;
                d.EligibleForClick = false;
            }
        }
        if (d.Dragging) Execute<IDragHandler>(d.PointerDrag, d, static (h, e) => h.OnDrag(e));
    }

    private void Release(PointerState ps, Vector2 pos)
    {
        var d = ps.Data;
        if (pos != d.Position) Move(ps, pos);
        d.IsPressed = false;
        var hit = Raycast(pos);
        d.Target = hit;
        var press = d.PointerPress;
        if (press != null) Execute<IPointerUpHandler>(press, d, static (h, e) => h.OnPointerUp(e));
        var clickTarget = FindHandler<IPointerClickHandler>(hit?.SceneObject);
        if (press != null && press == clickTarget && d.EligibleForClick)
            Execute<IPointerClickHandler>(press, d, static (h, e) => h.OnPointerClick(e));
        if (d.Dragging && d.PointerDrag != null) Execute<IEndDragHandler>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e));
        d.PointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
        d.EligibleForClick = false;
    }

    /// <summary>Sends exit to objects the pointer left and enter to those it came into (the target and its parents).</summary>
    private static void Hover(PointerState ps, SceneObject? target)
    {
        var under = ps.Under;
        under.Clear();
        for (var t = target?.Transform; t != null; t = t.Parent) under.Add(t.SceneObject);
        var before = ps.Hovered;
        if (SameObjects(before, under)) return;
        // Handlers below may hover again; they get their own copy of what is under the pointer.
        var now = under.ToArray();
        foreach (var o in before.ToArray())
        {
            if (!now.Contains(o)) Execute<IPointerExitHandler>(o, ps.Data, static (h, e) => h.OnPointerExit(e));
        }
        for (int i = now.Length - 1; i >= 0; i--)
        {
            if (!before.Contains(now[i])) Execute<IPointerEnterHandler>(now[i], ps.Data, static (h, e) => h.OnPointerEnter(e));
        }
        before.Clear();
        before.AddRange(now);
    }

    private static bool SameObjects(List<SceneObject> a, List<SceneObject> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i]) return false;
        }
        return true;
    }

    public override void Dispose()
    {
        canvases.Clear();
        drawList.Clear();
        pointers.Clear();
    }
}
