namespace Zorvik;

/// <summary>
/// The HUD's announcements that wait their turn: the level-up, the new licence and the rating
/// prompt never cover one another. One shows; when the player has closed it (by any of its buttons
/// or keys) the next one shows, in the order they came. Each entry fills its dialog only when it
/// is its turn, so two level-ups show their own levels.
/// </summary>
public sealed class DialogQueue
{
    private readonly List<Entry> _waiting = new();
    private Entry? _showing;

    private sealed record Entry(HudPanel Panel, Action? Fill);

    /// <summary>The dialog on screen now, if one of this queue's is.</summary>
    public HudPanel? Showing => _showing?.Panel;

    /// <summary>How many wait behind the one shown.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>
    /// Shows <paramref name="panel"/> now, or after those before it. <paramref name="fill"/> runs just
    /// before it shows. A dialog that says the same each time (<paramref name="once"/>) is not added
    /// again while it is shown or waiting.
    /// </summary>
    public void Enqueue(HudPanel panel, Action? fill = null, bool once = false)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (once && (_showing?.Panel == panel || _waiting.Exists(e => e.Panel == panel))) return;
        _waiting.Add(new Entry(panel, fill));
        Advance();
    }

    /// <summary>Once a frame: when the dialog shown has been closed, the next one shows.</summary>
    public void Update() => Advance();

    private void Advance()
    {
        if (_showing != null && _showing.Panel.Shown) return;
        _showing = null;
        if (_waiting.Count == 0) return;
        var next = _waiting[0];
        _waiting.RemoveAt(0);
        _showing = next;
        next.Fill?.Invoke();
        next.Panel.Show();
    }
}
