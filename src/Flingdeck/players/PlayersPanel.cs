using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;

namespace Flingdeck.Players;

/// <summary>One row of the players panel: the name (edited in place), up, down and remove.</summary>
public sealed class PlayerRowView
{
    public GameObject? root;
    public TextField? field;
    public Button? up;
    public Button? down;
    public Button? remove;
}

/// <summary>
/// The players panel: the names in turn order, each renamed in place (Enter or leaving the field keeps the
/// change; an emptied name and Enter removes the player), moved up or down (also Ctrl+Up/Ctrl+Down in its
/// field) or removed; a field at the bottom adds a name (Enter adds it and keeps the field for the next one);
/// the "Forfeit on skip" switch (also the key F while no field is focused). A change that breaks a rule (1 to
/// 20 characters, no duplicates ignoring case, at most 16 players) is refused with a message under the list,
/// and a list of one name says that a second is needed. Opening it puts the keyboard in the add field, so the
/// panel is usable with Tab, Enter and Escape alone; Escape leaves a field, and again closes the panel.
/// </summary>
public sealed class PlayersPanel : UITransitionPanel<PlayersPanel>
{
    [Resolved] private LocalizationSystem localization = null!;

    public const string PLAYERS_HINT = "PLAYERS_HINT";
    public const string PLAYERS_NONE = StringKeys.PLAYERS_NONE;
    public const string PLAYERS_COUNT = StringKeys.PLAYERS_COUNT;

    [Required] public PlayersSystem? players;
    [Required] public List<PlayerRowView> rows = new();
    [Required] public TextField? addField;
    [Required] public Button? addButton;
    [Required] public Label? message;
    [Required] public Label? countLabel;
    /// <summary>The "on" look of the forfeit switch.</summary>
    [Required] public GameObject? forfeitOn;
    /// <summary>The scrolling list of the names, brought to a name that Up or Down focuses.</summary>
    [Optional("a list that does not scroll shows every name")] public ScrollView? namesScroll;

    private int shownVersion = -1;
    private string? messageKey;

    public override void OnAwake()
    {
        base.OnAwake();
        for (int i = 0; i < rows.Count; i++)
        {
            int index = i;
            var row = rows[i];
            row.up?.onClick.AddListener(() => MoveRow(index, -1));
            row.down?.onClick.AddListener(() => MoveRow(index, 1));
            row.remove?.onClick.AddListener(() => RemoveRow(index));
            if (row.field != null)
            {
                var field = row.field;
                field.onSubmit.AddListener(() => CommitRow(index, submitted: true));
                field.onEndEdit.AddListener(() => { if (!field.endedByEscape) CommitRow(index, submitted: false); else Refresh(force: true); });
            }
        }
        if (addField != null)
        {
            addField.blurOnSubmit = false;
            addField.onSubmit.AddListener(OnAddClick);
        }
        addButton?.onClick.AddListener(OnAddClick);
    }

    public override void Show()
    {
        base.Show();
        messageKey = null;
        Refresh(force: true);
        addField?.Focus();
    }

    public override void Hide()
    {
        UiContext.Of(world).focusedField?.Blur();
        base.Hide();
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!active || players == null) return;
        if (players.version != shownVersion) Refresh(force: false);
        if (forfeitOn != null && forfeitOn.activeSelf != players.forfeitOnSkip) forfeitOn.SetActive(players.forfeitOnSkip);
        HandleRowKeys();
        if (world.input.KeyPressed(Key.F)) ToggleForfeit();
    }

    /// <summary>Ctrl+Up and Ctrl+Down move the focused row; Up and Down move to the field above or below.</summary>
    private void HandleRowKeys()
    {
        var focused = UiContext.Of(world).focusedField;
        if (focused == null) return;
        int index = -1;
        for (int i = 0; i < rows.Count; i++)
            if (ReferenceEquals(rows[i].field, focused)) { index = i; break; }
        bool ctrl = world.input.KeyDownBy(focused, Key.Control);
        int step = focused.KeyPressed(Key.Up) ? -1 : focused.KeyPressed(Key.Down) ? 1 : 0;
        if (step == 0) return;
        if (index >= 0 && ctrl)
        {
            if (MoveRow(index, step)) FocusRow(index + step);
            return;
        }
        int count = players?.players.Count ?? 0;
        int from = index >= 0 ? index : count;
        int to = from + step;
        if (to >= 0 && to < count) FocusRow(to);
        else if (to == count) addField?.Focus();
    }

    private void FocusRow(int index)
    {
        if (rows[index].field is not { } field) return;
        field.Focus();
        if (namesScroll != null && field.gameObject.GetComponent<RectTransform>() is { } rt) namesScroll.ScrollIntoView(rt);
    }

    public void OnAddClick()
    {
        if (players == null || addField == null) return;
        var problem = players.Add(addField.text);
        Say(problem);
        if (problem == null) addField.SetTextWithoutNotify("");
        Refresh(force: true);
    }

    private void CommitRow(int index, bool submitted)
    {
        if (players == null || index >= players.players.Count) return;
        var field = rows[index].field!;
        var name = PlayerNames.Normalize(field.text);
        if (name.Length == 0 && submitted)
        {
            RemoveRow(index);
            return;
        }
        var problem = players.Rename(index, name);
        Say(problem);
        // A refused name goes back to the saved one, so what is shown is always what is kept.
        Refresh(force: true);
    }

    public bool MoveRow(int index, int delta)
    {
        if (players == null) return false;
        bool moved = players.Move(index, delta);
        Refresh(force: true);
        return moved;
    }

    public void RemoveRow(int index)
    {
        if (players == null) return;
        players.Remove(index);
        Say(null);
        Refresh(force: true);
    }

    public void ToggleForfeit()
    {
        if (players != null) players.forfeitOnSkip = !players.forfeitOnSkip;
    }

    /// <summary>A button that cannot act now is faded (through its canvas group, when it has one).</summary>
    private static void Enable(Button? b, bool on)
    {
        if (b == null) return;
        b.interactable = on;
        if (b.gameObject.GetComponent<CanvasGroup>() is { } g) g.alpha = on ? 1f : 0.35f;
    }

    private void Say(string? problemKey) => messageKey = problemKey;

    /// <summary>Shows the list as the system holds it (fields being edited keep what is typed unless forced).</summary>
    private void Refresh(bool force)
    {
        if (players == null) return;
        shownVersion = players.version;
        var names = players.players;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            bool show = i < names.Count;
            if (row.root != null && row.root.activeSelf != show) row.root.SetActive(show);
            if (!show || row.field == null) continue;
            if (force || !row.field.isFocused)
            {
                if (!string.Equals(row.field.text, names[i], StringComparison.Ordinal)) row.field.SetTextWithoutNotify(names[i]);
            }
            Enable(row.up, i > 0);
            Enable(row.down, i < names.Count - 1);
        }
        if (addField != null) addField.interactable = names.Count < PlayerNames.MaxPlayers;
        var key = messageKey ?? (names.Count == 1 ? PlayerNames.TOO_FEW : names.Count >= PlayerNames.MaxPlayers ? PlayerNames.TOO_MANY : null);
        if (message != null) message.text = key == null ? "" : Text(key);
        if (countLabel != null)
            countLabel.text = names.Count == 0 ? Text(PLAYERS_NONE)
                : localization.GetLocalizedString(PLAYERS_COUNT, names.Count, [new("$count", names.Count.ToString(System.Globalization.CultureInfo.CurrentCulture))]);
    }

    private string Text(string key) => localization.GetLocalizedString(key);
}
