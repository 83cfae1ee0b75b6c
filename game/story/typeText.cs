using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Story;

/// <summary>
/// Types a line into the dialog box one character per 0.01 s of scaled time, so it stands still
/// while the game is paused. The count of characters follows the time since the line began, so
/// a frame longer than a character's time shows several at once and the whole line is up after
/// 0.01 s times its length however the frames fall.
/// </summary>
/// <remarks>
/// The text widget holds the whole line from the start and draws the part typed so far, laid
/// out as the whole line: a word being typed at the end of a row stays there instead of jumping
/// to the next one once it has grown, and no string is made per character.
/// </remarks>
public sealed class typeText : Component
{
    /// <summary>The text widget of its object.</summary>
    public Text? myt;

    /// <summary>The dialog box of its object.</summary>
    public typeWriter? tr;

    private Routine? typing;
    private string line = "";
    private int shown;
    private string typedSoFar = "";

    /// <summary>The part of the line typed so far (made when asked for).</summary>
    public string str
    {
        get
        {
            if (typedSoFar.Length != shown) typedSoFar = line[..shown];
            return typedSoFar;
        }
    }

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
        this.line = line;
        shown = 0;
        typedSoFar = "";
        if (myt != null)
        {
            myt.text = line;
            myt.ShowFirst(0);
        }
        typing = StartRoutine(Typing());
    }

    public void StopTyping()
    {
        StopRoutine(typing);
        typing = null;
    }

    private IEnumerator<Wait> Typing()
    {
        // The same clock as the box's scaled-time waits, so the line and its clear keep step.
        double began = Engine.Time.Time;
        while (shown < line.Length)
        {
            yield return Wait.Frame;
            double typed = Engine.Time.Time - began;
            // A hair under a whole character still counts, so rounding does not cost a frame.
            int due = (int)Math.Min(line.Length, (typed + 1e-5) / typeWriter.CharacterSeconds);
            if (due == shown) continue;
            shown = due;
            if (myt != null)
            {
                myt.text = line; // typing holds the box, as it did when it wrote each prefix
                myt.ShowFirst(shown == line.Length ? -1 : shown);
            }
            if (tr != null) tr.counter = 5f;
        }
    }
}
