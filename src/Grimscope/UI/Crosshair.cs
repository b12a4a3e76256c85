using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>
/// The aim dot of the normal view: shown from the level start while the rifle is lowered, hidden while
/// the scope is up (the scope has its own reticle), and for good once bullet time begins or the level
/// is over. Fades with its own visibility group.
/// </summary>
public sealed class Crosshair : Component
{
    public float fadeSpeed = 8f;

    private VisibilityGroup? _group;
    private bool _inPlay;
    private bool _aiming;
    private bool _ended;

    protected override void OnStart()
    {
        _group = GetComponent<VisibilityGroup>();
        if (_group != null) _group.Alpha = 0f;
        var bus = EventManager.Instance;
        bus.ONLevelStart += () => _inPlay = true;
        bus.ONAimDownSight += aiming => _aiming = aiming;
        bus.ONBulletTime += (_, _) => _ended = true;
        bus.ONMissionBriefing += _ => _ended = true;
        bus.ONLevelEnd += _ => _ended = true;
    }

    protected override void OnUpdate()
    {
        if (_group == null) return;
        var target = _inPlay && !_aiming && !_ended ? 1f : 0f;
        _group.Alpha = MoveTowards(_group.Alpha, target, Time.UnscaledDeltaTime * fadeSpeed);
    }

    private static float MoveTowards(float a, float b, float step) => MathF.Abs(b - a) <= step ? b : a + MathF.Sign(b - a) * step;
}

/// <summary>
/// Hit feedback: a marker at the centre of the view on every zombie hit (child 0; red for a kill or a
/// headshot, white for a body hit) that pops and fades in a third of a second, and the word
/// "HEADSHOT" (child 1) for a headshot. Runs on unscaled time, so it shows in a paused frame too.
/// </summary>
public sealed class HitMarker : Component
{
    public const int MarkerChild = 0;
    public const int HeadshotChild = 1;
    public const float MarkerTime = 0.35f;
    public const float HeadshotTime = 1.3f;

    public Runtime.Rendering.Color bodyColor = Runtime.Rendering.Color.White;
    public Runtime.Rendering.Color killColor = new(1f, 0.25f, 0.2f);

    private Image[] _marker = [];
    private RectNode? _markerRect;
    private VisibilityGroup? _markerGroup;
    private VisibilityGroup? _headshotGroup;
    private RectNode? _headshotRect;
    private float _markerLeft;
    private float _headshotLeft;

    /// <summary>How many markers have been shown (hits seen), for tests.</summary>
    public int Hits { get; private set; }

    public bool MarkerVisible => _markerLeft > 0f;
    public bool HeadshotVisible => _headshotLeft > 0f;

    protected override void OnStart()
    {
        var marker = Node.GetChild(MarkerChild).Object;
        _markerRect = marker.GetComponent<RectNode>();
        _markerGroup = marker.GetComponent<VisibilityGroup>();
        _marker = marker.GetComponentsInChildren<Image>();
        var headshot = Node.GetChild(HeadshotChild).Object;
        _headshotGroup = headshot.GetComponent<VisibilityGroup>();
        _headshotRect = headshot.GetComponent<RectNode>();
        Refresh();
        var bus = EventManager.Instance;
        bus.ONBodyHit += _ => Show(bodyColor);
        bus.ONFinalBodyHit += _ => Show(killColor);
        bus.ONHeadShot += _ =>
        {
            Show(killColor);
            _headshotLeft = HeadshotTime;
        };
    }

    private void Show(Runtime.Rendering.Color color)
    {
        // A headshot reports a kill too: one marker per shot, however many events it makes.
        if (_markerLeft < MarkerTime - 0.02f) Hits++;
        _markerLeft = MarkerTime;
        foreach (var i in _marker) i.Color = color;
    }

    protected override void OnUpdate()
    {
        var dt = Time.UnscaledDeltaTime;
        _markerLeft = MathF.Max(0f, _markerLeft - dt);
        _headshotLeft = MathF.Max(0f, _headshotLeft - dt);
        Refresh();
    }

    private void Refresh()
    {
        if (_markerGroup != null) _markerGroup.Alpha = Math.Clamp(_markerLeft / (MarkerTime * 0.6f), 0f, 1f);
        if (_markerRect != null)
        {
            // Starts a little large and settles, so each hit reads as a beat.
            var k = 1f + 0.4f * Math.Clamp((_markerLeft - MarkerTime * 0.6f) / (MarkerTime * 0.4f), 0f, 1f);
            _markerRect.Node.LocalScale = new Vector3(k, k, 1f);
        }
        if (_headshotGroup != null) _headshotGroup.Alpha = Math.Clamp(_headshotLeft / 0.4f, 0f, 1f);
        if (_headshotRect != null)
        {
            var age = HeadshotTime - _headshotLeft;
            var k = 1f + 0.35f * Math.Clamp(1f - age / 0.15f, 0f, 1f);
            _headshotRect.Node.LocalScale = new Vector3(k, k, 1f);
        }
    }
}

/// <summary>
/// How many zombies are left, as a skull (the first image below it) and the number beside it: the count
/// the zombie group reports, less one for each death. Hidden until the group has reported (a level
/// without zombies shows nothing).
/// </summary>
public sealed class ZombieCounter : Component
{
    public const string Format = "{0}";

    private TextLabel? _label;
    private Image? _icon;
    private int _left = -1;

    public int Left => _left;

    protected override void OnStart()
    {
        _label = GetComponentInChildren<TextLabel>();
        _icon = GetComponentInChildren<Image>();
        Show();
        var bus = EventManager.Instance;
        bus.ONSendZombieCount += n =>
        {
            _left = n;
            Show();
        };
        bus.ONZombieDeath += _ =>
        {
            if (_left > 0) _left--;
            Show();
        };
    }

    private void Show()
    {
        if (_icon != null) _icon.Enabled = _left >= 0;
        if (_label == null) return;
        _label.Text = _left < 0 ? "" : string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, _left);
    }
}
