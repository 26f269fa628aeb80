using System.Numerics;
using Trilane.Platform;

namespace Trilane.Game.Menu;

/// <summary>
/// Sizes a list row to its label's text: as many lines as the words wrap into at the label's
/// width, so a long news line grows its row instead of running over the next. The width of a
/// letter is an estimate on the generous side; an empty text gives a short spacer row and hides
/// the bullet.
/// </summary>
public sealed class LineFit : Behaviour
{
    public Label? Text;
    public Widget? Row;
    public GameObject? Bullet;
    /// <summary>A letter's width as a share of the font size (a little wider than the font's average).</summary>
    public float LetterWidth = 0.48f;
    public float LineHeight = 1.2f;
    /// <summary>Room above and below the text.</summary>
    public float Padding = 8;
    public float EmptyHeight = 14;

    string? fitted;

    protected override void Awake() => Fit();
    protected override void Update() => Fit();

    void Fit()
    {
        if (Text == null || ReferenceEquals(fitted, Text.text)) return;
        fitted = Text.text;
        bool empty = fitted.Length == 0;
        Bullet?.SetActive(!empty);
        float textHeight = empty ? 0 : Lines(fitted, Text.Size.X, Text.FontSize * LetterWidth) * Text.FontSize * LineHeight;
        float height = empty ? EmptyHeight : textHeight + 2 * Padding;
        Text.Size = new Vector2(Text.Size.X, MathF.Max(0, textHeight));
        if (Row != null) Row.Size = new Vector2(Row.Size.X, height);
    }

    /// <summary>
    /// Lines the text wraps into, breaking at blanks as the drawn label does; a word longer than a
    /// line keeps a line of its own (and is clipped by the list).
    /// </summary>
    public static int Lines(string text, float width, float letter)
    {
        int perLine = Math.Max(1, (int)(width / MathF.Max(1, letter)));
        int lines = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            int used = 0;
            lines++;
            foreach (var word in paragraph.Split(' '))
            {
                int need = used == 0 ? word.Length : used + 1 + word.Length;
                if (need <= perLine || used == 0) { used = need; continue; }
                lines++;
                used = word.Length;
            }
        }
        return lines;
    }
}
