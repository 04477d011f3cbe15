/*
 * Builds one scene together with its engine services and registers those that need stepping. The
 * constructor does all the work: it creates the services, gathers them in one services object,
 * hands that to the scene, then adds the systems. The scene, the services object and these
 * properties all refer to the same instances.
 */
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Messages;
using SkitterPanic.Engine.Physics;
using SkitterPanic.Engine.Pool;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Tweens;
using SkitterPanic.Engine.Views;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Building;

/// <summary>
/// A new scene with the engine's own services wired in frame order: physics in fixed steps,
/// then timed sequences and delayed calls, tweens, the wave engine and delayed messages.
/// </summary>
public sealed class SceneKit
{
    public SceneKit(int buildIndex, string name, AppServices app, IScenes scenes)
    {
        App = app;
        Scene = new Scene(buildIndex, name, app.Clock);
        Physics = new PhysicsWorld(Scene);
        Pool = new ObjectPool(Scene, app.Log);
        Sequencer = new Sequencer(app.Clock, app.Log);
        Tweens = new TweenEngine(app.Clock);
        // Takes the scene and the pool from the properties, so both must be assigned above; read
        // earlier, they would still be null.
        Waves = new WaveEngine(Scene, Pool, app.Clock, app.Log, app.Random);
        Messages = new MessageDispatcher(app.Clock, app.Recorder);
        Views = new ViewSystem();
        Stick = new TouchStick();
        // The same instances as the kit's own properties, so code reaching a service either way
        // shares its state.
        Services = new SceneServices(app, scenes)
        {
            Sequences = Sequencer,
            Waves = Waves,
            Pool = Pool,
            Views = Views,
            Messages = Messages,
            Tweens = Tweens,
            TouchStick = Stick,
        };
        Scene.SetServices(Services);
        // Physics is the only system added to the fixed step; the four below are added as frame
        // systems.
        Scene.AddFixedStepSystem(Physics);
        // The order of these calls sets the frame order given in the summary, so moving one
        // changes which service sees another's work in the same frame.
        Scene.AddFrameSystem(Sequencer);
        Scene.AddFrameSystem(Tweens);
        Scene.AddFrameSystem(Waves);
        Scene.AddFrameSystem(Messages);
        // Needs the scene and the view system, both made above.
        Ui = new UiBuilder(Scene, Views);
    }

    public AppServices App { get; }

    public Scene Scene { get; }

    public SceneServices Services { get; }

    public PhysicsWorld Physics { get; }

    public ObjectPool Pool { get; }

    public Sequencer Sequencer { get; }

    public TweenEngine Tweens { get; }

    public WaveEngine Waves { get; }

    public MessageDispatcher Messages { get; }

    public ViewSystem Views { get; }

    public TouchStick Stick { get; }

    public UiBuilder Ui { get; }
}
