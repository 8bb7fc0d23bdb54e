using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;

namespace Korvane.Hud;

/// <summary>
/// A keyboard on the screen for a player with only a pad: a grid of keys under the chat box, walked with
/// the D-pad or the left stick (held, it repeats); A types the key under the cursor, X deletes the last
/// character, Y types a space, the left shoulder switches capitals, Start sends; B gives up (the box's
/// own cancel). It is shown while the box is open and the pad was the last thing used; a mouse, a key
/// or a finger hides it again (touch screens bring the system's keyboard to the field instead).
/// </summary>
public sealed class PadKeyboard : Behaviour
{
    /// <summary>The rows of keys; the last row holds the wide keys.</summary>
    public static readonly string[] Rows = ["1234567890", "qwertyuiop", "asdfghjkl'", "zxcvbnm,.?", "\u21e7 \u232b\u21b5"];

    /// <summary>The key of the last row that switches capitals.</summary>
    public const char ShiftKey = '\u21e7';

    /// <summary>The key of the last row that deletes the last character.</summary>
    public const char BackspaceKey = '\u232b';

    /// <summary>The key of the last row that sends the line.</summary>
    public const char SendKey = '\u21b5';

    /// <summary>Canvas units of a key.</summary>
    public const float KeySize = 44f;

    /// <summary>Canvas units between keys.</summary>
    public const float Gap = 4f;

    /// <summary>Seconds the stick must be held before the cursor repeats, then the time between repeats.</summary>
    public const float RepeatDelay = 0.35f;

    /// <summary>Seconds between repeated moves of a held stick.</summary>
    public const float RepeatInterval = 0.12f;

    /// <summary>The field typed into.</summary>
    public TextInput? Field;

    /// <summary>Called by the send key and Start.</summary>
    public Action? Send;

    /// <summary>The panel holding the keys.</summary>
    public UIElement? Panel;

    private readonly List<List<(Panel Face, Label Caption, char Key)>> keys = new();
    private StickRepeat stick = new(RepeatDelay, RepeatInterval);
    private bool justShown;

    /// <summary>Row of the cursor.</summary>
    public int Row { get; private set; } = 1;

    /// <summary>Column of the cursor in its row.</summary>
    public int Column { get; private set; }

    /// <summary>Capitals are on.</summary>
    public bool Shifted { get; private set; }

    /// <summary>The keyboard is on the screen.</summary>
    public bool Shown => Exists(Panel) && Panel.GameObject.ActiveSelf;

    /// <summary>The key under the cursor.</summary>
    public char Selected => keys.Count == 0 ? ' ' : keys[Row][Column].Key;

    /// <summary>Shows or hides the keyboard (the cursor stays where it was).</summary>
    public void Show(bool shown)
    {
        if (Exists(Panel) && Panel.GameObject.ActiveSelf != shown)
        {
            Panel.GameObject.SetActive(shown);
            stick.Reset();
            justShown = shown;
            Paint();
        }
    }

    /// <summary>Moves the cursor by rows and columns, wrapping round; a move between rows keeps the nearest column.</summary>
    public void Move(int rows, int columns)
    {
        if (keys.Count == 0)
        {
            return;
        }

        if (rows != 0)
        {
            float x = Centre(Row, Column);
            Row = ((Row + rows) % keys.Count + keys.Count) % keys.Count;
            Column = Nearest(Row, x);
        }

        if (columns != 0)
        {
            int n = keys[Row].Count;
            Column = ((Column + columns) % n + n) % n;
        }

        Paint();
    }

    /// <summary>Acts as the key under the cursor was pressed.</summary>
    public void Press() => Type(Selected);

    /// <summary>Acts as key <paramref name="key"/> was pressed: a character typed, or the wide keys' actions.</summary>
    public void Type(char key)
    {
        if (!Field)
        {
            return;
        }

        switch (key)
        {
            case ShiftKey:
                Shifted = !Shifted;
                Paint();
                break;
            case BackspaceKey:
                Field!.CaretIndex = Field.Text.Length;
                Field.DeleteBackward();
                break;
            case SendKey:
                Send?.Invoke();
                break;
            default:
                Field!.CaretIndex = Field.Text.Length;
                Field.InsertText((Shifted ? char.ToUpperInvariant(key) : key).ToString());
                break;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // The press that opened the box (the D-pad's up) is not the keyboard's first move.
        if (!Shown || justShown)
        {
            justShown = false;
            return;
        }

        if (Input.GetGamepadButtonDown(GamepadButtons.DPadUp))
        {
            Move(-1, 0);
        }
        else if (Input.GetGamepadButtonDown(GamepadButtons.DPadDown))
        {
            Move(1, 0);
        }
        else if (Input.GetGamepadButtonDown(GamepadButtons.DPadLeft))
        {
            Move(0, -1);
        }
        else if (Input.GetGamepadButtonDown(GamepadButtons.DPadRight))
        {
            Move(0, 1);
        }
        else if (Stick() is { } d && d != Vector2.Zero)
        {
            Move(-(int)d.Y, (int)d.X);
        }

        if (Input.GetGamepadButtonDown(GamepadButtons.A))
        {
            Press();
        }

        if (Input.GetGamepadButtonDown(GamepadButtons.X))
        {
            Type(BackspaceKey);
        }

        if (Input.GetGamepadButtonDown(GamepadButtons.Y))
        {
            Type(' ');
        }

        if (Input.GetGamepadButtonDown(GamepadButtons.LeftShoulder))
        {
            Type(ShiftKey);
        }

        if (Input.GetGamepadButtonDown(GamepadButtons.Start))
        {
            Type(SendKey);
        }
    }

    // The left stick, as a direction with repeat while held (stick y up is positive).
    private Vector2 Stick()
    {
        var pad = Input.Gamepad;
        return stick.Step(pad.Connected ? pad.LeftStick : Vector2.Zero, Time.UnscaledDeltaTime);
    }

    private float Centre(int row, int column) => keys[row][column].Face.AnchoredPosition.X + (keys[row][column].Face.SizeDelta.X / 2);

    private int Nearest(int row, float x)
    {
        int best = 0;
        for (int i = 1; i < keys[row].Count; i++)
        {
            if (MathF.Abs(Centre(row, i) - x) < MathF.Abs(Centre(row, best) - x))
            {
                best = i;
            }
        }

        return best;
    }

    private void Paint()
    {
        for (int r = 0; r < keys.Count; r++)
        {
            for (int c = 0; c < keys[r].Count; c++)
            {
                var (face, caption, key) = keys[r][c];
                bool on = r == Row && c == Column;
                face.Color = on ? HudStyle.Accent : new Color(1, 1, 1, 0.12f);
                caption.Color = on ? Color.FromBytes(24, 20, 16) : key == ShiftKey && Shifted ? HudStyle.Accent : HudStyle.Text;
                caption.Text = Caption(key);
            }
        }
    }

    private string Caption(char key) => key switch
    {
        ShiftKey => "Shift",
        BackspaceKey => "Delete",
        SendKey => "Send",
        ' ' => "Space",
        _ => RichText.Escape((Shifted ? char.ToUpperInvariant(key) : key).ToString()),
    };

    /// <summary>Adds a hidden keyboard under <paramref name="parent"/>, typing into <paramref name="field"/>.</summary>
    public static PadKeyboard Build(UIElement parent, TextInput field, Action send)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var board = parent.GameObject.AddComponent<PadKeyboard>();
        board.Field = field;
        board.Send = send;
        int columns = Rows.Max(r => r.Length);
        float width = (columns * (KeySize + Gap)) + Gap;
        float height = (Rows.Length * (KeySize + Gap)) + Gap + 26;
        var panel = HudStyle.Panel(parent, "PadKeyboard", new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(width, height), accent: true);
        panel.Pivot = new Vector2(0.5f, 0f);
        panel.AnchoredPosition = new Vector2(0, 8);
        board.Panel = panel;
        for (int r = 0; r < Rows.Length; r++)
        {
            var row = new List<(Panel, Label, char)>();
            bool wide = r == Rows.Length - 1;
            float keyWidth = wide ? ((width - Gap) / Rows[r].Length) - Gap : KeySize;
            for (int c = 0; c < Rows[r].Length; c++)
            {
                float x = Gap + (c * (keyWidth + Gap));
                float y = -Gap - (r * (KeySize + Gap));
                var face = HudStyle.Child<Panel>(panel, "Key " + Rows[r][c]);
                face.SetAnchor(new Vector2(0f, 1f), new Vector2(x, y), new Vector2(keyWidth, KeySize));
                face.CornerRadius = 6;
                var caption = HudStyle.Label(face, "Caption", "", wide ? 18 : 22, bold: true);
                caption.Stretch();
                row.Add((face, caption, Rows[r][c]));
            }

            board.keys.Add(row);
        }

        var hint = HudStyle.Label(panel, "Hint", "A types  X deletes  Y space  LB capitals  Start sends  B gives up", 15);
        hint.Color = HudStyle.TextDim;
        hint.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(width - 8, 20));
        board.Paint();
        panel.GameObject.SetActive(false);
        return board;
    }
}
