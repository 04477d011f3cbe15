using _Project.Scripts;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Art;

namespace SkitterPanic.Scenes.Game.Content;

/// <summary>One character as authored: the numbers and looks of its <see cref="CharacterStats"/>, its colour in the arena, and the creature and outfit its picture is drawn as.</summary>
public sealed record CharacterEntry(string Name, float Speed, float Scale, int Lives, string Sprite, string Clip, Rgba Color, Creature Creature, Outfit Outfit, CharacterSkill Skill)
{
    /// <summary>A fresh data asset, so no scene shares one with another.</summary>
    public CharacterStats ToStats() => new()
    {
        characterName = Name,
        characterSpeed = Speed,
        characterScale = Scale,
        characterLives = Lives,
        chracterSprite = new Sprite(Sprite),
        myAnimClip = new AnimationClip(Clip),
        characterSkill = Skill,
    };
}

/// <summary>Reads the characters file: <c>{ "characters": [{ "name", "speed", "scale", "lives", "sprite", "clip", "color", "creature", "outfit", "skill" }] }</c>, six, by character index.</summary>
public static class CharactersLoader
{
    public const int CharacterCount = 6;

    /// <summary>Scales above this would fill the arena.</summary>
    private const double LargestScale = 2;

    public static IReadOnlyList<CharacterEntry> Parse(string json, string fileName)
    {
        var reader = new ContentReader(fileName);
        using var document = reader.Parse(json);
        var root = document.RootElement;
        reader.Object(root, "", "characters");
        var characters = reader.Items(root, "", "characters", (element, path) => Character(reader, element, path));
        if (characters.Count != CharacterCount)
            throw reader.Fail("characters", $"the game has {CharacterCount} characters, by character index 0 to 5, not {characters.Count}");
        return characters;
    }

    private static CharacterEntry Character(ContentReader reader, System.Text.Json.JsonElement element, string path)
    {
        reader.Object(element, path, "name", "speed", "scale", "lives", "sprite", "clip", "color", "creature", "outfit", "skill");
        var scale = reader.Positive(element, path, "scale");
        if (scale > LargestScale)
            throw reader.Fail(ContentReader.Join(path, "scale"), $"a scale of {ContentReader.Show(scale)} is larger than {ContentReader.Show(LargestScale)}");
        return new CharacterEntry(
            reader.String(element, path, "name"),
            (float)reader.Positive(element, path, "speed"),
            (float)scale,
            reader.Whole(element, path, "lives", minimum: 1),
            reader.String(element, path, "sprite"),
            reader.String(element, path, "clip"),
            reader.Color(element, path, "color"),
            reader.Choice<Creature>(element, path, "creature"),
            reader.Choice<Outfit>(element, path, "outfit"),
            reader.Choice<CharacterSkill>(element, path, "skill"));
    }
}
