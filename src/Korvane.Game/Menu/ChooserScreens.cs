using System.Numerics;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Hud;
using Korvane.Lobby;
using Korvane.Player;
using static Korvane.Lobby.MenuWidgets;

namespace Korvane.Menu;

/// <summary>
/// Builds the main menu's character selection and hat screens: their layers, dialogs, lists and the
/// templates of a character entry and a hat slot, in the menu's look (dark translucent panels, the
/// accent colour on what is chosen, large tap targets).
/// </summary>
public static class ChooserScreens
{
    /// <summary>Template of one entry of the character list.</summary>
    public const string EntryTemplate = "menu.character";

    /// <summary>Template of one slot of the hat grid.</summary>
    public const string SlotTemplate = "menu.hatslot";

    /// <summary>Size of a character entry, canvas units.</summary>
    public static readonly Vector2 EntrySize = new(236f, 360f);

    /// <summary>Size of a hat slot, canvas units.</summary>
    public static readonly Vector2 SlotSize = new(112f, 112f);

    /// <summary>Cells of a statistics bar.</summary>
    public const int BarCells = 10;

    /// <summary>Face of a tile at rest.</summary>
    internal static readonly Color Card = Color.FromBytes(14, 16, 30, 235);
    private static readonly Color Well = Color.FromBytes(8, 10, 20, 210);

    /// <summary>
    /// Adds both screens to <paramref name="canvas"/> (hidden) and wires them to <paramref name="menu"/>;
    /// registers the entry and slot templates, and the player and hat templates the preview needs.
    /// </summary>
    public static void Build(UICanvas canvas, SampleMainMenu menu)
    {
        var context = EngineContext.RequireCurrent();
        var catalogue = Catalogue.Current;
        CharacterTemplates.Register(context.Templates);

        // The bars' maximum is a scene setting: the best value of the cast fills its bar.
        float hpMax = MathF.Max(1f, catalogue.Characters.Select(c => (float)c.MaxHealth).DefaultIfEmpty(100f).Max());
        float msMax = MathF.Max(1f, catalogue.Characters.Select(c => c.MoveSpeed).DefaultIfEmpty(5f).Max());
        context.Templates.Register(EntryTemplate, () => BuildEntry(hpMax, msMax));
        context.Templates.Register(SlotTemplate, BuildSlot);

        new GameObject("Inventory").AddComponent<SampleInventory>();

        // Character selection.
        var (selection, _, _, selectionGrid) = Screen(canvas, "Character selection", "CHOOSE YOUR FIGHTER", EntrySize, 16f, out var closeSelection);
        var selector = new GameObject("Character Selector").AddComponent<CharacterSelector>();
        selector.ItemTemplate = EntryTemplate;
        selector.Characters = catalogue.Characters;
        selector.Content = selectionGrid.GetComponent<UIElement>();
        selector.MainMenu = menu;
        selection.SetActive(false);

        // Hats: the preview pane beside (or above) the slot grid.
        var (customization, customFit, _, slotGrid) = Screen(canvas, "Hat customization", "PICK A HAT", SlotSize, 12f, out var closeCustomization);
        var dialog = customFit.Dialog!;
        var pane = Element<Panel>(dialog, "Preview", Vector2.Zero, new Vector2(340f, 540f));
        pane.Color = Well;
        pane.CornerRadius = 12f;
        pane.RaycastTarget = false;
        var floor = Element<Image>(pane, "Floor", Vector2.Zero, new Vector2(220f, 18f));
        floor.AnchorMin = floor.AnchorMax = floor.Pivot = new Vector2(0.5f, 0f);
        floor.AnchoredPosition = new Vector2(0f, 52f);
        floor.Sprite = SpriteOf("ui.bar.back");
        floor.Color = new Color(0f, 0f, 0f, 0.45f);
        floor.RaycastTarget = false;
        var stage = Element<UIElement>(pane, "Stage", Vector2.Zero, Vector2.Zero);
        stage.Stretch(0f, 60f, 0f, 16f);
        var mirror = stage.GameObject.AddComponent<CharacterPreviewImage>();
        mirror.FitHeight = 3f;
        mirror.Feet = Vector2.Zero;
        var caption = Label(pane, "Caption", "", Vector2.Zero, new Vector2(300f, 40f), 24f, TextAnchor.MiddleCenter, bold: true);
        caption.AnchorMin = caption.AnchorMax = caption.Pivot = new Vector2(0.5f, 0f);
        caption.AnchoredPosition = new Vector2(0f, 10f);
        caption.Color = Accent;
        customFit.Side = pane;

        var previewPoint = new GameObject("Preview Point");
        // Far from the menu camera's view: the preview is drawn through the interface, not by the camera.
        previewPoint.Transform.Position = new Vector2(-1000f, -1000f);
        var customizer = new GameObject("Character Customizer").AddComponent<CharacterCustomizer>();
        customizer.PlayerTemplate = CharacterTemplates.PlayerTemplateName;
        customizer.SlotTemplate = SlotTemplate;
        customizer.PlayerPreviewHandler = previewPoint.Transform;
        customizer.SlotHandler = slotGrid.GetComponent<UIElement>();
        mirror.Customizer = customizer;
        customization.SetActive(false);

        menu.CharacterSelectionPanel = selection;
        menu.CharacterSelector = selector;
        menu.CharacterCustomizationPanel = customization;
        menu.CharacterCustomizer = customizer;
        menu.PreviewCaption = caption;
        closeSelection.OnClick.Add(menu.CloseChoosers);
        closeCustomization.OnClick.Add(menu.CloseChoosers);
    }

    /// <summary>
    /// A tappable tile: a button on a plain element whose child face is an ordinary panel, so the face
    /// keeps its own colour and outline (a panel carrying a button is drawn with the theme's button face).
    /// Taps on anything inside reach the button.
    /// </summary>
    internal static (Button Button, Panel Face) Tile(UIElement? parent, string name, Vector2 at, Vector2 size)
    {
        UIElement root;
        if (parent is null)
        {
            root = new GameObject(name).AddComponent<UIElement>();
            root.SizeDelta = size;
        }
        else
        {
            root = Element<UIElement>(parent, name, at, size);
        }

        var face = Fill<Panel>(root, "Face");
        face.Color = Card;
        face.CornerRadius = 12f;
        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        return (button, face);
    }

    /// <summary>A full-screen layer with a dialog: title, close button and a scrolling grid.</summary>
    private static (GameObject Layer, ScreenFit Fit, ScrollList List, GridLayout Grid) Screen(UICanvas canvas, string name, string title, Vector2 cell, float spacing, out Button close)
    {
        var (layer, dialog) = Dialog(canvas, name, new Vector2(1100f, 660f));

        // A full screen: the menu under it must not show through around the dialog.
        layer.GetComponent<Panel>()!.Color = new Color(0.02f, 0.03f, 0.06f, 1f);
        var heading = Label(dialog, "Title", title, Vector2.Zero, new Vector2(600f, 60f), 36f, bold: true);
        close = Button(dialog, "Close", "", Vector2.Zero, new Vector2(56f, 56f), main: false);
        ButtonSound.Set(close, ButtonSoundKind.Back);
        Picture(close.Element!, "Cross", "ui.icon.close", new Vector2(14f, 14f), new Vector2(28f, 28f));

        var viewport = Element<UIElement>(dialog, "List", Vector2.Zero, new Vector2(1052f, 540f));
        var list = viewport.GameObject.AddComponent<ScrollList>();
        var content = Element<UIElement>(viewport, "Content", Vector2.Zero, Vector2.Zero);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        var grid = content.GameObject.AddComponent<GridLayout>();
        grid.CellSize = cell;
        grid.Spacing = spacing;
        grid.FitContent = true;
        grid.Padding = new Padding(8f, 8f, 8f, 8f);
        list.Content = content;

        MenuFocus.Scope(layer, back: close);
        var fit = layer.AddComponent<ScreenFit>();
        fit.Dialog = dialog;
        fit.Title = heading;
        fit.Close = close.Element;
        fit.List = viewport;
        fit.Grid = grid;
        fit.Fit();
        return (layer, fit, list, grid);
    }

    /// <summary>One character card: picture, name, health and speed bars, starting weapon.</summary>
    private static GameObject BuildEntry(float hpMax, float msMax)
    {
        var (button, card) = Tile(null, "Character entry", Vector2.Zero, EntrySize);
        var go = button.GameObject;
        card.CornerRadius = 14f;
        card.OutlineWidth = 4f;
        var item = go.AddComponent<CharacterSelectorItem>();
        item.Frame = card;
        button.OnClick.Add(item.Select);

        item.Icon = Picture(card, "Icon", "", new Vector2(54f, 201f), new Vector2(140f, 140f));
        item.NameText = Label(card, "Name", "", new Vector2(0f, 152f), new Vector2(EntrySize.X, 40f), 30f, TextAnchor.MiddleCenter, bold: true);

        Caption(card, "HEALTH", new Vector2(20f, 124f));
        item.Hp = Bar(card, "Health", new Vector2(20f, 102f), hpMax);
        Caption(card, "SPEED", new Vector2(20f, 74f));
        item.Ms = Bar(card, "Speed", new Vector2(20f, 52f), msMax);
        Caption(card, "WEAPON", new Vector2(20f, 18f));
        item.StartingWeaponIcon = Picture(card, "Weapon", "", new Vector2(118f, 8f), new Vector2(110f, 44f));

        var mark = Element<Panel>(card, "Chosen", new Vector2(EntrySize.X - 50f, EntrySize.Y - 50f), new Vector2(38f, 38f));
        mark.Color = Accent;
        mark.CornerRadius = 19f;
        mark.RaycastTarget = false;
        var tick = Picture(mark, "Tick", "ui.icon.check", new Vector2(7f, 7f), new Vector2(24f, 24f));
        tick.Color = TextOnAccent;
        item.ChosenMark = mark.GameObject;
        mark.GameObject.SetActive(false);
        return go;
    }

    /// <summary>One hat slot: the item's icon on a dark tile, and the tick frame of the worn hat.</summary>
    private static GameObject BuildSlot()
    {
        var (button, tile) = Tile(null, "Hat slot", Vector2.Zero, SlotSize);
        var go = button.GameObject;
        var slot = go.AddComponent<InventorySlot>();
        button.OnClick.Add(slot.Select);
        // The worn hat's frame lies under the icon: an outline around a warmer face.
        var check = Element<Panel>(tile, "Check", Vector2.Zero, SlotSize);
        check.Color = Color.FromBytes(44, 34, 26);
        check.OutlineColor = Accent;
        check.OutlineWidth = 4f;
        check.CornerRadius = 12f;
        check.RaycastTarget = false;
        var badge = Element<Panel>(check, "Badge", new Vector2(SlotSize.X - 36f, SlotSize.Y - 36f), new Vector2(30f, 30f));
        badge.Color = Accent;
        badge.CornerRadius = 15f;
        badge.RaycastTarget = false;
        var tick = Picture(badge, "Tick", "ui.icon.check", new Vector2(5f, 5f), new Vector2(20f, 20f));
        tick.Color = TextOnAccent;
        slot.Check = check.GameObject;
        check.GameObject.SetActive(false);
        slot.IconImage = Picture(tile, "Icon", "", new Vector2(14f, 14f), new Vector2(84f, 84f));
        return go;
    }

    private static void Caption(UIElement parent, string text, Vector2 at) =>
        Label(parent, text, text, at, new Vector2(120f, 22f), 16f, bold: true).Color = Dim;

    /// <summary>A row of cells showing full, half or empty sprites.</summary>
    private static Fillbar Bar(UIElement parent, string name, Vector2 at, float max)
    {
        const float Cell = 18f, Step = 21f;
        var row = Element<UIElement>(parent, name, at, new Vector2((BarCells * Step) - (Step - Cell), 16f));
        var bar = row.GameObject.AddComponent<Fillbar>();
        bar.Filled = SpriteOf("ui.cell.full");
        bar.Half = SpriteOf("ui.cell.half");
        bar.Empty = SpriteOf("ui.cell.empty");
        bar.MaxValue = max;
        bar.MinValue = 0f;
        bar.Value = 0f;
        bar.LastValue = -1f;
        for (int i = 0; i < BarCells; i++)
        {
            var image = Element<Image>(row, "Cell " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(i * Step, 0f), new Vector2(Cell, 16f));
            image.Sprite = bar.Empty;
            image.RaycastTarget = false;
            bar.Images.Add(image);
        }

        return bar;
    }
}
