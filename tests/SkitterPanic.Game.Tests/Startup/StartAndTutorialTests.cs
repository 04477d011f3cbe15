/*
 * Follows the stored TUTORIAL number, which decides whether the start-up scene loads build index 1
 * or 2 in the background. Loading and switching are separate steps: a load stops at 0.9 until a
 * press lets it through, so the tests wait for that value before pressing start. The tutorial
 * repeats the pattern, loading the game behind its pages and handing over on a press made after
 * the last page. The label text, the animator's next value and the shown picture move together as
 * the pages turn.
 */
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Views;
using SkitterPanic.Scenes.Tutorial;

namespace SkitterPanic.Game.Tests.Startup;

/// <summary>Launches from the start-up scene: the first through the tutorial, later ones straight into the game.</summary>
public sealed class StartAndTutorialTests
{
    private const float Loaded = 0.9f;

    [Fact]
    public void First_launch_reads_the_welcome_and_seven_pages_then_the_eighth_press_stores_the_tutorial_and_enters_the_game()
    {
        using var world = new StartupWorld(minimumLoadSeconds: 1);
        world.Launch();
        Assert.Equal(TutorialScene.BuildIndex, world.Loads.Single().BuildIndex);
        world.WaitUntil(StartupWorld.MaxFrames, "the tutorial scene to be loaded", () => world.LastLoad.Progress >= Loaded);
        world.Press(StartupWorld.StartButton);
        world.WaitUntil(StartupWorld.MaxFrames, "the tutorial scene", () => world.SceneIndex == TutorialScene.BuildIndex);

        var label = world.Component<TextLabel>(TutorialScene.InstructionsLabel);
        var animator = world.Component<AnimatorStateMachine>(TutorialScene.TutorialObject);
        var pictures = world.Component<TutorialPictures>(TutorialScene.TutorialObject);
        world.Frames(1);
        Assert.Equal("Welcome! PRESS OK to continue.", label.Text);
        Assert.Equal(0, pictures.Shown);
        // The newest load is now the tutorial's own request for the game scene, kept here to
        // follow its progress.
        var gameLoad = world.LastLoad;
        Assert.Equal(2, world.Loads[^1].BuildIndex);

        var pages = world.Tutorial.Pages;
        // Presses count from 1 and pages from 0, because the welcome comes before pages[0]: press
        // 3 shows pages[2] and picture 3, with next at 3.
        for (var press = 1; press <= 7; press++)
        {
            world.Press(TutorialScene.OkButton);
            world.Frames(1);
            Assert.Equal(pages[press - 1].Text, label.Text);
            Assert.Equal(press, animator.GetInteger("next"));
            Assert.Equal(press, pictures.Shown);
            Assert.True(world.Current.Find($"picture {press} ({pages[press - 1].Picture})")!.ActiveSelf);
        }
        Assert.Equal(pages[6].Text, label.Text);
        Assert.Equal(0, world.Plain.GetInt("TUTORIAL"));

        // With the load ready, the eighth press can switch on the next frame. Made earlier, it
        // would store the tutorial but stay in the scene.
        world.WaitUntil(StartupWorld.MaxFrames, "the game scene to be loaded behind the tutorial", () => gameLoad.Progress >= Loaded);
        world.Press(TutorialScene.OkButton);
        Assert.Equal(1, world.Plain.GetInt("TUTORIAL"));
        // The press leaves the last page up and next at 7; the scene itself changes a frame later.
        Assert.Equal(pages[6].Text, label.Text);
        Assert.Equal(7, animator.GetInteger("next"));
        world.Frames(1);
        Assert.Equal(2, world.SceneIndex);
        Assert.NotNull(world.Current.Find(StartupWorld.GameMarker));
    }

    [Fact]
    public void An_ok_press_while_the_game_scene_still_loads_does_nothing_and_a_later_one_enters_the_game()
    {
        using var world = new StartupWorld(minimumLoadSeconds: 3);
        world.Launch();
        world.WaitUntil(StartupWorld.MaxFrames, "the tutorial scene to be loaded", () => world.LastLoad.Progress >= Loaded);
        world.Press(StartupWorld.StartButton);
        world.WaitUntil(StartupWorld.MaxFrames, "the tutorial scene", () => world.SceneIndex == TutorialScene.BuildIndex);
        var gameLoad = world.LastLoad;

        // Seven presses turn the pages and the eighth stores the tutorial, even though the
        // three-second load is still short of 0.9.
        for (var press = 0; press < 8; press++)
            world.Press(TutorialScene.OkButton);
        world.Frames(1);
        Assert.True(gameLoad.Progress < Loaded);
        Assert.Equal(1, world.Plain.GetInt("TUTORIAL"));
        // Four seconds let the load finish. The early press is not remembered, so the load waits
        // at 0.9, unlike an early press of the start button, which takes effect after a delay.
        world.Seconds(4);
        Assert.Equal(TutorialScene.BuildIndex, world.SceneIndex);
        Assert.Equal(Loaded, gameLoad.Progress);

        world.Press(TutorialScene.OkButton);
        world.Frames(1);
        Assert.Equal(2, world.SceneIndex);
        Assert.True(gameLoad.IsDone);
        Assert.Equal(1f, gameLoad.Progress);
    }

    [Fact]
    public void Second_launch_goes_straight_into_the_game()
    {
        using var world = new StartupWorld(minimumLoadSeconds: 1);
        // Set before Launch, because the first frame already picks which scene to load.
        world.Plain.SetInt("TUTORIAL", 1);
        world.Launch();
        Assert.Equal(2, world.Loads.Single().BuildIndex);
        world.WaitUntil(StartupWorld.MaxFrames, "the game scene to be loaded", () => world.LastLoad.Progress >= Loaded);
        world.Press(StartupWorld.StartButton);
        world.Frames(1);
        Assert.Equal(2, world.SceneIndex);
    }

    [Fact]
    public void The_tutorial_left_before_its_last_press_starts_again_from_the_welcome()
    {
        using var world = new StartupWorld();
        world.Launch();
        world.WaitUntil(StartupWorld.MaxFrames, "the tutorial scene to be loaded", () => world.LastLoad.Progress >= Loaded);
        world.Press(StartupWorld.StartButton);
        world.WaitUntil(StartupWorld.MaxFrames, "the tutorial scene", () => world.SceneIndex == TutorialScene.BuildIndex);
        world.Frames(1);
        // Seven presses reach the last page, one short of the press that stores the tutorial.
        for (var press = 0; press < 7; press++)
            world.Press(TutorialScene.OkButton);

        // Opens scene 0 again on the same stores, where TUTORIAL is still unset. The load list
        // keeps growing, so the newest entry is the one to check.
        world.Runtime.Start(0);
        world.Frames(1);
        Assert.Equal(TutorialScene.BuildIndex, world.Loads[^1].BuildIndex);
        world.WaitUntil(StartupWorld.MaxFrames, "the tutorial scene to be loaded again", () => world.LastLoad.Progress >= Loaded);
        world.Press(StartupWorld.StartButton);
        world.WaitUntil(StartupWorld.MaxFrames, "the tutorial scene again", () => world.SceneIndex == TutorialScene.BuildIndex);
        world.Frames(1);
        Assert.Equal("Welcome! PRESS OK to continue.", world.Component<TextLabel>(TutorialScene.InstructionsLabel).Text);
        Assert.Equal(0, world.Component<AnimatorStateMachine>(TutorialScene.TutorialObject).GetInteger("next"));
    }
}
