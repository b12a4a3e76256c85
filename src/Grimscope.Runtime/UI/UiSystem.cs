using System.Numerics;
using Grimscope.Runtime.Input;

namespace Grimscope.Runtime.UI;

/// <summary>
/// The interface: lays out every enabled canvas for the current screen size, keeps the draw order, and
/// routes the primary pointer. Each frame, before the frame updates, it lays out, then delivers this
/// frame's press, drag and release (<see cref="IPointerHandler"/>) and the keys of the focused text field.
///
/// Draw order: canvases by ascending sorting order (ties by the order they were enabled); inside a canvas
/// depth first, a parent before its children, children in sibling order. A press hits the graphic drawn
/// last among those under the pointer whose visibility groups are interactable and block touches; the
/// nearest object from it upwards that has pointer handlers takes the press. A hit with no handler on
/// the way is absorbed (a full-screen blocker). The pressed object gets the release wherever it happens,
/// and a click when the release is over it again.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<Canvas, CanvasBatch> _batchByCanvas = new();
    private readonly List<CanvasBatch> _batches = new();
    private readonly List<IPointerHandler> _pressHandlers = new();
    private readonly PointerEventData _event = new();
    private int _serial;
    private int _drawCounter;
    private Vector2 _lastPointer;
    private InputField? _focused;

    // Before the physics step and the frame updates, so a press is known to the components of the same
    // frame, and a shot fired on a release meets the bodies where the last frame showed them.
    public override int Order => -150;

    /// <summary>Measures text for wrapping and layout; the desktop sets real font metrics.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Canvases in draw order with their graphics, as of the last layout.</summary>
    public IReadOnlyList<CanvasBatch> Batches => _batches;

    /// <summary>The object that took the current press (null when none, or when the press was absorbed).</summary>
    public SceneObject? PressedObject { get; private set; }

    /// <summary>True while a press that landed on the interface is held (taken or absorbed).</summary>
    public bool PressIsOnInterface { get; private set; }

    public InputField? FocusedField => _focused;

    /// <summary>The button a gamepad's confirm button clicks; moved with the d-pad or the left stick.</summary>
    public Button? FocusedButton { get; private set; }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.EnableSerial = ++_serial;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _batchPool.Remove(canvas);
    }

    internal void Focus(InputField? field)
    {
        if (_focused == field) return;
        var old = _focused;
        _focused = field;
        old?.LoseFocus();
        field?.GainFocus();
    }

    protected internal override void OnSceneLoaded(int buildIndex) => Layout();

    protected internal override void BeforeUpdate()
    {
        Layout();
        RoutePointer(Engine.Input);
        Navigate(Engine.Input);
        if (_focused != null && (!_focused.IsLive || _focused.IsDestroyed)) _focused = null;
        KeysTakenByTextField = _focused != null;
        _focused?.HandleKeys(Engine.Input, Engine.Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// This frame's keys went to a text field (it may have let go of the focus on Escape or Enter):
    /// the game's own key commands, such as Escape to pause, leave this frame alone.
    /// </summary>
    public bool KeysTakenByTextField { get; private set; }

    /// <summary>Lays out every canvas for the engine's current screen size.</summary>
    public void Layout() => Layout(Engine.App.ScreenWidth, Engine.App.ScreenHeight);

    public void Layout(int screenWidth, int screenHeight)
    {
        _batches.Clear();
        _batchByCanvas.Clear();
        _roots.Clear();
        foreach (var c in _canvases)
            if (c.IsLive && !c.IsDestroyed && FindParentCanvas(c) == null) _roots.Add(c);
        foreach (var canvas in _roots)
        {
            canvas.ParentCanvas = null;
            canvas.ComputeScale(screenWidth, screenHeight);
            var s = canvas.ScaleFactor;
            var canvasToScreen = Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0f, screenHeight);
            var rootRect = new UiRect(0f, 0f, canvas.Size.X, canvas.Size.Y);
            _drawCounter = 0;
            var state = new GroupState(1f, true, true);
            state = ApplyGroup(canvas.Object, state);
            var batch = BatchFor(canvas);
            CollectGraphics(canvas.Object, batch, state);
            VisitChildren(canvas.Node, canvas.Object.GetComponent<VerticalLayoutGroup>(), rootRect, Matrix3x2.Identity, canvasToScreen, state, canvas, batch);
        }
        _batches.Sort((a, b) => a.Canvas.SortingOrder != b.Canvas.SortingOrder
            ? a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder)
            : a.Canvas.EnableSerial.CompareTo(b.Canvas.EnableSerial));
    }

    private static Canvas? FindParentCanvas(Canvas c)
    {
        for (var p = c.Node.Parent; p != null; p = p.Parent)
        {
            var pc = p.Object.GetComponent<Canvas>();
            if (pc != null && pc.Enabled) return pc;
        }
        return null;
    }

    // Layout runs every frame: batches are kept per canvas and refilled rather than made anew.
    private readonly List<Canvas> _roots = new();
    private readonly Dictionary<Canvas, CanvasBatch> _batchPool = new();

    private CanvasBatch BatchFor(Canvas canvas)
    {
        if (_batchByCanvas.TryGetValue(canvas, out var b)) return b;
        if (!_batchPool.TryGetValue(canvas, out b))
        {
            b = new CanvasBatch(canvas);
            _batchPool[canvas] = b;
        }
        b.Items.Clear();
        _batchByCanvas[canvas] = b;
        _batches.Add(b);
        return b;
    }

    private readonly record struct GroupState(float Alpha, bool Interactable, bool Blocks);

    private static GroupState ApplyGroup(SceneObject obj, GroupState state)
    {
        foreach (var c in obj.Components)
        {
            if (c is not VisibilityGroup g || !g.Enabled || g.IsDestroyed) continue;
            state = Apply(g, state);
        }
        return state;
    }

    private static GroupState Apply(VisibilityGroup g, GroupState state) => g.IgnoreParentGroups
        ? new GroupState(g.Alpha, g.Interactable, g.BlocksTouches)
        : new GroupState(state.Alpha * g.Alpha, state.Interactable && g.Interactable, state.Blocks && g.BlocksTouches);

    private void VisitChildren(Node node, VerticalLayoutGroup? layoutGroup, UiRect rect, Matrix3x2 toCanvas, Matrix3x2 canvasToScreen, GroupState state, Canvas canvas, CanvasBatch batch)
    {
        if (layoutGroup is { IsLive: true }) layoutGroup.Arrange(rect);
        foreach (var child in node.Children)
        {
            var obj = child.Object;
            if (!obj.ActiveSelf || obj.IsDestroyed) continue;
            // One look through the object's components finds all the walk needs of it (each the first of its
            // kind as GetComponent would give it, groups applied in order), where five looks each took one thing.
            var childState = state;
            Canvas? nested = null;
            RectNode? rn = null;
            VerticalLayoutGroup? childLayout = null;
            var hasGraphics = false;
            foreach (var c in obj.Components)
            {
                switch (c)
                {
                    case VisibilityGroup g:
                        if (g.Enabled && !g.IsDestroyed) childState = Apply(g, childState);
                        break;
                    case Canvas found:
                        if (nested == null && !found._destroyed) nested = found;
                        break;
                    case RectNode found:
                        if (rn == null && !found._destroyed) rn = found;
                        break;
                    case VerticalLayoutGroup found:
                        if (childLayout == null && !found._destroyed) childLayout = found;
                        break;
                    case Graphic:
                        hasGraphics = true;
                        break;
                }
            }
            var childCanvas = canvas;
            var childBatch = batch;
            if (nested is { IsLive: true })
            {
                nested.ParentCanvas = canvas;
                nested.ScaleFactor = canvas.ScaleFactor;
                nested.Size = canvas.Size;
                nested.ScreenSize = canvas.ScreenSize;
                childCanvas = nested;
                childBatch = BatchFor(nested);
            }
            var childRect = rect;
            var childToCanvas = toCanvas;
            if (rn != null)
            {
                rn.Layout(rect, toCanvas, canvasToScreen);
                childRect = rn.Rect;
                childToCanvas = rn.ToCanvas;
            }
            if (hasGraphics) CollectGraphics(obj, childBatch, childState, childCanvas);
            VisitChildren(child, childLayout, childRect, childToCanvas, canvasToScreen, childState, childCanvas, childBatch);
        }
    }

    private void CollectGraphics(SceneObject obj, CanvasBatch batch, GroupState state, Canvas? canvas = null)
    {
        foreach (var c in obj.Components)
        {
            if (c is not Graphic g || !g.IsLive) continue;
            g.Canvas = canvas ?? batch.Canvas;
            g.GroupAlpha = state.Alpha;
            g.GroupInteractable = state.Interactable;
            g.GroupBlocksTouches = state.Blocks;
            g.DrawIndex = _drawCounter++;
            batch.Items.Add(g);
        }
    }

    // --- Full-screen veils ---

    /// <summary>The full-screen veils of the last layout (see <see cref="ScreenCover"/>), or null when none covers the screen.</summary>
    public ScreenCover? FindCover(int screenWidth, int screenHeight)
    {
        int lastBatch = -1, lastIndex = -1;
        for (var b = 0; b < _batches.Count; b++)
        {
            var items = _batches[b].Items;
            for (var i = 0; i < items.Count; i++)
                if (VeilAlpha(items[i], screenWidth, screenHeight) > 0f) (lastBatch, lastIndex) = (b, i);
        }
        if (lastBatch < 0) return null;
        // Back from the last veil: what the veils drawn after a graphic hide of it.
        var above = 0f;
        var least = 1f;
        for (var b = lastBatch; b >= 0; b--)
        {
            var items = _batches[b].Items;
            for (var i = b == lastBatch ? lastIndex : items.Count - 1; i >= 0; i--)
            {
                var g = items[i];
                var a = VeilAlpha(g, screenWidth, screenHeight);
                if (a > 0f) above = 1f - (1f - above) * (1f - a);
                else if (g.IsLive && g.DrawColor.A > DrawnAlpha) least = MathF.Min(least, above);
            }
        }
        return new ScreenCover(_batches[lastBatch].Items[lastIndex], lastBatch, lastIndex, above, MathF.Min(least, above));
    }

    /// <summary>Below this alpha a graphic is not drawn at all.</summary>
    public const float DrawnAlpha = 0.002f;

    /// <summary>The alpha of a plain-colour image that covers the whole screen, else 0.</summary>
    private static float VeilAlpha(Graphic g, int screenWidth, int screenHeight)
    {
        if (g is not Image { Sprite: null } image || !g.IsLive) return 0f;
        var a = g.DrawColor.A;
        if (a <= DrawnAlpha) return 0f;
        var m = image.RectNode.ToScreen;
        // Turned or sheared rectangles are never taken for a cover.
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f) return 0f;
        var r = image.DrawRect;
        var p0 = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var p1 = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        const float slack = 0.5f;
        var covers = MathF.Min(p0.X, p1.X) <= slack && MathF.Max(p0.X, p1.X) >= screenWidth - slack
            && MathF.Min(p0.Y, p1.Y) <= slack && MathF.Max(p0.Y, p1.Y) >= screenHeight - slack;
        return covers ? MathF.Min(a, 1f) : 0f;
    }

    // --- Hit testing and routing ---

    /// <summary>The graphic a press at <paramref name="screen"/> would hit (top-most, interactable, blocking touches), or null.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        for (var b = _batches.Count - 1; b >= 0; b--)
        {
            var items = _batches[b].Items;
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var g = items[i];
                if (!g.RaycastTarget || !g.GroupInteractable || !g.GroupBlocksTouches) continue;
                if (!g.IsLive || g.IsDestroyed) continue;
                if (g.HitTest(screen)) return g;
            }
        }
        return null;
    }

    /// <summary>The object that would take a press on <paramref name="hit"/>: the nearest one upwards with pointer handlers.</summary>
    public static SceneObject? HandlerObjectFor(Graphic? hit)
    {
        for (var n = hit?.Node; n != null; n = n.Parent)
        {
            foreach (var c in n.Object.Components)
                if (c is IPointerHandler && c.IsLive) return n.Object;
            if (n.Object.GetComponent<Canvas>() is { ParentCanvas: null }) break;
        }
        return null;
    }

    private void RoutePointer(InputState input)
    {
        var pos = input.PointerPosition;
        if (input.PointerPressed) Press(pos);
        else if (input.PointerHeld && PressedObject != null && pos != _lastPointer) Drag(pos);
        if (input.PointerReleased) Release(pos);
        _lastPointer = pos;
    }

    private void Press(Vector2 pos)
    {
        var hit = HitTest(pos);
        PressIsOnInterface = hit != null;
        var target = HandlerObjectFor(hit);
        PressedObject = target;
        _pressHandlers.Clear();
        if (target != null)
            foreach (var c in target.Components)
                if (c is IPointerHandler h && c.IsLive) _pressHandlers.Add(h);
        if (_focused != null && _focused.Object != target) Focus(null);
        _event.Position = pos;
        _event.PressPosition = pos;
        _event.Delta = Vector2.Zero;
        _event.PressedObject = target;
        _event.Hit = hit;
        foreach (var h in _pressHandlers.ToArray()) h.OnPointerDown(_event);
    }

    private void Drag(Vector2 pos)
    {
        _event.Delta = pos - _event.Position;
        _event.Position = pos;
        foreach (var h in _pressHandlers.ToArray())
            if (h is Component { IsLive: true }) h.OnDrag(_event);
    }

    private void Release(Vector2 pos)
    {
        var target = PressedObject;
        var handlers = _pressHandlers.ToArray();
        _pressHandlers.Clear();
        PressedObject = null;
        PressIsOnInterface = false;
        _event.Delta = pos - _event.Position;
        _event.Position = pos;
        var hit = HitTest(pos);
        _event.Hit = hit;
        foreach (var h in handlers) h.OnPointerUp(_event);
        if (target == null || target.IsDestroyed || HandlerObjectFor(hit) != target) return;
        foreach (var h in handlers)
            if (h is Component { IsLive: true }) h.OnPointerClick(_event);
    }

    // --- Gamepad focus ---

    private readonly List<(Button Button, Vector2 Centre, int Order)> _candidates = new();

    /// <summary>Buttons a gamepad can reach: live, interactable, drawn and not covered by a higher blocking canvas.</summary>
    public IReadOnlyList<Button> FocusableButtons()
    {
        CollectCandidates();
        return _candidates.Select(c => c.Button).ToList();
    }

    private void CollectCandidates()
    {
        _candidates.Clear();
        for (var b = _batches.Count - 1; b >= 0; b--)
        {
            var items = _batches[b].Items;
            for (var i = 0; i < items.Count; i++)
            {
                var g = items[i];
                if (!g.IsLive || !g.GroupInteractable || !g.GroupBlocksTouches || !g.RaycastTarget || g.DrawColor.A <= 0.01f) continue;
                if (g.Object.GetComponent<Button>() is not { IsLive: true, Interactable: true } button) continue;
                if (_candidates.Any(c => c.Button == button)) continue;
                // A button hidden under a full-screen blocker of a higher canvas cannot be pressed: skip it.
                var centre = g.RectNode.ScreenCenter;
                if (HandlerObjectFor(HitTest(centre)) != button.Object) continue;
                _candidates.Add((button, centre, b));
            }
        }
    }

    private void Navigate(InputState input)
    {
        if (FocusedButton is { } f && (!f.IsLive || f.IsDestroyed || !f.Interactable)) FocusedButton = null;
        var nav = input.Navigate;
        if (nav == (0, 0) && !input.SubmitPressed && !input.CancelPressed) return;
        CollectCandidates();
        if (FocusedButton != null && _candidates.All(c => c.Button != FocusedButton)) FocusedButton = null;
        if (nav != (0, 0))
        {
            FocusedButton = FocusedButton == null ? FirstCandidate() : Neighbour(FocusedButton, nav) ?? FocusedButton;
        }
        if (input.SubmitPressed)
        {
            // With nothing focused, one button on screen is the obvious one; among several, show the focus first.
            if (FocusedButton == null && _candidates.Count == 1) FocusedButton = _candidates[0].Button;
            else if (FocusedButton == null) { FocusedButton = FirstCandidate(); return; }
            FocusedButton?.Click();
        }
        if (input.CancelPressed)
        {
            foreach (var (button, _, _) in _candidates)
            {
                if (!button.IsCancel) continue;
                button.Click();
                break;
            }
        }
    }

    /// <summary>The top-most canvas's button nearest the top-left, as reading order goes.</summary>
    private Button? FirstCandidate()
    {
        if (_candidates.Count == 0) return null;
        var top = _candidates.Max(c => c.Order);
        return _candidates.Where(c => c.Order == top).OrderBy(c => c.Centre.Y).ThenBy(c => c.Centre.X).First().Button;
    }

    /// <summary>The nearest button in the pressed direction (screen y runs down), favouring ones in line.</summary>
    private Button? Neighbour(Button from, (int X, int Y) dir)
    {
        var origin = _candidates.First(c => c.Button == from).Centre;
        var d = new Vector2(dir.X, -dir.Y);
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var (button, centre, _) in _candidates)
        {
            if (button == from) continue;
            var v = centre - origin;
            var along = Vector2.Dot(v, d);
            if (along <= 1f) continue;
            var across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            var score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = button; }
        }
        return best;
    }

    protected internal override void OnSceneUnloading()
    {
        FocusedButton = null;
        PressedObject = null;
        _pressHandlers.Clear();
        _focused = null;
    }
}
