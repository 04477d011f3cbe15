using _Project.Scripts;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Scripting;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// The game scene: the managers, the arena with the pool's templates, the wave engine's levels,
/// and every view of a run, built in code from the content files.
/// </summary>
public static class GameScene
{
    public const int BuildIndex = 2;
    public const string Name = "game";

    /// <summary>
    /// Reads and checks the content at once, so that a bad file stops the game when it starts, with
    /// a message naming the file, the entry and the fault; the scene's builds reuse what was read.
    /// </summary>
    /// <exception cref="Engine.Waves.ContentException">A content file or one of its entries cannot be used.</exception>
    public static Func<AppServices, IScenes, SceneKit> Factory(ContentSource source)
    {
        var content = GameContent.Load(source, ArenaItems.Categories);
        var online = OnlineLoader.Parse(source.Read(OnlineLoader.FileName), OnlineLoader.FileName);
        return (app, scenes) => Build(app, scenes, content, online);
    }

    public static SceneKit Build(AppServices app, IScenes scenes, GameContent content, OnlineSettings online)
    {
        var kit = new SceneKit(BuildIndex, Name, app, scenes);
        foreach (var map in content.Maps)
            kit.Views.AddThemeVariant(GameMaps.ThemeName, map.ToVariant());

        var context = new GameSceneContext(kit, content);
        kit.Scene.CreateObject("music").AddComponent(new PlaylistOnStart { PlaylistName = AudioNames.GAME_MUSIC });
        kit.Scene.CreateObject("update manager").AddComponent(new MyUpdateManager());
        GameArena.Build(context);
        PlayHud.Build(context);
        SkillsSetup.BuildButtons(context);
        UpgradeView.Build(context);
        GameOverView.Build(context);
        PauseMenuView.Build(context);
        CharacterSelectionView.Build(context);
        var menu = MenuViews.Build(context);
        OnlineViews.Build(context, menu, online);
        SettingsScreen.Build(context);
        SkillsSetup.BuildArena(context);
        ArenaEvents.Build(context);

        var setup = content.Levels.Setup;
        setup.Validate(kit.Pool);
        kit.Waves.Configure(setup);
        context.Listener.SetIncreasedSpeed([.. content.Levels.IncreasedSpeed]);
        kit.Waves.Listener = context.Listener;
        return kit;
    }
}
