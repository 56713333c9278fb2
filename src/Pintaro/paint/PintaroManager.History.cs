namespace Pintaro;

// Undo and redo: every state the child produced, as a full copy of the pixel buffer.
public partial class PintaroManager
{
    /// <summary>The most the history's snapshots may hold together: 113 steps of a blank page.</summary>
    internal const long HistoryBudgetBytes = 256L * 1024 * 1024;

    /// <summary>This screen's history budget (a test may give a small one).</summary>
    internal long historyBudget = HistoryBudgetBytes;

    /// <summary>The number of undone steps at the end of the history that can be redone; writing it refreshes the buttons.</summary>
    public int RedoIndex
    {
        get => redoIndex;
        set
        {
            redoIndex = value;
            int count = undoPixels?.Count ?? 0;
            int undoable = count - 1 - redoIndex;
            ShowAvailable(0, undoable >= 1);
            ShowAvailable(1, count >= 1 && redoIndex >= 1);
        }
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

    public void OnUndoButtonClicked()
    {
        var steps = undoPixels;
        if (steps == null || pixels == null) return;
        if (steps.Count - RedoIndex - 1 <= 0) return;
        var step = steps[steps.Count - RedoIndex - 2];
        Restore(step);
        RedoIndex = RedoIndex + 1;
        KeepCanvas();
    }

    public void OnRedoButtonClicked()
    {
        var steps = undoPixels;
        if (steps == null || pixels == null) return;
        if (steps.Count < 1 || RedoIndex <= 0) return;
        Restore(steps[steps.Count - RedoIndex]);
        RedoIndex = RedoIndex - 1;
        KeepCanvas();
    }

    /// <summary>Whitens the page; once the history exists the cleared page is itself a step, so clearing can be undone.</summary>
    public void OnClearButtonClicked()
    {
        var px = pixels;
        if (px == null) return;
        Array.Fill(px, (byte)255);
        CopyToTextureData(px);
        if (undoPixels == null) return;
        RecordHistoryStep();
    }

    void Restore(byte[] step)
    {
        Buffer.BlockCopy(step, 0, pixels!, 0, Math.Min(step.Length, pixels!.Length));
        CopyToTextureData(step);
    }

    /// <summary>
    /// Appends a copy of the pixel buffer after dropping the undone steps, and hands the new state to the autosave. The oldest steps give
    /// way when the snapshots would outgrow the budget, so a long session cannot run the machine
    /// out of memory; undo then stops at the oldest step still kept.
    /// </summary>
    internal void RecordHistoryStep()
    {
        var steps = undoPixels;
        var px = pixels;
        if (steps == null || px == null) return;
        if (RedoIndex > 0) steps.RemoveRange(steps.Count - RedoIndex, RedoIndex);

        long stepBytes = px.Length;
        byte[]? reused = null;
        while (steps.Count > 0 && (steps.Count + 1) * stepBytes > historyBudget)
        {
            reused ??= steps[0].Length == px.Length ? steps[0] : null;
            steps.RemoveAt(0);
        }
        byte[] snapshot;
        try
        {
            snapshot = reused ?? new byte[px.Length];
        }
        catch (OutOfMemoryException)
        {
            if (steps.Count < 2)
            {
                Pintaro.Engine.Log.Error("There is no memory for another history step; the stroke stays on the page but cannot be undone on its own");
                RedoIndex = 0;
                KeepCanvas();
                return;
            }
            snapshot = steps[0];
            steps.RemoveAt(0);
        }
        Buffer.BlockCopy(px, 0, snapshot, 0, px.Length);
        steps.Add(snapshot);
        RedoIndex = 0;
        // Every step is a state the child made: it goes to disk too, so a crash cannot take it.
        KeepCanvas();
    }

    /// <summary>Bytes held by the history's snapshots.</summary>
    internal long HistoryBytes
    {
        get
        {
            long sum = 0;
            if (undoPixels != null) foreach (var s in undoPixels) sum += s.Length;
            return sum;
        }
    }
}
