using System.Globalization;
using SkitterPanic.Platform;

namespace _Project.Scripts.Managers;

/// <summary>The character selection view: a tapped character is stored and lets the play button be pressed.</summary>
public sealed class CharacterManager : Behaviour
{
    /// <summary>The selection view's play button; not interactable until a character is tapped.</summary>
    public IButton? playButton;

    /// <summary>The character buttons.</summary>
    public IButton[] characterButtons = [];

    /// <summary>The six characters' data, by character index.</summary>
    public CharacterStats[] characterProfile = [];

    /// <summary>Stores the tapped character's index, as given, and saves it at once.</summary>
    public void SetCharacterIndex(int index)
    {
        Services.PlainPrefs.SetInt(PlainPrefKeys.INDEX, index);
        Services.PlainPrefs.Save();
        UIUpdate();
        Services.Log.Log("index set to " + index.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Makes the play button pressable; nothing makes it unpressable again.</summary>
    public void UIUpdate()
    {
        if (playButton is { Interactable: false })
            playButton.Interactable = true;
    }
}
