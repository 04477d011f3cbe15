/*
 * Parses a fixed JSON text into one input asset and wraps its two action maps in typed objects, so
 * callers reach actions as properties instead of by string. The constructor resolves each map and
 * action up front, which makes a name mismatch fail there and not at first use. Enabling, masks,
 * devices and lookups on the outer class pass straight to the asset and so cover both maps, while
 * the nested wrappers act on one map. To receive input, an owner attaches a receiver through
 * SetCallbacks, enables a map or the whole asset, and disposes the wrapper when finished.
 */
using System.Collections;
using SkitterPanic.Platform;

/// <summary>
/// The game's input-action wrapper: builds its own asset of the maps "Player" and "Skills" from
/// the text below and gives typed access to their actions. Every owner makes and disposes its own.
/// </summary>
public sealed class MyInputManager : IEnumerable<IInputAction>, IDisposable
{
    /// <summary>
    /// Must match the map's "name" in the JSON text exactly. The constructor looks the map up by
    /// this value, so changing one without the other makes construction throw.
    /// </summary>
    private const string PlayerMapName = "Player";
    private const string SkillsMapName = "Skills";

    /// <summary>The action maps in the input action system's asset format; the identifiers are fixed.</summary>
    private const string AssetJson = """
        {
            "name": "MyInputManager",
            "maps": [
                {
                    "name": "Player",
                    "id": "ffff67ed-41e4-4861-a99f-d0023d253450",
                    "actions": [
                        {
                            "name": "Move",
                            "type": "Value",
                            "id": "6e97c114-5c2b-44ae-be1a-050e78f60c2a",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        },
                        {
                            "name": "Skill",
                            "type": "Button",
                            "id": "4d2b4fd5-2919-4ffd-bce7-61855231b6ba",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        }
                    ],
                    "bindings": [
                        {
                            "name": "Arrow Keys",
                            "id": "a1d86497-0f79-4d0c-a5e7-f7ecc9a222d9",
                            "path": "2DVector",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": true,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "up",
                            "id": "580d6c5e-c06d-444a-b6a0-e43ab9266ae0",
                            "path": "<Keyboard>/upArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "down",
                            "id": "8bcfa7ea-dce2-48ec-97df-20940f01a961",
                            "path": "<Keyboard>/downArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "left",
                            "id": "a11708db-409e-4464-b7f0-8e86c4020d3a",
                            "path": "<Keyboard>/leftArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "right",
                            "id": "2b796a0b-ec77-4dd7-9d84-ee6d674feb48",
                            "path": "<Keyboard>/rightArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "",
                            "id": "c4b00a07-0ce1-4d8d-b4ab-b41e4f73aae2",
                            "path": "<Keyboard>/1",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Skill",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "a8de5347-35bc-4091-82e0-fa727b02821f",
                            "path": "<Keyboard>/2",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Skill",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "40355f82-b5a6-403f-964d-85d592de23e7",
                            "path": "<Keyboard>/3",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Skill",
                            "isComposite": false,
                            "isPartOfComposite": false
                        }
                    ]
                },
                {
                    "name": "Skills",
                    "id": "52351afc-d954-456d-9e32-f409f6f499cb",
                    "actions": [
                        {
                            "name": "firstSkill",
                            "type": "Button",
                            "id": "0d4b2dc4-4285-4172-b86b-95046342df15",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "secondSkill",
                            "type": "Button",
                            "id": "4135e2b0-c8f8-4da7-9a8b-12eb1c82b05e",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "thirdSkill",
                            "type": "Button",
                            "id": "e66d316b-78a6-44ad-8112-17438b6ca97e",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        }
                    ],
                    "bindings": [
                        {
                            "name": "",
                            "id": "7ff46001-2566-470c-a955-97893507cdd6",
                            "path": "<Keyboard>/1",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "firstSkill",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "42164fff-711d-41de-85d2-96db80024b87",
                            "path": "<Keyboard>/2",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "secondSkill",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "b5186dc5-4570-4e28-81dd-9bf5ddd99360",
                            "path": "<Keyboard>/3",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "thirdSkill",
                            "isComposite": false,
                            "isPartOfComposite": false
                        }
                    ]
                }
            ],
            "controlSchemes": []
        }
        """;

    /// <summary>The asset built from the text; owned by the wrapper.</summary>
    public IInputActionAsset asset { get; }

    /// <summary>Builds the asset; a map or action missing from the text throws <see cref="KeyNotFoundException"/>.</summary>
    /// <param name="inputSystem">The input action system of the owner's scene (<c>Services.Input</c>).</param>
    public MyInputManager(IInputSystem inputSystem)
    {
        // Checked before anything is built, so a null argument fails under its own name and there
        // is no asset to release yet.
        ArgumentNullException.ThrowIfNull(inputSystem);
        // Assigned before the try block, so the catch below has an asset to dispose. If parsing
        // itself throws, the property was never set and the exception goes straight to the caller.
        asset = inputSystem.FromJson(AssetJson);
        try
        {
            // Two lookups can fail here: the map's own, and those of its actions inside the
            // PlayerActions constructor. Both raise the exception caught below. The null-forgiving
            // mark is sound because throwIfNotFound rules out a null result.
            Player = new PlayerActions(asset.FindActionMap(PlayerMapName, throwIfNotFound: true)!);
            Skills = new SkillsActions(asset.FindActionMap(SkillsMapName, throwIfNotFound: true)!);
        }
        catch (KeyNotFoundException)
        {
            // The half-built wrapper is never handed out, so its asset would stay live in the system.
            asset.Dispose();
            // A bare throw keeps the original stack trace, so the report still points at the
            // lookup that failed.
            throw;
        }
    }

    /// <summary>Receives every phase of the actions of "Player".</summary>
    public interface IPlayerActions
    {
        /// <summary>
        /// Called for started, performed and canceled alike, so an implementation has to read the
        /// phase from the context. The canceled call matters for movement: it is the one that tells
        /// of the arrow keys being let go.
        /// </summary>
        void OnMove(InputActionCallbackContext context);

        /// <summary>
        /// Keys 1, 2 and 3 all lead here, because the text binds the three of them to the single
        /// action "Skill".
        /// </summary>
        void OnSkill(InputActionCallbackContext context);
    }

    /// <summary>Receives every phase of the actions of "Skills".</summary>
    public interface ISkillsActions
    {
        /// <summary>
        /// Bound to key 1, as the second and third skills are to keys 2 and 3. The same keys also
        /// drive "Skill" in the other map, so with both maps enabled one key press concerns an
        /// action in each.
        /// </summary>
        void OnFirstSkill(InputActionCallbackContext context);

        void OnSecondSkill(InputActionCallbackContext context);

        void OnThirdSkill(InputActionCallbackContext context);
    }

    /// <summary>Only bindings matching the mask are active; null lets every binding through.</summary>
    public InputBinding? bindingMask
    {
        // Read from the asset on each call and not cached here, so a mask set directly on the
        // asset shows up as well.
        get => asset.BindingMask;
        // Set on the asset, so it filters the bindings of both maps; the nested wrappers offer no
        // mask of their own.
        set => asset.BindingMask = value;
    }

    /// <summary>The devices the actions may use; null allows every device.</summary>
    public IReadOnlyList<InputDevice>? devices
    {
        get => asset.Devices;
        set => asset.Devices = value;
    }

    /// <summary>
    /// The text declares an empty list of schemes, so there is none to select by unless the asset
    /// is given one later.
    /// </summary>
    public IReadOnlyList<InputControlScheme> controlSchemes => asset.ControlSchemes;

    /// <summary>
    /// Spans both maps. The text defines eleven entries: the arrow-key composite, its four
    /// directions and three keys for "Skill" make eight in "Player", and "Skills" adds three.
    /// </summary>
    public IEnumerable<InputBinding> bindings => asset.Bindings;

    public PlayerActions Player { get; }

    public SkillsActions Skills { get; }

    /// <summary>
    /// The maps and actions handed out by the nested wrappers belong to this asset, so they must
    /// not be used after this call.
    /// </summary>
    public void Dispose() => asset.Dispose();

    public bool Contains(IInputAction action) => asset.Contains(action);

    public IEnumerator<IInputAction> GetEnumerator() => asset.GetEnumerator();

    /// <summary>
    /// The non-generic interface needs its own method; it forwards to the generic one so that both
    /// enumerate the same actions.
    /// </summary>
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Switches on both maps together. The constructor does not call it, so an owner must enable
    /// either the asset here or one map through its wrapper. Use the wrapper when only one set of
    /// keys should be live.
    /// </summary>
    public void Enable() => asset.Enable();

    public void Disable() => asset.Disable();

    /// <summary>
    /// Searches across both maps. With throwIfNotFound left false the result may be null and the
    /// caller has to check it.
    /// </summary>
    public IInputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) =>
        asset.FindAction(actionNameOrId, throwIfNotFound);

    /// <summary>The index, within its action, of the first binding matching the mask; −1 if none.</summary>
    public int FindBinding(InputBinding bindingMask, out IInputAction? action) => asset.FindBinding(bindingMask, out action);

    /// <summary>Typed access to one action map: enabling it, and handing every phase of its actions to one receiver at a time.</summary>
    public abstract class MapActions<TReceiver>
        where TReceiver : class
    {
        /// <summary>
        /// Must be set first in the constructor, because Find reads it while the handler table is
        /// being built.
        /// </summary>
        private readonly IInputActionMap _map;
        /// <summary>
        /// Holds a selector for each action and not a finished callback, since the receiver is
        /// unknown until SetCallbacks runs. Given a receiver, the selector returns that receiver's
        /// method as a delegate without calling it.
        /// </summary>
        private readonly (IInputAction Action, Func<TReceiver, Action<InputActionCallbackContext>> Handler)[] _handlers;
        /// <summary>
        /// The receiver now subscribed, or null when there is none. SetCallbacks needs it to know
        /// whose callbacks to remove.
        /// </summary>
        private TReceiver? _receiver;

        /// <param name="handlers">Each action of the map by name, with the receiver's method that hears it.</param>
        private protected MapActions(IInputActionMap map, params (string Action, Func<TReceiver, Action<InputActionCallbackContext>> Handler)[] handlers)
        {
            _map = map;
            // Each name is resolved once and the action object is kept, so later changes of
            // receiver do no lookups. An unknown name throws here.
            _handlers = Array.ConvertAll(handlers, handler => (Find(handler.Action), handler.Handler));
        }

        /// <summary>
        /// Asks the map each time, so it also reflects enabling or disabling done through the whole
        /// asset.
        /// </summary>
        public bool enabled => _map.Enabled;

        public IInputActionMap Get() => _map;

        /// <summary>The map itself, as <see cref="Get"/>; C# allows no conversion operator to an interface.</summary>
        public IInputActionMap ToInputActionMap() => _map;

        public void Enable() => _map.Enable();

        public void Disable() => _map.Disable();

        /// <summary>Detaches the current receiver from every phase of every action, then attaches <paramref name="instance"/>, if any.</summary>
        public void SetCallbacks(TReceiver? instance)
        {
            // Skipped on the first call and after a null receiver, when nothing is attached.
            // Passing the same receiver twice detaches and reattaches it, so its methods are not
            // called twice per phase.
            if (_receiver is { } attached)
            {
                foreach (var (action, handler) in _handlers)
                {
                    // Creates a new delegate, not the instance that was added. Removal still works
                    // because delegates are equal when target and method are equal.
                    var callback = handler(attached);
                    action.Started -= callback;
                    action.Performed -= callback;
                    action.Canceled -= callback;
                }
            }
            // Recorded before the null check, so that passing null also forgets the old receiver
            // and the next call has nothing to detach.
            _receiver = instance;
            if (instance is null)
                return;
            foreach (var (action, handler) in _handlers)
            {
                // One delegate serves all three phases. A "Skills" receiver therefore gets nine
                // subscriptions, three actions times three phases, and a "Player" receiver six.
                // The detaching loop must mirror these exactly, or an old receiver would go on
                // hearing a phase.
                var callback = handler(instance);
                action.Started += callback;
                action.Performed += callback;
                action.Canceled += callback;
            }
        }

        private protected IInputAction Find(string action) => _map.FindAction(action, throwIfNotFound: true)!;
    }

    /// <summary>Typed access to the map "Player".</summary>
    public sealed class PlayerActions : MapActions<IPlayerActions>
    {
        /// <summary>
        /// The property names double as the action names in the text through nameof, so renaming a
        /// property without the JSON makes the constructor throw. A new action needs an entry in
        /// this list as well as a property, or receivers will not hear it.
        /// </summary>
        internal PlayerActions(IInputActionMap map)
            : base(map, (nameof(Move), static receiver => receiver.OnMove), (nameof(Skill), static receiver => receiver.OnSkill))
        {
            // Looked up a second time because the base class keeps its table private; the base
            // constructor has already proved that the name exists.
            Move = Find(nameof(Move));
            Skill = Find(nameof(Skill));
        }

        /// <summary>
        /// Carries a Vector2 composed from the four arrow keys. Its initial state check is on,
        /// unlike that of the button actions, so a key already held when the map is enabled counts.
        /// </summary>
        public IInputAction Move { get; }

        /// <summary>
        /// The action alone does not tell which of its three keys was pressed; the map "Skills" has
        /// one action per key for that.
        /// </summary>
        public IInputAction Skill { get; }
    }

    /// <summary>Typed access to the map "Skills".</summary>
    public sealed class SkillsActions : MapActions<ISkillsActions>
    {
        /// <summary>
        /// The lower-case property names are deliberate matches for the action names in the text.
        /// Each pairs with its own receiver method, so swapping two selectors would send a key to
        /// the wrong skill without any error.
        /// </summary>
        internal SkillsActions(IInputActionMap map)
            : base(
                map,
                (nameof(firstSkill), static receiver => receiver.OnFirstSkill),
                (nameof(secondSkill), static receiver => receiver.OnSecondSkill),
                (nameof(thirdSkill), static receiver => receiver.OnThirdSkill))
        {
            firstSkill = Find(nameof(firstSkill));
            secondSkill = Find(nameof(secondSkill));
            thirdSkill = Find(nameof(thirdSkill));
        }

        public IInputAction firstSkill { get; }

        public IInputAction secondSkill { get; }

        public IInputAction thirdSkill { get; }
    }
}
