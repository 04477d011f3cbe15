using System.Numerics;
using System.Text.Json;
using SkitterPanic.Engine.Views;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Art;

/// <summary>The body an enemy look is drawn with; its colour comes with the look.</summary>
public enum EnemyBody
{
    Ball,
    Spiky,
    Baby,
    Thief,
    Clone,
    Poop,
}

/// <summary>An enemy's picture as the content gives it: its sprite name, body and colour.</summary>
public sealed record EnemyLook(string Sprite, EnemyBody Body, Vector4 Colour);

/// <summary>
/// What the art draws from the content files: the characters of <c>characters.json</c> and the
/// enemy looks of <c>art.json</c>, <c>{ "enemies": [{ "sprite", "body", "color", "opacity"? }] }</c>.
/// A new character look or enemy look is a change of these files alone.
/// </summary>
public sealed record ArtContent(IReadOnlyList<CharacterLook> Characters, IReadOnlyList<EnemyLook> Enemies)
{
    public const string ArtFile = "art.json";

    private const float ChannelMax = byte.MaxValue;

    /// <summary>The art of the content built into the game: what the shipped atlas picture was painted from.</summary>
    public static ArtContent BuiltIn { get; } = Load(new ContentSource(null));

    /// <summary>Whether this is the built-in content's art, so the shipped atlas picture shows it.</summary>
    public bool IsBuiltIn => ReferenceEquals(this, BuiltIn) || (Characters.SequenceEqual(BuiltIn.Characters) && Enemies.SequenceEqual(BuiltIn.Enemies));

    /// <exception cref="Engine.Waves.ContentException">A file or one of its entries cannot be used.</exception>
    public static ArtContent Load(ContentSource source)
    {
        var characters = CharactersLoader.Parse(source.Read(GameContent.CharactersFile), GameContent.CharactersFile)
            .Select(character => new CharacterLook(character.Sprite, character.Clip, Colour(character.Color, 1f), character.Creature, character.Outfit))
            .ToArray();
        return new ArtContent(characters, ReadEnemies(source.Read(ArtFile)));
    }

    private static EnemyLook[] ReadEnemies(string json)
    {
        var reader = new ContentReader(ArtFile);
        using var document = reader.Parse(json);
        var root = document.RootElement;
        reader.Object(root, "", "enemies");
        var enemies = reader.Items(root, "", "enemies", (element, path) => Enemy(reader, element, path));
        var twice = enemies.GroupBy(enemy => enemy.Sprite, StringComparer.Ordinal).FirstOrDefault(group => group.Count() > 1);
        if (twice is not null)
            throw reader.Fail("enemies", $"the sprite \"{twice.Key}\" has two looks");
        return [.. enemies];
    }

    private static EnemyLook Enemy(ContentReader reader, JsonElement element, string path)
    {
        reader.Object(element, path, "sprite", "body", "color", "opacity");
        var opacity = reader.NonNegative(element, path, "opacity", 1);
        if (opacity > 1)
            throw reader.Fail(ContentReader.Join(path, "opacity"), $"an opacity runs from 0 to 1, not {ContentReader.Show(opacity)}");
        return new EnemyLook(
            reader.String(element, path, "sprite"),
            reader.Choice<EnemyBody>(element, path, "body"),
            Colour(reader.Color(element, path, "color"), (float)opacity));
    }

    private static Vector4 Colour(Rgba colour, float opacity) =>
        new(colour.R / ChannelMax, colour.G / ChannelMax, colour.B / ChannelMax, colour.A / ChannelMax * opacity);
}
