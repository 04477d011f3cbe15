/*
 * Checks the tutorial content as shipped, then copies of it that each carry one fault. The first
 * two tests load the shipped content and compare it with its own limits and with the shipped
 * characters. The theory edits the shipped JSON in memory, one change per case, and gives the text
 * to the parser together with the shipped characters and maps, so a case differs from the shipped
 * file by that one edit. It then compares the file name, entry and problem carried by the
 * exception.
 */
using System.Text.Json.Nodes;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game.Content;
using SkitterPanic.Scenes.Tutorial;

namespace SkitterPanic.Game.Tests.Startup;

/// <summary>The tutorial's content file: the shipped one, and faults that stop the game naming file, entry and fault.</summary>
public sealed class TutorialContentTests
{
    private static readonly ContentSource Shipped = new(null);

    [Fact]
    public void The_shipped_tutorial_has_seven_pages_each_with_its_own_picture()
    {
        var content = TutorialContent.Load(Shipped);
        Assert.Equal(7, content.Pages.Count);
        // Seven distinct pictures among seven pages means that no two pages share one.
        Assert.Equal(7, content.Pages.Select(page => page.Picture).Distinct().Count());
        Assert.DoesNotContain(content.WelcomePicture, content.Pages.Select(page => page.Picture));
        // The lower bound of 1 matters too: a blank line, or a line break at the end of the text,
        // gives an empty piece and fails.
        Assert.All(content.Pages, page => Assert.All(page.Text.Split('\n'), line => Assert.InRange(line.Length, 1, TutorialContent.MaxLineLength)));
        Assert.Equal(content.Pages.Select(page => page.Text), content.ToAsset().contentText);
    }

    [Fact]
    public void The_welcome_picture_shows_the_six_characters_as_they_move_in_the_arena()
    {
        var content = TutorialContent.Load(Shipped);
        var characters = CharactersLoader.Parse(Shipped.Read(GameContent.CharactersFile), GameContent.CharactersFile);

        var welcome = content.Pictures[content.WelcomePicture];
        // The sequences are compared in order, so a missing, extra or swapped part fails as well
        // as a wrong clip.
        Assert.Equal(characters.Select(character => character.Clip), welcome.Select(part => part.Clip));
        // The part's colour takes on the character's alpha before the comparison, so a faded part
        // still matches and only red, green, blue and the clip count. A part with a clip must
        // match some character in both.
        Assert.All(content.Pictures.Values.SelectMany(parts => parts), part =>
            Assert.Equal(part.Clip is not null, characters.Any(character => character.Color == part.Color.WithAlpha(character.Color.A) && character.Clip == part.Clip)));
    }

    [Theory]
    [InlineData("pages", "drop-last-page", "the tutorial shows 7 pages, but the file has 6")]
    [InlineData("pages[2].picture", "picture:nowhere", "there is no picture 'nowhere'")]
    [InlineData("pages[0].lines[0]", "long-line", "at most 56 fit the panel")]
    [InlineData("pictures.steer[0].color", "color:character 9", "names none of the 6")]
    [InlineData("pictures.steer[0].color", "color:teal", "expected #rrggbb")]
    [InlineData("pictures.steer[0].move", "move:wobble", "there is no move 'wobble'")]
    [InlineData("pictures.steer[0].size", "size:0", "both sides must be positive")]
    public void A_faulty_tutorial_file_names_the_entry_and_the_fault(string entry, string fault, string problem)
    {
        var json = JsonNode.Parse(Shipped.Read(TutorialContent.TutorialFile))!;
        // This node belongs to the parsed tree, so a change made through it shows up in the text
        // that is parsed below.
        var firstPart = json["pictures"]!["steer"]![0]!;
        // The split stops after the first colon: "color:character 9" gives "color" and "character
        // 9", while "long-line" stays a single element and matches a one-element pattern.
        switch (fault.Split(':', 2))
        {
            case ["drop-last-page"]:
                json["pages"]!.AsArray().RemoveAt(6);
                break;
            case ["picture", var name]:
                json["pages"]![2]!["picture"] = name;
                break;
            case ["long-line"]:
                // 57 characters is one more than the 56 that fit, so the case sits right at the
                // limit.
                json["pages"]![0]!["lines"]![0] = new string('x', 57);
                break;
            case ["color", var color]:
                firstPart["color"] = color;
                break;
            case ["move", var move]:
                firstPart["move"] = move;
                break;
            case ["size", var side]:
                // Only the first side comes from the case: "size:0" becomes [0, 1], which leaves
                // the zero as the one side that is not positive.
                firstPart["size"] = new JsonArray(double.Parse(side, System.Globalization.CultureInfo.InvariantCulture), 1);
                break;
        }
        var characters = CharactersLoader.Parse(Shipped.Read(GameContent.CharactersFile), GameContent.CharactersFile);
        var maps = MapLooksLoader.Parse(Shipped.Read(GameContent.MapsFile), GameContent.MapsFile);

        var error = Assert.Throws<ContentException>(() => TutorialContent.Parse(json.ToJsonString(), TutorialContent.TutorialFile, characters, maps));
        Assert.Equal("tutorial.json", error.FileName);
        Assert.Equal(entry, error.Entry);
        Assert.Contains(problem, error.Problem, StringComparison.Ordinal);
    }
}
