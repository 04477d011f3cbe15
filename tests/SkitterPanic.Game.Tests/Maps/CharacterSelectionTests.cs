/*
 * Checks that picking a character stores its index, enables the play button and decides the speed
 * and name the run begins with. Two tests use SelectionView, a minimal view around
 * CharacterManager, and read the stored index back from the folder. The last goes through the menu
 * of a full RunScene to see the choice reach the run.
 */
using _Project.Scripts;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Engine.Views;
using SkitterPanic.Game.Tests.Fixtures;
using SkitterPanic.Game.Tests.LevelPlay;

namespace SkitterPanic.Game.Tests.Maps;

public sealed class CharacterSelectionTests
{
    [Fact]
    public void Tapping_a_character_stores_its_index_at_once_and_lets_play_be_pressed()
    {
        using var fixture = new SceneFixture();
        var (_, playButton, buttons) = SelectionView(fixture);

        // The same character is tapped twice: the second tap stores and logs again, hence two
        // equal log lines.
        fixture.Kit.Views.Tap(buttons[4].gameObject);
        fixture.Kit.Views.Tap(buttons[4].gameObject);

        // A new PlainPreferences over the same folder reads what was written there, so the index
        // must have been stored without a separate save by the test.
        Assert.Equal(4, new PlainPreferences(fixture.Folder, fixture.Log).GetInt(PlainPrefKeys.INDEX, -1));
        Assert.True(playButton.Interactable);
        Assert.Equal(["index set to 4", "index set to 4"], fixture.Recorder.LogLines);
    }

    [Fact]
    public void An_index_outside_0_to_5_is_stored_as_given()
    {
        using var fixture = new SceneFixture();
        var (selection, playButton, _) = SelectionView(fixture);

        // Called directly because the six buttons only pass 0 to 5. The value is not clamped, and
        // play is enabled all the same.
        selection.SetCharacterIndex(9);

        Assert.Equal(9, new PlainPreferences(fixture.Folder, fixture.Log).GetInt(PlainPrefKeys.INDEX, -1));
        Assert.True(playButton.Interactable);
    }

    /// <summary>
    /// Index 9 has no profile, so that run starts with the default speed 5 and an empty name
    /// instead of failing.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(9, false)]
    public void The_play_button_starts_the_run_with_the_character_tapped_last(int index, bool hasProfile)
    {
        using var run = new RunScene().Start();
        run.Tap(run.MenuPlayButton);
        // No character has been chosen yet, so the play button must refuse the press.
        Assert.False(run.Kit.Views.Tap(run.PlayButton.gameObject));

        // Character 1 is chosen first and then replaced, which shows that the later choice wins.
        run.Tap(run.CharacterButtons[1]);
        run.Selection.SetCharacterIndex(index);
        run.Tap(run.PlayButton);

        var speed = hasProfile ? run.Profiles[index].characterSpeed : 5f;
        Assert.Equal(speed, run.Float(WorldVariables.SPEED));
        Assert.Equal(hasProfile ? run.Profiles[index].characterName : "", run.ProfileName.Text);
        Assert.Equal(index, run.Fixture.Plain.GetInt(PlainPrefKeys.INDEX));
        Assert.True(run.Flags.Playing);
    }

    private static (CharacterManager Selection, Button PlayButton, Button[] Buttons) SelectionView(SceneFixture fixture)
    {
        var rect = new UIRectangle(0, 0, 10, 10);
        var view = fixture.Kit.Ui.View("character selection", rect, Rgba.Black, shown: true);
        var selection = view.gameObject.AddComponent(new CharacterManager());
        var buttons = Enumerable.Range(0, 6)
            .Select(i => fixture.Kit.Ui.Button($"character {i}", rect, "", view.gameObject, Rgba.White).Bind(selection, nameof(CharacterManager.SetCharacterIndex), i))
            .ToArray();
        var playButton = fixture.Kit.Ui.Button("play", rect, "play", view.gameObject, Rgba.White);
        // Starts disabled, so a test that finds it enabled knows the selection did it. The
        // manager's fields are filled before the fixture opens the scene.
        playButton.Interactable = false;
        selection.playButton = playButton;
        selection.characterButtons = buttons;
        fixture.Open();
        return (selection, playButton, buttons);
    }
}
