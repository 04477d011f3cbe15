/*
 * Checks that enemy looks and character creatures follow the JSON content files. Each test writes
 * one file, either the built-in text with an edit or a small literal, into a temporary folder and
 * loads ArtContent from there. The valid edits are then painted through ArtCatalog and judged by
 * one pixel's colour or by the whole picture's bytes, while the faulty ones must make the load
 * throw. xUnit creates a new instance for each case, so cases do not share the folder, and Dispose
 * removes it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Scenes.Art;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Tests;

/// <summary>The art is drawn from the content files, without a window: a new look is a content change alone.</summary>
public sealed class ArtContentTests : IDisposable
{
    /// <summary>Where <see cref="OnTheBody"/> looks, in the picture's units (−1 to 1 across).</summary>
    private const float BodyPointX = 0.45f;
    private const float BodyPointY = 0.3f;

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-art-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_new_enemy_look_in_the_art_file_is_a_picture_painted_in_its_colour()
    {
        var art = JsonNode.Parse(new ContentSource(null).Read(ArtContent.ArtFile))!;
        // Appending keeps the built-in looks in the list, which is why the picture count below
        // must be exactly one higher.
        art["enemies"]!.AsArray().Add(new JsonObject { ["sprite"] = "frost ball", ["body"] = "spiky", ["color"] = "#3c8cff" });
        File.WriteAllText(Path.Combine(_folder, ArtContent.ArtFile), art.ToJsonString());

        var content = ArtContent.Load(new ContentSource(_folder));
        var pictures = ArtCatalog.Pictures(content);

        Assert.False(content.IsBuiltIn);
        var frost = OnTheBody(Assert.Single(pictures, picture => picture.Name == "frost ball"));
        // X is red and Z is blue: #3c8cff has red 60/255, about 0.24, and blue 1.0, so the 0.2
        // margin leaves room for shading.
        Assert.True(frost.Z > frost.X + 0.2f, $"the new look's body is {frost}, not blue");
        var ball = OnTheBody(Assert.Single(pictures, picture => picture.Name == "ball"));
        Assert.True(ball.X > ball.Z + 0.2f, $"the basic enemy's body is {ball}, not red");
        Assert.Equal(ArtCatalog.Pictures(ArtContent.BuiltIn).Count + 1, pictures.Count);
    }

    [Fact]
    public void A_character_drawn_as_another_creature_is_a_change_of_the_characters_file()
    {
        var characters = JsonNode.Parse(new ContentSource(null).Read(GameContent.CharactersFile))!;
        characters["characters"]![0]!["creature"] = "zorby";
        File.WriteAllText(Path.Combine(_folder, GameContent.CharactersFile), characters.ToJsonString());

        var changed = ArtContent.Load(new ContentSource(_folder));

        Assert.Equal(Creature.Zorby, changed.Characters[0].Creature);
        var name = ArtContent.BuiltIn.Characters[0].Clip;
        Assert.NotEqual(Paint(ArtContent.BuiltIn, name), Paint(changed, name));
        // The second character was not edited, so its unchanged bytes show that the edit reached
        // only the first.
        Assert.Equal(Paint(ArtContent.BuiltIn, ArtContent.BuiltIn.Characters[1].Clip), Paint(changed, changed.Characters[1].Clip));
    }

    [Theory]
    [InlineData("""{ "enemies": [{ "sprite": "ball", "body": "cube", "color": "#ec5454" }] }""", "art.json: enemies[0].body: expected one of \"ball\", \"spiky\", \"baby\", \"thief\", \"clone\", \"poop\", not \"cube\"")]
    [InlineData("""{ "enemies": [{ "sprite": "ball", "body": "ball", "color": "red" }] }""", "art.json: enemies[0].color: ")]
    [InlineData("""{ "enemies": [{ "sprite": "ball", "body": "ball", "color": "#ec5454", "opacity": 2 }] }""", "art.json: enemies[0].opacity: ")]
    [InlineData("""{ "enemies": [{ "sprite": "ball", "body": "ball", "color": "#ec5454" }, { "sprite": "ball", "body": "baby", "color": "#ff8cbe" }] }""", "art.json: enemies: the sprite \"ball\" has two looks")]
    public void An_art_file_that_cannot_be_used_names_the_entry_and_the_fault(string json, string message)
    {
        File.WriteAllText(Path.Combine(_folder, ArtContent.ArtFile), json);

        var error = Assert.Throws<ContentException>(() => ArtContent.Load(new ContentSource(_folder)));

        // Only the start is compared, so the cases ending in a colon pin the entry's path and
        // leave the rest of the wording free.
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>A pixel of the body below and right of the middle, clear of the eyes and the mouth of every enemy body.</summary>
    private static Vector4 OnTheBody(Picture picture)
    {
        var canvas = ArtCatalog.PaintAlone(picture);
        var half = canvas.Width / 2;
        // Maps −1..1 to pixels: on a canvas 128 wide, half is 64 and the point is (92, 83). Half
        // the width scales y too, so this relies on a square canvas.
        var (x, y) = ((int)(half * (1f + BodyPointX)), (int)(half * (1f + BodyPointY)));
        return canvas.Pixels[(y * canvas.Width) + x];
    }

    /// <summary>
    /// Single throws unless exactly one picture has the name, so a missing clip cannot pass as a
    /// difference.
    /// </summary>
    private static byte[] Paint(ArtContent art, string name) => ArtCatalog.PaintAlone(ArtCatalog.Pictures(art).Single(picture => picture.Name == name)).ToBytes();
}
