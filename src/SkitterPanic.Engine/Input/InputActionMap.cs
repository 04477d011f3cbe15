/*
 * Groups the actions of one map with its bindings and passes enabling and disabling on to each
 * action. The reader fills it in two steps through SetContents: first with the actions alone, so
 * that Find can resolve the action each binding names, then again with the bindings. The owning
 * asset reaches the actions through OwnActions for evaluation, filtering and disposal.
 */
using System.Collections;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Input;

/// <summary>A named group of actions with their bindings.</summary>
public sealed class InputActionMap : IInputActionMap
{
    private readonly InputActionAsset _asset;
    private InputAction[] _actions = [];
    private InputBinding[] _bindings = [];

    internal InputActionMap(InputActionAsset asset, string name, Guid id)
    {
        _asset = asset;
        Name = name;
        Id = id;
    }

    public string Name { get; }

    public Guid Id { get; }

    public IInputActionAsset Asset => _asset;

    public IReadOnlyList<IInputAction> Actions => _actions;

    public IReadOnlyList<InputBinding> Bindings => _bindings;

    /// <summary>True while any of its actions is enabled.</summary>
    public bool Enabled
    {
        get
        {
            foreach (var action in _actions)
            {
                if (action.Enabled)
                    return true;
            }
            return false;
        }
    }

    internal InputSystem System => _asset.System;

    internal InputAction[] OwnActions => _actions;

    public void Enable()
    {
        foreach (var action in _actions)
            action.Enable();
    }

    public void Disable()
    {
        foreach (var action in _actions)
            action.Disable();
    }

    public IInputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false)
    {
        ArgumentNullException.ThrowIfNull(actionNameOrId);
        var found = Find(actionNameOrId);
        if (found is null && throwIfNotFound)
            throw new KeyNotFoundException($"Action map \"{Name}\" has no action \"{actionNameOrId}\".");
        return found;
    }

    /// <summary>
    /// The cast picks the typed enumerator; an array's own GetEnumerator returns the untyped one.
    /// </summary>
    public IEnumerator<IInputAction> GetEnumerator() => ((IEnumerable<IInputAction>)_actions).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => Name;

    /// <summary>
    /// Returns the first action whose name matches without regard to case or whose id matches, else
    /// null. The asset's lookups and the reader use it too.
    /// </summary>
    internal InputAction? Find(string actionNameOrId)
    {
        var isId = Guid.TryParse(actionNameOrId, out var id);
        foreach (var action in _actions)
        {
            if (string.Equals(action.Name, actionNameOrId, StringComparison.OrdinalIgnoreCase) || (isId && action.Id == id))
                return action;
        }
        return null;
    }

    /// <summary>
    /// Replaces both arrays, so the second call must pass the actions again.
    /// </summary>
    internal void SetContents(InputAction[] actions, InputBinding[] bindings)
    {
        _actions = actions;
        _bindings = bindings;
    }
}
