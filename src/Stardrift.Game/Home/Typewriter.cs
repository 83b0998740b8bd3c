using System.Collections;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;

namespace Stardrift.Game.Home;

/// <summary>
/// The speech of a tutorial character: a line is revealed one character per wait (a wait ends no
/// earlier than the next frame), and <see cref="Typing"/> holds while it is.
/// </summary>
public sealed class Typewriter
{
    public Typewriter(float delay) => Delay = delay;

    public float Delay { get; set; }
    public bool Typing { get; set; }
    public string CurrentText { get; private set; } = "";

    public IEnumerator ShowText(string line, Label? speech)
    {
        // Revealed in the player's language: a part of a line has no entry of its own in the table.
        line = speech?.GameObject.Scene?.Runtime.Services.TryGet<TextTable>()?.Show(line) ?? line;
        for (var i = 0; i <= line.Length; i++)
        {
            CurrentText = line[..i];
            if (speech is not null) speech.Text = CurrentText;
            yield return new WaitForSeconds(Delay);
        }
        Typing = false;
    }
}
