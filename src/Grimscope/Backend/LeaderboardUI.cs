using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;
using Grimscope.UI;

namespace Grimscope.Backend;

/// <summary>
/// The leaderboard panel: the ten best rows that <see cref="BackendManager"/> loads (rank, name, time
/// with "s") and a card for the player's own entry, found by the stored "Username". Cards show "-",
/// "Loading", "-" with a spinning indicator until their row arrives; rows fill in as the manager builds
/// them, and a new accepted time (<c>ONLeaderBoardUpdating</c>) puts every card back to loading.
/// When the player is among the ten, that card is picked out and the own card stays hidden, so no one
/// shows twice; otherwise the own card reads "you", the name and the time ("-" when not on the board).
/// Not signed in, the cards give way to the signed-out text; a sign-in that arrives later brings them back.
/// The panel fades in and out over 0.25 s. Child positions: <see cref="BackendLayout"/>.
/// </summary>
public sealed class LeaderboardUI : Panel
{
    public const int ShownRows = 10;
    public const float FadeSeconds = 0.25f;
    public const string LoadingText = "Loading";
    public static readonly Color OwnRowTint = Color.FromHex("#FFD27A");

    private VisibilityGroup? _canvasGroup;
    private bool _opening;
    private Button? _closeButton;
    private TextLabel[] _orders = [];
    private TextLabel[] _names = [];
    private TextLabel[] _results = [];
    private List<string?[]> _leaderboardInfo = new();
    private SceneObject? _boardCards;
    private SceneObject? _errorText;
    private SceneObject[] _loadingImages = [];
    private Color[] _nameColors = [];
    private int _rowsShown;
    private bool _waitingForBoard;
    private bool _rowsStale;

    public bool IsOpen => Group.Alpha > 0.5f;
    public bool ShowsSignedOut => _errorText is { ActiveSelf: true } && _boardCards is { ActiveSelf: false };
    public Button? CloseButton => _closeButton;

    /// <summary>Card i as shown: rank, name, time, whether its loading indicator shows, whether the card is visible.</summary>
    public (string Rank, string Name, string Time, bool Loading, bool Visible) Card(int i) =>
        (_orders[i].Text, _names[i].Text, _results[i].Text, _loadingImages[i].ActiveSelf, _orders[i].Node.Parent!.Object.ActiveSelf);

    /// <summary>The card that holds the player's own row among the ten, or -1.</summary>
    public int OwnRowCard { get; private set; } = -1;

    protected override void OnStart()
    {
        _leaderboardInfo = new List<string?[]>();
        var bus = EventManager.Instance;
        bus.ONLeaderBoardReady += ONLeaderBoardReady;
        bus.ONOpenLeaderboardPanel += ONOpenLeaderboardPanel;
        bus.ONLeaderBoardUpdating += ONLeaderBoardUpdating;
        bus.ONBackendSignedIn += ONBackendSignedIn;

        _canvasGroup = Group;
        _boardCards = Child(BackendLayout.BoardCardsChild);
        _errorText = Child(BackendLayout.ErrorTextChild);
        _closeButton = Child(BackendLayout.CloseButtonChild)?.GetComponent<Button>();
        _closeButton?.Clicked.Add(ClosePanel);

        var cards = _boardCards?.Node;
        var count = cards == null ? 0 : Math.Min(BackendLayout.CardCount, cards.ChildCount);
        _orders = new TextLabel[count];
        _names = new TextLabel[count];
        _results = new TextLabel[count];
        _loadingImages = new SceneObject[count];
        _nameColors = new Color[count];
        for (var i = 0; i < count; i++)
        {
            var card = cards!.GetChild(i);
            _orders[i] = card.GetChild(BackendLayout.CardRankChild).Object.GetComponent<TextLabel>()!;
            _names[i] = card.GetChild(BackendLayout.CardNameChild).Object.GetComponent<TextLabel>()!;
            _results[i] = card.GetChild(BackendLayout.CardTimeChild).Object.GetComponent<TextLabel>()!;
            _loadingImages[i] = card.GetChild(BackendLayout.CardLoadingChild).Object;
            _nameColors[i] = _names[i].Color;
        }
        ResetCards();

        if (BackendManager.Instance.HasSignedIn) LoadResults();
        else ShowSignedOut(true);
    }

    private SceneObject? Child(int i) => Node.ChildCount > i ? Node.GetChild(i).Object : null;

    private void ShowSignedOut(bool signedOut)
    {
        _boardCards?.SetActive(!signedOut);
        _errorText?.SetActive(signedOut);
    }

    public void ONBackendSignedIn()
    {
        ShowSignedOut(false);
        LoadResults();
    }

    public void LoadResults()
    {
        var manager = BackendManager.Instance;
        if (manager.LeaderboardLoaded)
        {
            _leaderboardInfo = [.. manager.GetLeaderboardInfo()];
            SetLeaderboardData();
        }
        else
        {
            _waitingForBoard = true;
            manager.GetLeaderboard();
        }
    }

    public void ONLeaderBoardReady()
    {
        _waitingForBoard = false;
        _rowsStale = false;
        _leaderboardInfo = [.. BackendManager.Instance.GetLeaderboardInfo()];
        SetLeaderboardData();
    }

    // Rows arrive one a second while the manager reads each player's data; show them as they come.
    // After a new time the manager still holds the old rows until its reload empties them: those are not shown.
    protected override void OnUpdate()
    {
        if (!_waitingForBoard || !BackendManager.IsInitialized) return;
        var rows = BackendManager.Instance.GetLeaderboardInfo();
        if (_rowsStale)
        {
            if (rows.Count > 0) return;
            _rowsStale = false;
        }
        // A load started elsewhere emptied the list: the cards start again from loading.
        if (rows.Count < _rowsShown) ResetCards();
        if (rows.Count <= _rowsShown) return;
        for (var i = _rowsShown; i < Math.Min(rows.Count, ShownRows) && i < _orders.Length; i++) ShowRow(i, rows[i]);
        _rowsShown = rows.Count;
    }

    public void SetLeaderboardData()
    {
        if (_leaderboardInfo.Count == 0 || _orders.Length < BackendLayout.CardCount) return;
        var own = Engine.Prefs.HasKey(BackendUI.UsernameKey) ? Engine.Prefs.GetString(BackendUI.UsernameKey) : null;
        OwnRowCard = -1;
        for (var i = 0; i < Math.Min(_leaderboardInfo.Count, ShownRows); i++)
            if (ShowRow(i, _leaderboardInfo[i]) && OwnRowCard < 0) OwnRowCard = i;
        _rowsShown = _leaderboardInfo.Count;

        var ownCard = BackendLayout.OwnCard;
        _loadingImages[ownCard].SetActive(false);
        _orders[ownCard].Node.Parent!.Object.SetActive(OwnRowCard < 0);
        _orders[ownCard].Text = "you";
        if (own == null)
        {
            _names[ownCard].Text = "NA";
            _results[ownCard].Text = "-";
            return;
        }
        var row = _leaderboardInfo.FirstOrDefault(r => r.Length > 1 && r[1] == own);
        _names[ownCard].Text = row?[1] ?? own;
        _results[ownCard].Text = row != null ? row[2] + "s" : "-";
    }

    /// <summary>Fills card i from a row, the player's own in its tint; true when the row is the player's.</summary>
    private bool ShowRow(int i, string?[] row)
    {
        _orders[i].Text = row.Length > 0 ? row[0] ?? "-" : "-";
        _names[i].Text = row.Length > 1 && !string.IsNullOrEmpty(row[1]) ? row[1]! : "(no name)";
        _results[i].Text = row.Length > 2 ? row[2] + "s" : "-";
        _loadingImages[i].SetActive(false);
        var own = Engine.Prefs.HasKey(BackendUI.UsernameKey) ? Engine.Prefs.GetString(BackendUI.UsernameKey) : null;
        var mine = own != null && row.Length > 1 && row[1] == own;
        _names[i].Color = mine ? OwnRowTint : _nameColors[i];
        return mine;
    }

    public void ONLeaderBoardUpdating()
    {
        ResetCards();
        _waitingForBoard = true;
        _rowsStale = BackendManager.Instance.GetLeaderboardInfo().Count > 0;
    }

    private void ResetCards()
    {
        _rowsShown = 0;
        for (var i = 0; i < _orders.Length; i++)
        {
            _orders[i].Text = "-";
            _names[i].Text = LoadingText;
            _results[i].Text = "-";
            _names[i].Color = _nameColors[i];
            _loadingImages[i].SetActive(true);
            _orders[i].Node.Parent!.Object.SetActive(true);
        }
    }

    public void ONOpenLeaderboardPanel() => OpenPanel();

    public void OpenPanel()
    {
        if (!BackendManager.Instance.HasSignedIn) ShowSignedOut(true);
        StartFade(FadeRoutine(true));
    }

    public void ClosePanel()
    {
        ClickFeedback();
        StartFade(FadeRoutine(false));
    }

    private IEnumerator<Wait> FadeRoutine(bool isOpening)
    {
        _opening = isOpening;
        SetInteractive(isOpening);
        var t = 0f;
        while (t <= FadeSeconds)
        {
            var e = Easings.QuadEaseOut(t, 0f, 1f, FadeSeconds);
            Group.Alpha = isOpening ? e : 1f - e;
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        Group.Alpha = isOpening ? 1f : 0f;
        _opening = false;
    }

    internal bool Opening => _opening;
    internal VisibilityGroup? CanvasGroup => _canvasGroup;
}
