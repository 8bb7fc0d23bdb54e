using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Menu;

/// <summary>Makes a screen drivable by keyboard and pad: a <see cref="FocusScope"/> on its root.</summary>
public static class MenuFocus
{
    /// <summary>
    /// Puts a focus scope on <paramref name="screen"/>: <paramref name="first"/> is focused first, and
    /// Escape or the pad's B presses <paramref name="back"/> (when given).
    /// </summary>
    public static FocusScope Scope(GameObject screen, Selectable? first = null, Button? back = null, bool escapeCancels = true)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var scope = screen.GetComponent<FocusScope>() ?? screen.AddComponent<FocusScope>();
        scope.First = first;
        scope.EscapeCancels = escapeCancels;
        if (back is not null)
        {
            scope.OnCancel = () => back.Click();
        }

        return scope;
    }
}
