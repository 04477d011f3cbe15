using SkitterPanic.Platform;

namespace _Project.Scripts.Managers;

/// <summary>
/// The evolution of the three base characters on the selection view: a preview of the promoted form
/// while only the first map is open, the promotion once a second map is open, and the promoted forms
/// that replace their base forms from then on.
/// </summary>
public sealed partial class LevelManager
{
    public const string Zibby = "zibby";
    public const string Zorby = "zorby";
    public const string Zuppy = "zuppy";
    public const string PirateZibby = "pirateZibby";
    public const string NinjaZorby = "ninjaZorby";
    public const string SamuraiZuppy = "samuraiZuppy";

    public const string PIRATE_ZIBBY_UNLOCKED = ObscuredPrefKeys.PIRATE_ZIBBY_UNLOCKED;
    public const string NINJA_ZORBY_UNLOCKED = ObscuredPrefKeys.NINJA_ZORBY_UNLOCKED;
    public const string SAMURAI_ZUPPY_UNLOCKED = ObscuredPrefKeys.SAMURAI_ZUPPY_UNLOCKED;

    /// <summary>The "MAP_UNLOCKED" value of a player who has opened only Desert Dunes.</summary>
    private const int OnlyFirstMapOpen = 1;

    private const string UnknownTweenLog = "default";

    /// <summary>
    /// An evolve press with the base name, or a return press with the promoted name; the buttons swap
    /// when the pair's tween completes.
    /// </summary>
    public void ClickEvolveButton(string? characterChosen)
    {
        if (PairNamed(characterChosen, promoted: false) is { } evolving)
        {
            SetShown(evolving.EvolveButton, false);
            StageTWO_ShowReturnOrEvolveButton(characterChosen);
            Services.Tweens.Restart(evolving.BaseTween);
        }
        else if (PairNamed(characterChosen, promoted: true) is { } returning)
        {
            SetShown(returning.ReturnButton, false);
            SetShown(returning.EvolveButton, true);
            Services.Tweens.Restart(returning.PromotedTween);
        }
    }

    /// <summary>Opens the promotion panel of pair <paramref name="characterIDNumber"/> (1 to 3).</summary>
    public void ShowCharacterPromotionPanel(int characterIDNumber)
    {
        if (PairNumbered(characterIDNumber) is { } pair)
            SetShown(pair.PromotionPanel, true);
    }

    /// <summary>Declines the promotion: the panel closes and the pair swaps back to its base form.</summary>
    public void CloseCharacterPromotionPanel(int characterIDNumber)
    {
        if (PairNumbered(characterIDNumber) is not { } pair)
            return;
        SetShown(pair.EvolveButton, true);
        SetShown(pair.PromotionPanel, false);
        SetShown(pair.PanelButton, false);
        Services.Tweens.Restart(pair.PromotedTween);
    }

    /// <summary>Promotes the pair for good: its promoted form becomes selectable and its unlock key is stored.</summary>
    public void ConfirmCharacterPromotion(int characterID)
    {
        var prefs = Services.ObscuredPrefs;
        if (PairNumbered(characterID) is { } pair)
        {
            SetInteractable(pair.PromotedButton);
            SetShown(pair.PromotionPanel, false);
            SetShown(pair.PanelButton, false);
            prefs.SetBool(pair.UnlockKey, true);
        }
        prefs.Save();
    }

    /// <summary>The end of a button tween: the tweened button gives way to the other form's.</summary>
    public void OnCurrentCharacterTweenComplete(string? characterTweened)
    {
        if (PairNamed(characterTweened, promoted: false) is { } evolved)
        {
            SetShown(evolved.BaseButton, false);
            SetShown(evolved.PromotedButton, true);
        }
        else if (PairNamed(characterTweened, promoted: true) is { } returned)
        {
            SetShown(returned.PromotedButton, false);
            SetShown(returned.BaseButton, true);
        }
        else
        {
            Services.Log.Log(UnknownTweenLog);
        }
    }

    partial void InitializePromotedCharacter()
    {
        var prefs = Services.ObscuredPrefs;
        foreach (var pair in CharacterPairs())
        {
            if (!prefs.GetBool(pair.UnlockKey, false))
                continue;
            SetInteractable(pair.PromotedButton);
            SetShown(pair.BaseButton, false);
            SetShown(pair.PromotedButton, true);
            SetShown(pair.EvolutionButtons, false);
        }
    }

    /// <summary>While only the first map is open the player may just look and return; later the promotion is offered.</summary>
    private void StageTWO_ShowReturnOrEvolveButton(string? characterChosen)
    {
        mapUnlocked = Services.ObscuredPrefs.GetInt(ObscuredPrefKeys.MAP_UNLOCKED, OnlyFirstMapOpen);
        if (PairNamed(characterChosen, promoted: false) is { } pair)
            SetShown(mapUnlocked == OnlyFirstMapOpen ? pair.ReturnButton : pair.PanelButton, true);
    }

    /// <summary>The three pairs, pair 1 first, with the controls the scene has set up now.</summary>
    private CharacterPair[] CharacterPairs() =>
    [
        new(Zibby, PirateZibby, "zibby button", "pirate zibby button", PIRATE_ZIBBY_UNLOCKED,
            zibbyButton, pirateZibbyButton, returnButtonZibby, evolveZibbyButton,
            showPromotionalPanelButtonZibby, zibbyEvolutionButtons, zibbyPromotionPanel),
        new(Zorby, NinjaZorby, "zorby button", "ninja zorby button", NINJA_ZORBY_UNLOCKED,
            zorbyButton, ninjaZorbyButton, returnButtonZorby, evolveZorbyButton,
            showPromotionalPanelButtonZorby, zorbyEvolutionButtons, zorbyPromotionPanel),
        new(Zuppy, SamuraiZuppy, "zuppy button", "samurai zuppy button", SAMURAI_ZUPPY_UNLOCKED,
            zuppyButton, samuraiZuppyButton, returnButtonZuppy, evolveZuppyButton,
            showPromotionalPanelButtonZuppy, zuppyEvolutionButtons, zuppyPromotionPanel),
    ];

    /// <summary>The pair whose base (or promoted) name this is, compared exactly; null for any other text.</summary>
    private CharacterPair? PairNamed(string? name, bool promoted) =>
        Array.Find(CharacterPairs(), pair => (promoted ? pair.PromotedName : pair.BaseName) == name);

    /// <summary>Pair 1 to 3 by its number; null for any other number.</summary>
    private CharacterPair? PairNumbered(int number)
    {
        var pairs = CharacterPairs();
        return number >= 1 && number <= pairs.Length ? pairs[number - 1] : null;
    }

    private static void SetShown(GameObject? control, bool shown) => control?.SetActive(shown);

    private static void SetShown(IButton? button, bool shown) => button?.gameObject.SetActive(shown);

    private static void SetInteractable(IButton? button)
    {
        if (button is not null)
            button.Interactable = true;
    }

    /// <summary>A base character, its promoted form, the ids of their button tweens, the unlock key and the pair's controls.</summary>
    private sealed record CharacterPair(
        string BaseName,
        string PromotedName,
        string BaseTween,
        string PromotedTween,
        string UnlockKey,
        IButton? BaseButton,
        IButton? PromotedButton,
        GameObject? ReturnButton,
        GameObject? EvolveButton,
        GameObject? PanelButton,
        GameObject? EvolutionButtons,
        GameObject? PromotionPanel);
}
