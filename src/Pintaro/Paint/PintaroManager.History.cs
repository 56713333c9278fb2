namespace Pintaro.Paint;

// Undo and redo on the paint screen: the steps themselves are CanvasHistory's; here are the
// buttons that follow it and the handlers the scene binds.
public partial class PintaroManager
{
    /// <summary>The most the history's snapshots may hold together: 113 steps of a blank page.</summary>
    internal const long HistoryBudgetBytes = CanvasHistory.DefaultBudgetBytes;

    /// <summary>This screen's history budget (a test may give a small one).</summary>
    internal long historyBudget { get => history.Budget; set => history.Budget = value; }

    /// <summary>The number of undone steps at the end of the history that can be redone; writing it refreshes the buttons.</summary>
    public int RedoIndex
    {
        get => history.RedoIndex;
        set => history.RedoIndex = value;
    }

    /// <summary>Every change of the history: the buttons show what can be undone and redone, and a new state goes to disk.</summary>
    void HistoryChanged(HistoryChange change)
    {
        ShowAvailable(0, history.CanUndo);
        ShowAvailable(1, history.CanRedo);
        // Every state the child made goes to disk too, so a crash cannot take it.
        if (change != HistoryChange.Counter) KeepCanvas();
        if (change == HistoryChange.Recorded) NoteSupersededClear();
    }

    /// <summary>An unavailable button shows its greyed picture and lets touches pass through.</summary>
    void ShowAvailable(int button, bool available)
    {
        if (button >= UndoRedoButtons.Count) return;
        var b = UndoRedoButtons[button];
        if (b?.image == null) return;
        int sprite = available ? 0 : 1;
        if (sprite < b.sprites.Count) b.image.sprite = b.sprites[sprite];
        b.image.raycastTarget = available;
    }

    public void OnUndoButtonClicked() => history.Undo();

    public void OnRedoButtonClicked() => history.Redo();

    /// <summary>
    /// Whitens the page; once the history exists the cleared page is itself a step, so clearing can
    /// be undone, and the page before it goes to disk too, so that it can be undone after leaving.
    /// </summary>
    public void OnClearButtonClicked()
    {
        if (pixels == null) return;
        if (undoPixels != null) KeepBeforeClear();
        canvas.Clear();
        if (undoPixels == null) return;
        RecordHistoryStep();
        MarkCleared();
    }

    /// <summary>Appends a copy of the pixel buffer after dropping the undone steps (see <see cref="CanvasHistory.Record"/>).</summary>
    internal void RecordHistoryStep() => history.Record();

    /// <summary>Bytes held by the history's snapshots.</summary>
    internal long HistoryBytes => history.Bytes;
}
