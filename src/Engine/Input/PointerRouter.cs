using System.Numerics;
using System.Reflection;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Engine.UI;

namespace Engine.Input;

/// <summary>
/// Takes the primary pointer and the extra fingers of a frame to what they press. <see cref="Admit"/> decides what
/// the game sees of the backend's input (nothing while an interstitial is open; not a pointer still held from the
/// last scene). <see cref="Route"/> then sends the pointer's press, drag and release to one target, the button
/// events, and the extra fingers' buttons, in that order. Buttons are hit first: a press over any active button never
/// reaches the world. Extra fingers reach buttons only. It reads the host's buttons, colliders, view and ads, and keeps
/// what is held itself; every hook it calls goes through the host's <see cref="Containment"/>.
/// </summary>
internal sealed class PointerRouter
{
    private static readonly string[] PointerHooks = [nameof(Behaviour.OnPress), nameof(Behaviour.OnDrag), nameof(Behaviour.OnRelease)];

    private readonly GameHost _host;
    private readonly InputState _input;
    private readonly Containment _calls;
    private readonly InputSnapshot _blank = new();
    private readonly List<Behaviour> _handlers = new();
    private readonly Dictionary<Type, bool> _pointerAware = new();
    private readonly Dictionary<int, Button> _fingerButtons = new();
    private readonly HashSet<int> _fingersBefore = new();
    private readonly HashSet<int> _fingersNow = new();
    private readonly List<int> _liftedFingers = new();
    private Entity? _pressed;
    private Button? _pressedButton;
    private bool _pressedButtonDown;
    private bool _swallowUntilRelease;

    internal PointerRouter(GameHost host, InputState input, Containment calls)
    {
        _host = host;
        _input = input;
        _calls = calls;
    }

    /// <inheritdoc cref="GameHost.ButtonPressed"/>
    public event Action<Button>? ButtonPressed;

    /// <inheritdoc cref="GameHost.ButtonClicked"/>
    public event Action<Button>? ButtonClicked;

    /// <inheritdoc cref="GameHost.PressedNothing"/>
    public event Action<Vector3>? PressedNothing;

    /// <inheritdoc cref="GameHost.PressReached"/>
    public event Action<Entity>? PressReached;

    /// <summary>
    /// What the game sees of this frame's input. While an interstitial is open it sees no pointer and a new press on
    /// the card's close button closes it; whatever the pointer held is let go without a release. After a scene
    /// change a pointer still held from the last scene is not seen until it is released.
    /// </summary>
    public InputSnapshot Admit(InputSnapshot snapshot)
    {
        var ads = _host.Ads;
        if (ads.InterstitialOpen)
        {
            if (snapshot.PointerHeld && !_input.PointerHeld && !_swallowUntilRelease && ads.InterstitialClose.Takes(_host.ScreenToCanvas(snapshot.PointerPosition)))
                ads.CloseInterstitial();
            _swallowUntilRelease = snapshot.PointerHeld;
            _input.Clear();
            _pressed = null;
            if (_pressedButton is not null) { _pressedButton.IsHeld = false; _pressedButton = null; }
            return _blank;
        }
        if (!_swallowUntilRelease) return snapshot;
        if (!snapshot.PointerHeld) _swallowUntilRelease = false;
        _blank.PointerPosition = snapshot.PointerPosition;
        _blank.BackHeld = snapshot.BackHeld;
        return snapshot.PointerHeld ? _blank : snapshot;
    }

    /// <summary>The pointer's events, then the button events, then the extra fingers' buttons.</summary>
    public void Route()
    {
        RoutePointer();
        RouteButton();
        RouteExtraFingers();
    }

    /// <summary>A new scene: nothing is held any more, and a pointer held now is ignored until it is released.</summary>
    public void SceneChanged()
    {
        _pressed = null;
        _pressedButton = null;
        _swallowUntilRelease = _input.PointerHeld;
    }

    /// <summary>A held object or button that was destroyed gets nothing more.</summary>
    public void ForgetDestroyed()
    {
        if (_pressed is { IsDestroyed: true }) _pressed = null;
        if (_pressedButton is { IsDestroyed: true }) _pressedButton = null;
    }

    private void RoutePointer()
    {
        if (_input.PointerWentDown)
        {
            _pressedButton = TopmostButton(_host.ScreenToCanvas(_input.PointerPosition));
            _pressedButtonDown = false;
            _pressed = _pressedButton is null ? TargetAt(PointerWorld()) : null;
            if (_pressed is not null)
            {
                PressReached?.Invoke(_pressed);
                Tell(_pressed, Hook.Press);
            }
            else if (_pressedButton is null) PressedNothing?.Invoke(PointerWorld());
            return;
        }
        if (_pressed is null) return;
        if (_input.PointerHeld) Tell(_pressed, Hook.Drag);
        else if (_input.PointerReleased)
        {
            var e = _pressed;
            _pressed = null;
            Tell(e, Hook.Release);
        }
    }

    private Vector3 PointerWorld() => _host.MainCamera.ScreenToWorld(new Vector3(_input.PointerPosition, 0)) with { Z = 0 };

    private void RouteButton()
    {
        var b = _pressedButton;
        if (b is null) return;
        if (_input.PointerWentDown)
        {
            b.IsHeld = true;
            if (b.Interactable)
            {
                _pressedButtonDown = true;
                ButtonPressed?.Invoke(b);
                _calls.Call(b, Hook.ButtonDown);
            }
            return;
        }
        if (_input.PointerHeld) return;
        _pressedButton = null;
        b.IsHeld = false;
        if (_pressedButtonDown) _calls.Call(b, Hook.ButtonUp);
        if (b.Interactable && b.IsActiveAndEnabled && b.Contains(_host.ScreenToCanvas(_input.PointerPosition)))
        {
            ButtonClicked?.Invoke(b);
            _calls.Call(b, Hook.ButtonClick);
        }
    }

    /// <summary>
    /// Fingers after the first (the first one is the primary pointer) may each hold a button of their own, so a
    /// child can keep one finger on a pedal and steer with another. They reach buttons only, never the world.
    /// </summary>
    private void RouteExtraFingers()
    {
        _fingersNow.Clear();
        for (var i = 0; i < _input.TouchCount; i++)
        {
            var t = _input.GetTouch(i);
            _fingersNow.Add(t.Id);
            if (i == 0 || _fingersBefore.Contains(t.Id)) continue;
            if (TopmostButton(_host.ScreenToCanvas(t.Position)) is not { Interactable: true } b) continue;
            _fingerButtons[t.Id] = b;
            b.IsHeld = true;
            ButtonPressed?.Invoke(b);
            _calls.Call(b, Hook.ButtonDown);
        }
        _liftedFingers.Clear();
        foreach (var id in _fingerButtons.Keys)
            if (!_fingersNow.Contains(id)) _liftedFingers.Add(id);
        foreach (var id in _liftedFingers)
        {
            var b = _fingerButtons[id];
            _fingerButtons.Remove(id);
            b.IsHeld = false;
            if (!b.IsDestroyed) _calls.Call(b, Hook.ButtonUp);
        }
        _fingersBefore.Clear();
        foreach (var id in _fingersNow) _fingersBefore.Add(id); // a typed loop: UnionWith would box its enumerator every frame
    }

    private Button? TopmostButton(Vector2 canvasPoint)
    {
        Button? best = null;
        var bestOrder = int.MinValue;
        foreach (var b in _host.Components.Buttons)
        {
            if (!b.IsActiveAndEnabled || !b.Contains(canvasPoint)) continue;
            var order = b.Entity.Get<Sprite>()?.SortingOrder ?? 0;
            if (best is null || order > bestOrder || order == bestOrder && b.Serial > best.Serial)
            {
                best = b;
                bestOrder = order;
            }
        }
        return best;
    }

    /// <summary>
    /// The object a press at this world point would reach (buttons aside), or null: the topmost enabled collider
    /// under the point whose object listens to the pointer (highest sorting order, then the later object). Scenery
    /// (objects with an <see cref="IScenery"/> behaviour) ranks below every other target whatever its sorting order,
    /// so a bird drawn over a truck never takes the press the truck needs.
    /// </summary>
    public Entity? TargetAt(Vector3 world)
    {
        Entity? best = null, bestScenery = null;
        int bestOrder = int.MinValue, bestSceneryOrder = int.MinValue;
        long bestSerial = -1, bestScenerySerial = -1;
        var p = new Vector2(world.X, world.Y);
        var colliders = _host.Physics.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.ContainsPoint(p) || !HasPointerHandler(c.Entity, out var scenery)) continue;
            var order = SortingOrderOf(c.Entity);
            if (scenery)
            {
                if (bestScenery is null || order > bestSceneryOrder || order == bestSceneryOrder && c.Entity.Serial > bestScenerySerial)
                    (bestScenery, bestSceneryOrder, bestScenerySerial) = (c.Entity, order, c.Entity.Serial);
            }
            else if (best is null || order > bestOrder || order == bestOrder && c.Entity.Serial > bestSerial)
            {
                (best, bestOrder, bestSerial) = (c.Entity, order, c.Entity.Serial);
            }
        }
        return best ?? bestScenery;
    }

    /// <summary>The object's sprite's order, else the highest of its active children's sprites, else 0.</summary>
    private static int SortingOrderOf(Entity e)
    {
        if (e.Get<Sprite>() is { } s) return s.SortingOrder;
        var best = int.MinValue;
        for (var i = 0; i < e.ChildCount; i++)
            if (e.GetChild(i) is { ActiveInHierarchy: true } c && c.Get<Sprite>() is { } cs && cs.SortingOrder > best) best = cs.SortingOrder;
        return best == int.MinValue ? 0 : best;
    }

    /// <summary>Whether the object has an enabled pointer-aware behaviour; scenery when every such behaviour is scenery.</summary>
    private bool HasPointerHandler(Entity e, out bool scenery)
    {
        var any = false;
        scenery = true;
        for (var i = 0; i < e.Components.Count; i++)
        {
            if (e.Components[i] is not Behaviour b || !b.IsActiveAndEnabled || !IsPointerAware(b.GetType())) continue;
            any = true;
            if (b is not IScenery) scenery = false;
        }
        if (!any) scenery = false;
        return any;
    }

    /// <summary>A behaviour listens to the pointer when its type overrides a press, drag or release hook.</summary>
    private bool IsPointerAware(Type t)
    {
        if (_pointerAware.TryGetValue(t, out var known)) return known;
        var aware = false;
        foreach (var name in PointerHooks)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (m is not null && m.DeclaringType != typeof(Behaviour)) aware = true;
        }
        _pointerAware[t] = aware;
        return aware;
    }

    private void Tell(Entity e, Hook hook)
    {
        _handlers.Clear();
        e.GetAll(_handlers);
        foreach (var b in _handlers)
            if (b.IsActiveAndEnabled) _calls.Call(b, hook);
    }
}
