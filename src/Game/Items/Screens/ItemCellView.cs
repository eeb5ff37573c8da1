/*
 * Draws one item cell from whatever it is handed and supplies the sounds for moving items. Show
 * sets the text, icon and frame colour afresh on each call, so one view can go from filled to
 * empty and back. The sound class is independent of the view and holds its synthesized clips in
 * static fields.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Items.Screens;

/// <summary>The widgets of an item cell: a frame tinted with the item's quality, its icon, and the cell's text when empty.</summary>
public sealed class ItemCellView : Component, IItemCellView
{
    public Sprite? background;
    public Sprite? icon;
    public Label? label;

    public void Show(InvGameItem? item, string emptyText)
    {
        var bi = item?.baseItem;
        if (label != null)
        {
            // An item without a baseItem still counts as filled: the text is blank and the frame
            // takes its colour, but no icon shows.
            label.text = item == null ? emptyText : "";
            label.Refresh();
        }
        if (icon != null)
        {
            bool shown = bi != null && !string.IsNullOrEmpty(bi.iconAtlas) && !string.IsNullOrEmpty(bi.iconName);
            if (shown)
            {
                icon.spriteName = bi!.iconName;
                if (background != null)
                {
                    // The icon is sized from the frame, 8 units less each way, so a 64 by 64 frame
                    // gives 56 by 56.
                    icon.width = background.width - 8f;
                    icon.height = background.height - 8f;
                    icon.depth = background.depth + 1;
                }
            }
            // Hiding leaves the old spriteName in place; the next shown item overwrites it before
            // the icon is reactivated.
            Utility.SetActive(icon.GameObject, shown);
        }
        if (background != null) background.color = item != null ? item.color : new Color(0.75f, 0.75f, 0.78f);
    }
}

/// <summary>The inventory's sounds: a leathery lift, a soft set-down, a refusal buzz.</summary>
public static class ItemSounds
{
    /// <summary>
    /// Null until first played; ??= then builds each clip once and reuses it.
    /// </summary>
    private static AudioClip? _grab, _place;

    public static AudioClip Grab => _grab ??= SoundSynth.Clip("Sounds/ItemGrab", SoundSynth.Mix(
        SoundSynth.Noise(0.09f, Envelope.Percussive(0.004f, 0.086f), 1f, 0.35f, 31u),
        SoundSynth.Sweep(520f, 780f, 0.07f, Waveform.Triangle, Envelope.Percussive(0.002f, 0.068f), 0.5f)), 0.3f);

    public static AudioClip Place => _place ??= SoundSynth.Clip("Sounds/ItemPlace", SoundSynth.Mix(
        SoundSynth.Tone(140f, 0.09f, Waveform.Sine, Envelope.Percussive(0.002f, 0.088f), 0.8f),
        SoundSynth.Delay(SoundSynth.Tone(1400f, 0.05f, Waveform.Triangle, Envelope.Percussive(0.001f, 0.049f), 0.35f), 0.02f)), 0.35f);

    public static AudioClip? Error => SoundBank.Get(SoundBank.Failed);
}
