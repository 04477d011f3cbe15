/*
 * Holds the action maps read from one JSON text and passes enabling, filtering, lookup and
 * evaluation on to their actions. The reader creates an asset empty, builds the maps against it,
 * and fills it through SetContents once they are complete. From then on InputSystem calls Evaluate
 * during its dispatch. The binding mask and the device list live here and are pushed down to the
 * actions whenever either is set. Dispose silences the actions, marks the asset and then asks the
 * system to drop it.
 */
using System.Collections;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Input;

/// <summary>
/// Action maps built from one JSON text. Each asset is its own: enabling an action of one
/// leaves an asset built from the same text alone. Disposing detaches it from the system.
/// </summary>
public sealed class InputActionAsset : IInputActionAsset
{
    private const char MapSeparator = '/';

    private InputActionMap[] _maps = [];
    private InputBinding[] _bindings = [];
    private InputBinding? _bindingMask;
    private IReadOnlyList<InputDevice>? _devices;

    internal InputActionAsset(InputSystem system, string name, IReadOnlyList<InputControlScheme> controlSchemes)
    {
        System = system;
        Name = name;
        ControlSchemes = controlSchemes;
    }

    public string Name { get; }

    public IReadOnlyList<IInputActionMap> ActionMaps => _maps;

    /// <summary>Only bindings matching the mask are active; null lets every binding through.</summary>
    public InputBinding? BindingMask
    {
        get => _bindingMask;
        // Setting the mask reapplies both filters to every action at once, even when the value is
        // unchanged.
        set
        {
            _bindingMask = value;
            RefreshBindings();
        }
    }

    /// <summary>Only bindings to these devices are active; null allows every device.</summary>
    public IReadOnlyList<InputDevice>? Devices
    {
        get => _devices;
        set
        {
            _devices = value;
            RefreshBindings();
        }
    }

    public IReadOnlyList<InputControlScheme> ControlSchemes { get; }

    public IEnumerable<InputBinding> Bindings => _bindings;

    public bool IsDisposed { get; private set; }

    internal InputSystem System { get; }

    /// <summary>
    /// Compares map references, not names or ids, so an action of another asset built from the same
    /// text is not contained here.
    /// </summary>
    public bool Contains(IInputAction action)
    {
        foreach (var map in _maps)
        {
            if (ReferenceEquals(action.ActionMap, map))
                return true;
        }
        return false;
    }

    public void Enable()
    {
        foreach (var map in _maps)
            map.Enable();
    }

    public void Disable()
    {
        foreach (var map in _maps)
            map.Disable();
    }

    /// <summary>
    /// Takes "map/action" or a bare action name or id. "Player/Move" splits at index 6 into map
    /// "Player" and action "Move". Without a separator the maps are searched in order and the first
    /// match wins, so an action name shared by two maps needs the qualified form.
    /// </summary>
    public IInputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false)
    {
        ArgumentNullException.ThrowIfNull(actionNameOrId);
        var separator = actionNameOrId.IndexOf(MapSeparator);
        if (separator >= 0)
        {
            var mapName = actionNameOrId[..separator];
            var map = FindMap(mapName);
            if (map is null)
            {
                return throwIfNotFound
                    ? throw new KeyNotFoundException($"Input actions \"{Name}\" have no action map \"{mapName}\" (looking for \"{actionNameOrId}\").")
                    : null;
            }
            var inMap = map.Find(actionNameOrId[(separator + 1)..]);
            return inMap is null && throwIfNotFound
                ? throw new KeyNotFoundException($"Action map \"{map.Name}\" of input actions \"{Name}\" has no action \"{actionNameOrId[(separator + 1)..]}\".")
                : inMap;
        }
        foreach (var map in _maps)
        {
            if (map.Find(actionNameOrId) is { } action)
                return action;
        }
        return throwIfNotFound
            ? throw new KeyNotFoundException($"Input actions \"{Name}\" have no action \"{actionNameOrId}\".")
            : null;
    }

    public IInputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        ArgumentNullException.ThrowIfNull(nameOrId);
        var map = FindMap(nameOrId);
        return map is null && throwIfNotFound
            ? throw new KeyNotFoundException($"Input actions \"{Name}\" have no action map \"{nameOrId}\".")
            : map;
    }

    /// <summary>
    /// Returns the index within the found action's own Bindings, not within this asset's Bindings.
    /// The first match in map, action and binding order wins; with no match the result is -1 and
    /// the action is null.
    /// </summary>
    public int FindBinding(InputBinding mask, out IInputAction? action)
    {
        foreach (var map in _maps)
        {
            foreach (var candidate in map.OwnActions)
            {
                var bindings = candidate.Bindings;
                for (var i = 0; i < bindings.Count; i++)
                {
                    if (BindingMasks.Matches(mask, bindings[i]))
                    {
                        action = candidate;
                        return i;
                    }
                }
            }
        }
        action = null;
        return -1;
    }

    /// <summary>Detaches the asset: its actions are disabled without callbacks and never hear a key again.</summary>
    public void Dispose()
    {
        // A second call does nothing.
        if (IsDisposed)
            return;
        foreach (var map in _maps)
        {
            foreach (var action in map.OwnActions)
                action.Disable(notify: false);
        }
        // The flag must be set before Detach, which removes only assets already marked disposed.
        // During a dispatch the removal waits until its end, and the flag makes the system skip
        // this asset meanwhile.
        IsDisposed = true;
        System.Detach();
    }

    public IEnumerator<IInputAction> GetEnumerator()
    {
        foreach (var map in _maps)
        {
            foreach (var action in map.OwnActions)
                yield return action;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => Name;

    /// <summary>
    /// Keeps the arrays it is given. Until this runs the asset has no maps, so lookups find
    /// nothing.
    /// </summary>
    internal void SetContents(InputActionMap[] maps, InputBinding[] bindings)
    {
        _maps = maps;
        _bindings = bindings;
    }

    /// <summary>
    /// Called by the system once at the start of a dispatch and again after each queued change that
    /// flips a key.
    /// </summary>
    internal void Evaluate()
    {
        foreach (var map in _maps)
        {
            foreach (var action in map.OwnActions)
                action.Evaluate();
        }
    }

    /// <summary>
    /// Matches the name without regard to case, or the id in any form Guid.TryParse accepts; the
    /// first matching map wins.
    /// </summary>
    private InputActionMap? FindMap(string nameOrId)
    {
        var isId = Guid.TryParse(nameOrId, out var id);
        foreach (var map in _maps)
        {
            if (string.Equals(map.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || (isId && map.Id == id))
                return map;
        }
        return null;
    }

    /// <summary>
    /// Both filters are always sent together, so changing one keeps the other in force.
    /// </summary>
    private void RefreshBindings()
    {
        foreach (var map in _maps)
        {
            foreach (var action in map.OwnActions)
                action.RefreshBindings(_bindingMask, _devices);
        }
    }
}
