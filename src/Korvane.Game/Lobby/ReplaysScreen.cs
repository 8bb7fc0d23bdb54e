using System.Globalization;
using System.Numerics;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Hud;
using Korvane.Platform;
using static Korvane.Lobby.MenuWidgets;

namespace Korvane.Lobby;

/// <summary>
/// The menu's list of kept replays, newest first: date, map, players and length on each row, and PLAY,
/// which plays that replay in place of the menu (a file that cannot be played says why on its row). The
/// list is read afresh each time the screen opens; without a replay library (no settings folder) it is empty.
/// </summary>
public sealed class ReplaysScreen : Behaviour
{
    /// <summary>The list's text while there is no replay.</summary>
    public const string EmptyText = "No replays yet: every match you play or watch is kept here.";

    /// <summary>Names shown on a row before the rest are counted.</summary>
    public const int NamesShown = 3;

    /// <summary>Parent of the rows.</summary>
    public UIElement? Rows;

    /// <summary>"No replays yet" or empty.</summary>
    public Label? StatusText;

    /// <summary>The rows' PLAY buttons, in the order of the list.</summary>
    public List<Button> PlayButtons { get; } = new();

    /// <summary>The rows' texts, in the order of the list.</summary>
    public List<Label> RowTexts { get; } = new();

    /// <summary>Builds the screen on <paramref name="canvas"/>, closed, opened by <paramref name="open"/>.</summary>
    public static ReplaysScreen Build(UIElement canvas, Button open)
    {
        var (layer, dialog) = Dialog(canvas, "Replays", new Vector2(760f, 560f));
        var screen = layer.AddComponent<ReplaysScreen>();
        Label(dialog, "Title", "REPLAYS", new Vector2(0f, 492f), new Vector2(760f, 52f), 34f, TextAnchor.MiddleCenter, bold: true);
        var view = Element<UIElement>(dialog, "List", new Vector2(24f, 104f), new Vector2(712f, 380f));
        var list = view.GameObject.AddComponent<ScrollList>();
        screen.Rows = list.Content;
        if (list.Content.GetComponent<VerticalLayout>() is { } layout)
        {
            layout.Spacing = 8f;
        }

        screen.StatusText = Label(dialog, "List status", "", new Vector2(24f, 250f), new Vector2(712f, 60f), 22f, TextAnchor.MiddleCenter);
        screen.StatusText.Color = Dim;
        screen.StatusText.Style.WordWrap = true;
        var back = Button(dialog, "Back", "BACK", new Vector2(260f, 24f), new Vector2(240f, 64f), main: false, fontSize: 26f);
        ButtonSound.Set(back, ButtonSoundKind.Back);
        open.OnClick.Add(() => layer.SetActive(true));
        back.OnClick.Add(() => layer.SetActive(false));
        Korvane.Menu.MenuFocus.Scope(layer, first: back, back: back);
        layer.SetActive(false);
        return screen;
    }

    /// <inheritdoc />
    protected override void OnEnable() => Refresh();

    /// <summary>Reads the list again and rebuilds the rows.</summary>
    public void Refresh()
    {
        if (Rows is null)
        {
            return;
        }

        foreach (var child in Rows.Transform.Children.ToArray())
        {
            Destroy(child.GameObject);
        }

        PlayButtons.Clear();
        RowTexts.Clear();
        var entries = EngineContext.RequireCurrent().Services.Get<IReplayLibrary>()?.List() ?? [];
        if (StatusText is not null)
        {
            StatusText.Text = entries.Count == 0 ? EmptyText : "";
        }

        foreach (var entry in entries)
        {
            AddRow(entry);
        }
    }

    /// <summary>A row's text: when, where, who and how long; players' names are typed by players, so never markup.</summary>
    public static string Describe(ReplayListEntry e)
    {
        if (e.Problem is { } problem)
        {
            return $"{e.RecordedAt.ToLocalTime():yyyy-MM-dd HH:mm}   {ChatSystem.Safe(problem)}";
        }

        var names = e.Players.Take(NamesShown).Select(ChatSystem.Safe).ToList();
        if (e.Players.Count > NamesShown)
        {
            names.Add($"+{e.Players.Count - NamesShown}");
        }

        var length = TimeSpan.FromSeconds(Math.Max(0, e.LengthSeconds));
        string map = e.Map.Length > 0 ? ChatSystem.Safe(e.Map).ToUpperInvariant() : "?";
        return string.Create(CultureInfo.InvariantCulture,
            $"{e.RecordedAt.ToLocalTime():yyyy-MM-dd HH:mm}   {map}   {(int)length.TotalMinutes}:{length.Seconds:00}   {string.Join(", ", names)}");
    }

    private void AddRow(ReplayListEntry entry)
    {
        var row = Element<Panel>(Rows!, "Replay row", Vector2.Zero, new Vector2(700f, 56f));
        row.Color = Color.FromBytes(20, 24, 40, 230);
        row.CornerRadius = 8;
        var text = Label(row, "Text", Describe(entry), new Vector2(12f, 0f), new Vector2(556f, 56f), 19f);
        text.Color = entry.Problem is null ? Text : Dim;
        var play = Button(row, "Play", "PLAY", new Vector2(580f, 7f), new Vector2(112f, 42f), main: true, fontSize: 18f);
        play.Interactable = entry.Problem is null;
        string path = entry.Path;
        play.OnClick.Add(() => Play(path));
        PlayButtons.Add(play);
        RowTexts.Add(text);
    }

    /// <summary>Plays the replay at <paramref name="path"/>; a refusal goes to the menu's message.</summary>
    public void Play(string path)
    {
        if (EngineContext.RequireCurrent().Services.Get<IReplayLibrary>() is not { } library)
        {
            return;
        }

        if (library.Play(path) is { } problem)
        {
            DataCarrier.Message = "This replay cannot be played: " + problem;
            return;
        }

        GameObject.SetActive(false);
    }
}
