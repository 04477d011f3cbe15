/*
 * Parses its own input asset, which binds Enter and Space to one button action, and calls the
 * scene manager's ActivateScene whenever that action is performed. Awake builds the asset and
 * subscribes; enabling and disabling the component then switches the asset on and off, and
 * destroying it disposes the asset.
 */
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Startup;

/// <summary>Enter or Space asks the start-up scene to go on, as a tap does: a button action of its own asset.</summary>
public sealed class StartKeys(MySceneManager sceneManager) : Behaviour
{
    /// <summary>
    /// Map name, slash, action name: both halves must match AssetJson, or the lookup in Awake
    /// throws.
    /// </summary>
    private const string StartAction = "Start-up/Start";

    private const string AssetJson = """
        {
            "name": "StartKeys",
            "maps": [
                {
                    "name": "Start-up",
                    "actions": [
                        { "name": "Start", "type": "Button", "expectedControlType": "Button" }
                    ],
                    "bindings": [
                        { "path": "<Keyboard>/enter", "action": "Start" },
                        { "path": "<Keyboard>/space", "action": "Start" }
                    ]
                }
            ]
        }
        """;

    private IInputActionAsset? _asset;

    protected override void Awake()
    {
        _asset = Services.Input.FromJson(AssetJson);
        _asset.FindAction(StartAction, throwIfNotFound: true)!.Performed += OnStart;
    }

    protected override void OnEnable() => _asset?.Enable();

    protected override void OnDisable() => _asset?.Disable();

    protected override void OnDestroy() => _asset?.Dispose();

    private void OnStart(InputActionCallbackContext context) => sceneManager.ActivateScene();
}
