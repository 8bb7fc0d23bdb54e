using System.Text;
using Korvane.Engine.UI;

namespace Korvane.Desktop.Input;

/// <summary>
/// Turns what the platform reports as typed (characters with the keyboard layout and key repeat
/// applied, plus backspace and Enter as control characters) into edits of a text field.
/// </summary>
public static class TextEntry
{
    /// <summary>Applies <paramref name="typed"/> to <paramref name="field"/>: characters are inserted at the caret, backspace deletes before it, Enter submits; other control characters are dropped.</summary>
    public static void Deliver(string typed, TextInput? field)
    {
        if (field is null || string.IsNullOrEmpty(typed))
        {
            return;
        }

        var run = new StringBuilder();
        void Flush()
        {
            if (run.Length > 0)
            {
                field.InsertText(run.ToString());
                run.Clear();
            }
        }

        foreach (char c in typed)
        {
            switch (c)
            {
                case '\b':
                    Flush();
                    field.DeleteBackward();
                    break;
                case '\r' or '\n':
                    Flush();
                    field.Submit();
                    break;
                default:
                    if (!char.IsControl(c))
                    {
                        run.Append(c);
                    }

                    break;
            }
        }

        Flush();
    }
}
