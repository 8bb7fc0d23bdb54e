using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;

namespace Korvane.Hud;

/// <summary>
/// The interface's own sounds for a scene: a click for every button pressed, a softer one for buttons
/// that go back, and a faint tick when the pointer moves onto a control that can be used. A button
/// says which with a <see cref="ButtonSound"/>; the touch controls of a match carry none.
/// </summary>
public sealed class InterfaceSounds : Behaviour
{
    /// <summary>Volume of the hover tick against the clicks.</summary>
    public const float HoverVolume = 0.35f;

    /// <summary>Sound of a button press.</summary>
    public SoundClip? Click;

    /// <summary>Sound of a button that goes back or closes.</summary>
    public SoundClip? Back;

    /// <summary>Sound of the pointer reaching a control.</summary>
    public SoundClip? Hover;

    /// <summary>Plays the sounds.</summary>
    public AudioSource? AudioSource;

    private UISystem? ui;

    /// <summary>Adds the interface sounds to the current scene, with the catalogue's "ui.*" sounds.</summary>
    public static InterfaceSounds AddToScene()
    {
        var go = new GameObject("Interface Sounds");
        var sounds = go.AddComponent<InterfaceSounds>();
        sounds.AudioSource = go.AddComponent<AudioSource>();
        sounds.AudioSource.Category = AudioCategory.Sfx;
        var catalog = AssetCatalog.Current;
        sounds.Click = catalog.TryGetSound("ui.click", out var c) ? c : null;
        sounds.Back = catalog.TryGetSound("ui.back", out var b) ? b : null;
        sounds.Hover = catalog.TryGetSound("ui.hover", out var h) ? h : null;
        return sounds;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        ui = UISystem.Current;
        ui.Clicked += OnClicked;
        ui.Hovered += OnHovered;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (ui is not null)
        {
            ui.Clicked -= OnClicked;
            ui.Hovered -= OnHovered;
            ui = null;
        }
    }

    private void OnClicked(Button button)
    {
        var kind = button.GetComponent<ButtonSound>()?.Kind ?? ButtonSoundKind.Click;
        var clip = kind switch
        {
            ButtonSoundKind.Back => Back ?? Click,
            ButtonSoundKind.Click => Click,
            _ => null,
        };
        if (clip is not null)
        {
            AudioSource?.PlayOneShot(clip);
        }
    }

    private void OnHovered(Selectable control)
    {
        if (control is Button or Toggle && control.GetComponent<ButtonSound>() is not { Kind: ButtonSoundKind.None })
        {
            AudioSource?.PlayOneShot(Hover, HoverVolume);
        }
    }
}

/// <summary>Which sound a button makes when pressed.</summary>
public enum ButtonSoundKind
{
    /// <summary>The usual click.</summary>
    Click,

    /// <summary>The softer click of a button that goes back or closes a screen.</summary>
    Back,

    /// <summary>No sound: a control pressed all the time in play (the touch sticks' buttons).</summary>
    None,
}

/// <summary>Sets the sound of the button on its object (without one a button clicks).</summary>
public sealed class ButtonSound : Behaviour
{
    /// <summary>The sound.</summary>
    public ButtonSoundKind Kind = ButtonSoundKind.Click;

    /// <summary>Gives <paramref name="button"/> the sound <paramref name="kind"/>.</summary>
    public static Button Set(Button button, ButtonSoundKind kind)
    {
        ArgumentNullException.ThrowIfNull(button);
        var sound = button.GetComponent<ButtonSound>() ?? button.GameObject.AddComponent<ButtonSound>();
        sound.Kind = kind;
        return button;
    }
}
