using SkitterPanic.Platform;
using SkitterPanic.Scenes.Game;

namespace SkitterPanic.Scenes.Startup;

/// <summary>Goes straight on to the game scene when the start-up scene starts.</summary>
public sealed class GoToGameScene : Behaviour
{
    protected override void Start() => Services.Scenes.LoadScene(GameScene.BuildIndex);
}
