using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Story;

/// <summary>
/// Types a line into the dialog box one character per 0.01 s of scaled time, so it stands still
/// while the game is paused. The count of characters follows the time since the line began, so
/// a frame longer than a character's time shows several at once and the whole line is up after
/// 0.01 s times its length however the frames fall.
/// </summary>
public sealed class typeText : Component
{
    /// <summary>The part of the line typed so far.</summary>
    public string str = "";

    /// <summary>The text widget of its object.</summary>
    public Text? myt;

    /// <summary>The dialog box of its object.</summary>
    public typeWriter? tr;

    private Routine? typing;

    protected override void Awake()
    {
        myt ??= GetComponent<Text>();
        tr ??= GetComponent<typeWriter>();
    }

    /// <summary>Takes a line to type; typing is started by <see cref="Typeit"/>.</summary>
    public void Writeits(string x)
    {
    }

    /// <summary>Types <paramref name="line"/> from its first character, dropping any line being typed.</summary>
    public void Typeit(string line)
    {
        StopTyping();
        str = "";
        if (myt != null) myt.text = "";
        typing = StartRoutine(Typing(line, Broken(line)));
    }

    /// <summary>
    /// The line with its breaks where the whole line wraps, so that a word being typed at the end
    /// of a row stays there instead of jumping to the next one once it has grown.
    /// </summary>
    private string Broken(string line)
    {
        if (myt == null || myt.overflow != TextOverflow.Wrap || line.IndexOf(' ') < 0) return line;
        float width = myt.Rect.Rect.Width;
        if (!(width > 0f)) return line;
        var rows = new List<TextLine>();
        TextLayout.Break(myt.Font, line, myt.fontSize, width, TextOverflow.Wrap, rows);
        return rows.Count <= 1 ? line : string.Join('\n', rows.Select(r => r.Value));
    }

    public void StopTyping()
    {
        StopRoutine(typing);
        typing = null;
    }

    private IEnumerator<Wait> Typing(string line, string broken)
    {
        // The same clock as the box's scaled-time waits, so the line and its clear keep step.
        double began = Engine.Time.Time;
        int shown = 0;
        while (shown < broken.Length)
        {
            yield return Wait.Frame;
            double typed = Engine.Time.Time - began;
            // A hair under a whole character still counts, so rounding does not cost a frame.
            int due = (int)Math.Min(broken.Length, (typed + 1e-5) / typeWriter.CharacterSeconds);
            if (due == shown) continue;
            shown = due;
            // One new string per frame that adds characters, for the second or so a line types.
            str = shown == broken.Length ? line : broken[..shown];
            if (myt != null) myt.text = str;
            if (tr != null) tr.counter = 5f;
        }
    }
}
