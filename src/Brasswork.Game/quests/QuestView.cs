using System.Globalization;
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.UI;
using R3;
using static Brasswork.Game.Quests.QuestManager;

namespace Brasswork.Game.Quests;

using Engine = Brasswork.Engine.Engine;

/// <summary>
/// The quest board: a card per quest slot, opened and closed by one button. Opening it, or progress
/// arriving while it is open, pays the finished quests; cards whose slot got a new quest hand over
/// to it with a short animation. While it is closed, a finished quest makes the button blink.
/// </summary>
public sealed partial class QuestView : Component
{
    /// <summary>The open button's name on the click stream (shortcuts click it by this name).</summary>
    public const string BUTTON = "quests";
    public const string CountMismatch = "SingleViews[] !~ ModelQuests[] : ";

    /// <summary>The board panel.</summary>
    public SceneObject? questPanel;
    /// <summary>The button that toggles the board; its image is the notification indicator.</summary>
    public Image? openCloseQuestPanel;
    public Sprite? notificationOff;
    public Sprite? notificationOn;
    /// <summary>Half-period of the blinking, seconds.</summary>
    public float blinkTotal = 0.45f;
    /// <summary>Above 0 while blinking: time left until the next image swap.</summary>
    public float blinkTimer;
    /// <summary>The cards, one per quest slot, in slot order.</summary>
    public SingleQuestView[] singleViews = [];
    /// <summary>Shown when no quest is left to show.</summary>
    public SceneObject? noMoreQuests;
    /// <summary>Optional second close control inside the panel.</summary>
    public Button? closeButton;

    [NonSerialized] private Action? _refresh;
    [NonSerialized] private Action<int>? _onLocation;
    [NonSerialized] private GameScenesController? _locations;
    [NonSerialized] private bool _warnedNoManager;

    /// <summary>The board of the loaded scenes, found on first use; null if none.</summary>
    public static QuestView? Instance => SceneSingleton<QuestView>.Instance;

    /// <summary>Builds the board and its open button under <paramref name="canvasRoot"/> (the button sits top right, under the coins).</summary>
    public static QuestView Build(Transform canvasRoot) => QuestBoardBuilder.Build(canvasRoot);

    /// <summary>Whether the board panel is shown.</summary>
    public bool IsOpen => questPanel != null && questPanel.ActiveSelf;

    // ------------------------------------------------------------------ wiring

    protected override void OnEnable()
    {
        VButton.onClick.Subscribe(this, static (b, self) =>
        {
            if (b.nameObject == BUTTON) self.OnOpenCloseClicked();
        }).AddToUntilDisable(this);
        closeButton?.OnClickAsObservable().Subscribe(this, static (_, self) =>
        {
            if (self.IsOpen) self.OnOpenCloseClicked();
        }).AddToUntilDisable(this);
    }

    protected override void Start()
    {
        _refresh = RefreshSingleQuestViews;
        var manager = QuestManager.Instance;
        if (manager != null) manager.OnQuestProgress = _refresh;

        _locations = GameScenesController.Instance;
        if (_locations != null)
        {
            _onLocation = OnLocationActivated;
            _locations.OnActivateLocation.Add(_onLocation);
        }
        RefreshSingleQuestViews();
    }

    protected override void OnDestroy()
    {
        if (_locations != null && _onLocation != null) _locations.OnActivateLocation.Remove(_onLocation);
        var manager = QuestManager.Instance;
        if (manager != null && _refresh != null && manager.OnQuestProgress == _refresh) manager.OnQuestProgress = null;
        foreach (var card in singleViews) card?.Stop();
    }

    private void OnLocationActivated(int range)
    {
        QuestDescriptionProvider.CurrentRange = range;
        ShowQuestPanel(true);
    }

    private void OnOpenCloseClicked()
    {
        VSound.Play(VSound.TAP_CLIP_NAME, isLoop: false, isUnique: true, destroy: true, pinch: 1f);
        ShowQuestPanel(!IsOpen);
    }

    // ------------------------------------------------------------------ board

    /// <summary>Shows (true) or hides (false) the board; opening pays the finished quests.</summary>
    public void ShowQuestPanel(bool flag)
    {
        if (questPanel == null)
        {
            Log.Warning("QuestView has no board panel to show or hide");
            return;
        }
        questPanel.SetActive(flag);
        if (!flag)
        {
            foreach (var card in singleViews) card?.ClearNewMark();
            return;
        }
        RefreshSingleQuestViews();
        ShowNotification(false);
        foreach (var card in singleViews) card?.RebuildLayout();
        CheckFinishedAndNewQuests();
    }

    /// <summary>Shows the slots on the cards, hides the cards nothing is left for, and pays or signals done quests.</summary>
    public void RefreshSingleQuestViews()
    {
        var manager = QuestManager.Instance;
        if (manager == null)
        {
            if (!_warnedNoManager)
            {
                _warnedNoManager = true;
                Log.Warning("QuestView: no QuestManager in the loaded scenes; the board shows no quests");
            }
            foreach (var card in singleViews) if (card != null) card.IsPermanentlyHidden = true;
            noMoreQuests?.SetActive(true);
            return;
        }
        var quests = manager.currentQuests;
        if (quests.Count != singleViews.Length)
        {
            Log.Error(CountMismatch + singleViews.Length + " != " + quests.Count);
            return;
        }

        int shown = 0;
        bool anyDone = false;
        foreach (var quest in quests)
        {
            if (quest.type == QuestType.None) continue;
            var card = singleViews[shown++];
            card.Show(quest, manager.rewardAmount, out bool done);
            anyDone |= done;
        }
        for (int i = shown; i < singleViews.Length; i++) singleViews[i].IsPermanentlyHidden = true;
        noMoreQuests?.SetActive(shown == 0);

        if (!anyDone) return;
        if (IsOpen) CheckFinishedAndNewQuests();
        else ShowNotification(true);
    }

    /// <summary>Pays the finished quests and plays the hand-over on each card whose slot got a new quest.</summary>
    public void CheckFinishedAndNewQuests()
    {
        var manager = QuestManager.Instance;
        if (manager == null) return;
        manager.CompleteQuests(out var fresh);
        foreach (int i in fresh)
        {
            if ((uint)i >= (uint)singleViews.Length)
            {
                Log.Error($"QuestView: slot {i} got a new quest, but the board has {singleViews.Length} cards");
                continue;
            }
            singleViews[i].SwitchToNextQuest(_refresh ??= RefreshSingleQuestViews);
        }
    }

    // ------------------------------------------------------------------ notification

    /// <summary>Starts (true) or stops (false) the blinking of the open button.</summary>
    public void ShowNotification(bool flag)
    {
        if (blinkTimer > 0f == flag) return;
        if (flag)
        {
            blinkTimer = blinkTotal > 0f ? blinkTotal : 0.5f;
            SetButtonImage(notificationOn);
        }
        else
        {
            blinkTimer = 0f;
            SetButtonImage(notificationOff);
        }
    }

    /// <summary>Whether the open button is blinking.</summary>
    public bool IsBlinking => blinkTimer > 0f;

    protected override void Update()
    {
        if (blinkTimer <= 0f) return;
        blinkTimer -= Time.DeltaTime;
        if (blinkTimer > 0f) return;
        var image = openCloseQuestPanel;
        SetButtonImage(image != null && image.Sprite == notificationOn ? notificationOff : notificationOn);
        // A zero or broken half-period would stop the blinking; half a second stands in.
        blinkTimer = blinkTotal > 0f ? blinkTotal : 0.5f;
    }

    private void SetButtonImage(Sprite? sprite)
    {
        if (openCloseQuestPanel != null) openCloseQuestPanel.Sprite = sprite;
    }

    // ------------------------------------------------------------------ one card

    /// <summary>One card of the board; its references are set when the board is built.</summary>
    [Serializable]
    public sealed class SingleQuestView
    {
        public const float HandOverWait = 1f, HandOverHold = 0.6f, HandOverFade = 0.2f, HandOverShift = 100f;

        public SceneObject? parent;
        public Text? descriptionText;
        public Text? progressText;
        public Text? rewardText;
        /// <summary>Rebuilt at once after the card's texts change.</summary>
        public LayoutController? bottomLayout;
        public SceneObject? isDoneCheckmark;
        /// <summary>The progress bar's fill (filled from the left), if the card has one.</summary>
        public Image? progressFill;
        /// <summary>The picture of the quest's kind, if the card has one.</summary>
        public Image? typeIcon;
        /// <summary>Shown on a card that has just received a new quest, until the board closes.</summary>
        public SceneObject? newMark;

        [NonSerialized] public TweenSequence? switchSq;
        [NonSerialized] private TweenHandle _wait;
        [NonSerialized] private bool _hidden;
        [NonSerialized] private SceneObject? _lastCopy;

        /// <summary>Hidden for good (true) or shown (false); also hides or shows <see cref="parent"/>.</summary>
        public bool IsPermanentlyHidden
        {
            get => _hidden;
            set
            {
                _hidden = value;
                parent?.SetActive(!value);
            }
        }

        /// <summary>The copy of the last hand-over (hidden once it is over).</summary>
        public SceneObject? LastCopy => _lastCopy;

        /// <summary>Whether a hand-over sequence is running on this card.</summary>
        public bool IsSwitching => switchSq is { IsActive: true };

        /// <summary>Puts <paramref name="quest"/> on the card.</summary>
        public void Show(QuestInfo quest, int rewardAmount, out bool isDone)
        {
            var description = QuestDescriptionProvider.Get(quest).ToUpperInvariant();
            Log.Info(description);
            if (descriptionText != null) descriptionText.Value = description;
            if (progressText != null)
                progressText.Value = quest.progress.ToString(CultureInfo.InvariantCulture) + " / " + quest.requirement.ToString(CultureInfo.InvariantCulture);
            if (rewardText != null) rewardText.Value = rewardAmount.ToString(CultureInfo.InvariantCulture);
            if (progressFill != null) progressFill.FillAmount = quest.requirement > 0 ? Math.Clamp((float)quest.progress / quest.requirement, 0f, 1f) : 0f;
            if (typeIcon != null) typeIcon.Sprite = Resources.Load<Sprite>(QuestBoardBuilder.IconFor(quest.type));
            RebuildLayout();
            isDone = quest.progress == quest.requirement;
            isDoneCheckmark?.SetActive(isDone);
        }

        public void RebuildLayout()
        {
            if (bottomLayout != null && !bottomLayout.IsDestroyed) bottomLayout.RebuildImmediate();
        }

        public void ClearNewMark() => newMark?.SetActive(false);

        /// <summary>
        /// Hands the card over to its slot's new quest: a copy with the old quest slides out to the
        /// left and fades while the card, refreshed by <paramref name="OnReadyToRefresh"/>, fades in.
        /// A card still busy with a hand-over waits a second first.
        /// </summary>
        public void SwitchToNextQuest(Action OnReadyToRefresh)
        {
            if (parent == null || parent.IsDestroyed)
            {
                Log.Warning("A quest card without its object cannot hand over; the board is refreshed at once");
                OnReadyToRefresh?.Invoke();
                return;
            }
            if (IsSwitching)
            {
                _wait = Tweens.DelayedCall(HandOverWait, () => Begin(OnReadyToRefresh)).SetLink(parent);
                return;
            }
            Begin(OnReadyToRefresh);
        }

        private void Begin(Action onReady)
        {
            if (parent == null || parent.IsDestroyed) return;
            var root = parent.Transform;
            newMark?.SetActive(false);
            // The copy shows the old quest, plain: its colour markup would not fade with it.
            var copy = SceneObject.Instantiate(parent, root.Parent);
            copy.Name = parent.Name + "_old";
            copy.Transform.SetSiblingIndex(root.SiblingIndex + 1);
            copy.SetActive(true);
            foreach (var text in copy.GetComponentsInChildren<Text>(includeInactive: true))
                text.Value = StripTags(text.Value);
            foreach (var layout in copy.GetComponentsInChildren<LayoutController>(includeInactive: true))
                layout.RebuildImmediate();
            parent.SetActive(false);
            _lastCopy = copy;

            var copyGraphics = copy.GetComponentsInChildren<Graphic>(includeInactive: true);
            var cardGraphics = parent.GetComponentsInChildren<Graphic>(includeInactive: true);
            foreach (var g in cardGraphics) g.Color = g.Color.WithAlpha(0f);

            var sq = Tweens.Sequence().SetLink(parent);
            sq.AppendInterval(HandOverHold);
            sq.AppendCallback(() => onReady?.Invoke());
            bool first = true;
            foreach (var g in copyGraphics)
            {
                var fade = g.FadeTo(0f, HandOverFade);
                if (first) sq.Append(fade); else sq.Join(fade);
                first = false;
                var rt = g.RectTransform;
                var to = rt.AnchoredPosition - new Vector2(HandOverShift, 0f);
                sq.Join(Tweens.To(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, to, HandOverFade).SetTarget(rt));
            }
            sq.AppendCallback(() =>
            {
                copy.SetActive(false);
                if (!IsPermanentlyHidden && !parent.IsDestroyed)
                {
                    parent.SetActive(true);
                    newMark?.SetActive(true);
                }
            });
            first = true;
            foreach (var g in cardGraphics)
            {
                var fade = g.FadeTo(1f, HandOverFade);
                if (first) sq.Append(fade); else sq.Join(fade);
                first = false;
            }
            TweenSequence? mine = sq;
            sq.OnKill(() =>
            {
                if (switchSq is { } running && running.Handle == mine.Value.Handle) switchSq = null;
            });
            switchSq = sq;
        }

        /// <summary>Ends a running hand-over and a pending one.</summary>
        public void Stop()
        {
            if (_wait.IsActive) _wait.Kill();
            switchSq?.Kill();
            switchSq = null;
        }

        /// <summary>The text without any markup tag (each stretch from a "&lt;" to its "&gt;").</summary>
        public static string StripTags(string? text)
        {
            if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? "";
            var sb = new System.Text.StringBuilder(text.Length);
            int i = 0;
            while (i < text.Length)
            {
                if (text[i] == '<')
                {
                    int close = text.IndexOf('>', i + 1);
                    if (close > i)
                    {
                        i = close + 1;
                        continue;
                    }
                }
                sb.Append(text[i++]);
            }
            return sb.ToString();
        }
    }
}
