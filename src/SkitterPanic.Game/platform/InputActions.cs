using System.Numerics;

namespace SkitterPanic.Platform;

public enum InputActionType
{
    Value,
    Button,
    PassThrough,
}

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}

/// <summary>A binding of an action to a control path; a composite binds its parts into one value.</summary>
public readonly record struct InputBinding(
    string Id,
    string Name,
    string Path,
    string Action,
    string Interactions = "",
    string Processors = "",
    string Groups = "",
    bool IsComposite = false,
    bool IsPartOfComposite = false)
{
    /// <summary>A mask that matches the bindings of one group.</summary>
    public static InputBinding MaskByGroup(string group) => new("", "", "", "", Groups: group);
}

public sealed record InputDevice(string Name);

public sealed record InputControlScheme(string Name, string BindingGroup);

/// <summary>What a phase callback is told.</summary>
public readonly struct InputActionCallbackContext(IInputAction action, InputActionPhase phase, Vector2 value)
{
    public IInputAction Action { get; } = action;

    public InputActionPhase Phase { get; } = phase;

    public Vector2 Value { get; } = value;
}

public interface IInputAction
{
    string Name { get; }

    Guid Id { get; }

    InputActionType Type { get; }

    string ExpectedControlType { get; }

    bool InitialStateCheck { get; }

    IInputActionMap ActionMap { get; }

    IReadOnlyList<InputBinding> Bindings { get; }

    bool Enabled { get; }

    InputActionPhase Phase { get; }

    event Action<InputActionCallbackContext>? Started;

    event Action<InputActionCallbackContext>? Performed;

    event Action<InputActionCallbackContext>? Canceled;

    void Enable();

    void Disable();

    Vector2 ReadVector2();
}

public interface IInputActionMap : IEnumerable<IInputAction>
{
    string Name { get; }

    Guid Id { get; }

    IInputActionAsset Asset { get; }

    IReadOnlyList<IInputAction> Actions { get; }

    IReadOnlyList<InputBinding> Bindings { get; }

    bool Enabled { get; }

    void Enable();

    void Disable();

    /// <summary>The action of that name or identifier; throws <see cref="KeyNotFoundException"/> if asked and missing.</summary>
    IInputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false);
}

/// <summary>An asset of action maps, built from its JSON text.</summary>
public interface IInputActionAsset : IEnumerable<IInputAction>, IDisposable
{
    string Name { get; }

    IReadOnlyList<IInputActionMap> ActionMaps { get; }

    InputBinding? BindingMask { get; set; }

    IReadOnlyList<InputDevice>? Devices { get; set; }

    IReadOnlyList<InputControlScheme> ControlSchemes { get; }

    IEnumerable<InputBinding> Bindings { get; }

    bool Contains(IInputAction action);

    void Enable();

    void Disable();

    /// <summary>"Map/action", an action name or an identifier; throws <see cref="KeyNotFoundException"/> if asked and missing.</summary>
    IInputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false);

    IInputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false);

    /// <summary>The index, within its action, of the first binding matching the mask; −1 if none.</summary>
    int FindBinding(InputBinding mask, out IInputAction? action);
}

/// <summary>The input action system.</summary>
public interface IInputSystem
{
    /// <summary>Builds an asset from its JSON text; a malformed text throws an exception naming the entry and the problem.</summary>
    IInputActionAsset FromJson(string json);
}
