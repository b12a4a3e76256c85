using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.MainMenu;

/// <summary>
/// Shows each local notification that falls due inside the game, in every scene (its object survives
/// scene loads): a card at the top of the screen with the reminder's text for 8 s. Pressing the card (or
/// its "Collect" button, shown for the money reminder) opens the notification, exactly as pressing the
/// desktop notification's action does. Children: 0 title, 1 text, 2 collect button.
/// </summary>
public sealed class NotificationToast : Component
{
    public const float ShowSeconds = 8f;
    public const float FadeSeconds = 0.3f;
    public const int TitleChild = 0;
    public const int TextChild = 1;
    public const int CollectChild = 2;

    private VisibilityGroup? _group;
    private TextLabel? _title;
    private TextLabel? _text;
    private SceneObject? _collect;
    private StoredLocalNotifications? _service;
    private readonly Queue<(int Id, string Channel, LocalNotification Notification)> _queue = new();
    private int _showingId = -1;
    private Routine? _routine;

    public int ShowingId => _showingId;
    public string ShowingText => _showingId >= 0 ? _text?.Text ?? "" : "";

    protected override void OnStart()
    {
        _group = GetComponent<VisibilityGroup>();
        _title = Node.GetChild(TitleChild).Object.GetComponent<TextLabel>();
        _text = Node.GetChild(TextChild).Object.GetComponent<TextLabel>();
        _collect = Node.GetChild(CollectChild).Object;
        _group?.SetShown(false);
        GetComponent<Button>()?.Clicked.Add(Press);
        _collect.GetComponent<Button>()?.Clicked.Add(Press);
        _service = Engine.Services.TryGet<ILocalNotificationService>() as StoredLocalNotifications;
        if (_service != null) _service.Delivered += OnDelivered;
    }

    protected override void OnDestroyed()
    {
        if (_service != null) _service.Delivered -= OnDelivered;
    }

    private void OnDelivered(int id, string channel, LocalNotification notification)
    {
        _queue.Enqueue((id, channel, notification));
        if (_routine is not { IsRunning: true }) _routine = StartRoutine(ShowRoutine());
    }

    /// <summary>The player pressed the toast: the notification counts as opened.</summary>
    public void Press()
    {
        if (_showingId < 0) return;
        var id = _showingId;
        Hide();
        AudioManager.Instance.PlayButtonClick();
        _service?.Open(id);
    }

    private void Hide()
    {
        _showingId = -1;
        _group?.SetShown(false);
    }

    private IEnumerator<Wait> ShowRoutine()
    {
        while (_queue.Count > 0)
        {
            var (id, channel, n) = _queue.Dequeue();
            _showingId = id;
            if (_title != null) _title.Text = n.Title.ToUpperInvariant();
            if (_text != null) _text.Text = n.Text;
            _collect?.SetActive(channel == NotificationManager.MoneyChannel);
            if (_group != null)
            {
                _group.SetShown(true);
                _group.Alpha = 0f;
            }
            // Real seconds: a paused game still shows and hides its reminders.
            for (var t = 0f; t < FadeSeconds && _showingId == id; t += Time.UnscaledDeltaTime)
            {
                if (_group != null) _group.Alpha = t / FadeSeconds;
                yield return Wait.NextFrame;
            }
            if (_group != null && _showingId == id) _group.Alpha = 1f;
            for (var t = 0f; t < ShowSeconds && _showingId == id; t += Time.UnscaledDeltaTime) yield return Wait.NextFrame;
            if (_showingId == id) Hide();
        }
    }
}
