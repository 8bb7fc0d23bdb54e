using System.Globalization;

namespace Korvane.Engine.Presentation;

/// <summary>One test of a transition: a parameter, how it is tested, and the threshold for numbers.</summary>
/// <param name="Parameter">Parameter name.</param>
/// <param name="Mode">The test.</param>
/// <param name="Threshold">Compared with numeric parameters.</param>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f)
{
    /// <summary>
    /// Parses the short form used in data: "Moving" (true or set), "!Moving" (false), "Speed &gt; 0.1",
    /// "Speed &lt; 0.1", "Combo == 2", "Combo != 2".
    /// </summary>
    public static bool TryParse(string text, out AnimatorCondition condition)
    {
        condition = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var s = text.Trim();
        foreach (var (op, mode) in Operators)
        {
            int i = s.IndexOf(op, StringComparison.Ordinal);
            if (i > 0)
            {
                string name = s[..i].Trim();
                if (name.Length > 0 && float.TryParse(s[(i + op.Length)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float threshold))
                {
                    condition = new AnimatorCondition(name, mode, threshold);
                    return true;
                }

                return false;
            }
        }

        if (s.StartsWith('!'))
        {
            var name = s[1..].Trim();
            condition = new AnimatorCondition(name, AnimatorConditionMode.IfNot);
            return name.Length > 0;
        }

        condition = new AnimatorCondition(s, AnimatorConditionMode.If);
        return true;
    }

    private static readonly (string Op, AnimatorConditionMode Mode)[] Operators =
    [
        ("==", AnimatorConditionMode.Equals),
        ("!=", AnimatorConditionMode.NotEqual),
        (">", AnimatorConditionMode.Greater),
        ("<", AnimatorConditionMode.Less),
    ];
}
