using System.Numerics;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Input;

/// <summary>
/// One action. Its value is that of its strongest active binding: a key reads (1, 0) while
/// down, a 2D composite the sum of its pressed directions. Callbacks come only while it is enabled.
/// </summary>
public sealed class InputAction : IInputAction
{
    /// <summary>A button counts as pressed from this strength on.</summary>
    private const float PressPoint = 0.5f;

    private readonly InputActionMap _map;
    private BoundControl[] _controls = [];
    private InputBinding[] _bindings = [];
    private Vector2 _value;
    private bool _ignoreHeld;

    internal InputAction(
        InputActionMap map,
        string name,
        Guid id,
        InputActionType type,
        string expectedControlType,
        string processors,
        string interactions,
        bool initialStateCheck)
    {
        _map = map;
        Name = name;
        Id = id;
        Type = type;
        ExpectedControlType = expectedControlType;
        Processors = processors;
        Interactions = interactions;
        InitialStateCheck = initialStateCheck;
    }

    public string Name { get; }

    public Guid Id { get; }

    public InputActionType Type { get; }

    public string ExpectedControlType { get; }

    /// <summary>Kept as written; processors are not applied.</summary>
    public string Processors { get; }

    /// <summary>Kept as written; every action behaves with the default interaction.</summary>
    public string Interactions { get; }

    public bool InitialStateCheck { get; }

    public IInputActionMap ActionMap => _map;

    public IReadOnlyList<InputBinding> Bindings => _bindings;

    public bool Enabled { get; private set; }

    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    public event Action<InputActionCallbackContext>? Started;

    public event Action<InputActionCallbackContext>? Performed;

    public event Action<InputActionCallbackContext>? Canceled;

    /// <summary>
    /// From now on the action reports. A value action, or one with the initial state check,
    /// reports keys already held at the next dispatch; any other waits for them to be let go.
    /// </summary>
    public void Enable()
    {
        if (Enabled)
            return;
        Enabled = true;
        Phase = InputActionPhase.Waiting;
        _value = Vector2.Zero;
        _ignoreHeld = Type != InputActionType.Value && !InitialStateCheck && Read() != Vector2.Zero;
    }

    /// <summary>Stops the action; one in progress hears <see cref="Canceled"/> first.</summary>
    public void Disable() => Disable(notify: true);

    public Vector2 ReadVector2() => Enabled ? _value : Vector2.Zero;

    public override string ToString() => $"{_map.Name}/{Name}";

    internal void SetBindings(BoundControl[] controls)
    {
        _controls = controls;
        _bindings = new InputBinding[controls.Length];
        for (var i = 0; i < controls.Length; i++)
            _bindings[i] = controls[i].Binding;
    }

    internal void RefreshBindings(InputBinding? mask, IReadOnlyList<InputDevice>? devices)
    {
        for (var i = 0; i < _controls.Length; i++)
            _controls[i].Refresh(mask, devices);
    }

    internal void Disable(bool notify)
    {
        if (!Enabled)
            return;
        var inProgress = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        Enabled = false;
        _value = Vector2.Zero;
        if (inProgress && notify)
        {
            Phase = InputActionPhase.Canceled;
            Canceled?.Invoke(new InputActionCallbackContext(this, InputActionPhase.Canceled, Vector2.Zero));
        }
        Phase = InputActionPhase.Disabled;
    }

    /// <summary>Compares the bindings' value with the last one and calls back on the change.</summary>
    internal void Evaluate()
    {
        if (!Enabled)
            return;
        var value = Read();
        if (_ignoreHeld)
        {
            _ignoreHeld = value != Vector2.Zero;
            _value = value;
            return;
        }
        switch (Type)
        {
            case InputActionType.Button:
                EvaluateButton(value);
                break;
            case InputActionType.PassThrough:
                EvaluatePassThrough(value);
                break;
            default:
                EvaluateValue(value);
                break;
        }
    }

    private void EvaluateButton(Vector2 value)
    {
        var wasPressed = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        var pressed = value.Length() >= PressPoint;
        _value = value;
        if (pressed && !wasPressed)
            Begin(value);
        else if (!pressed && wasPressed)
            Cancel();
    }

    private void EvaluateValue(Vector2 value)
    {
        if (value == _value)
            return;
        var wasZero = _value == Vector2.Zero;
        _value = value;
        if (value == Vector2.Zero)
            Cancel();
        else if (wasZero)
            Begin(value);
        else
            Report(InputActionPhase.Performed, Performed, value);
    }

    private void EvaluatePassThrough(Vector2 value)
    {
        if (value == _value)
            return;
        _value = value;
        Report(InputActionPhase.Performed, Performed, value);
        if (Enabled && value == Vector2.Zero)
            Phase = InputActionPhase.Waiting;
    }

    /// <summary>Started, then performed, unless a started handler disabled the action.</summary>
    private void Begin(Vector2 value)
    {
        Report(InputActionPhase.Started, Started, value);
        if (Enabled)
            Report(InputActionPhase.Performed, Performed, value);
    }

    private void Cancel()
    {
        Report(InputActionPhase.Canceled, Canceled, Vector2.Zero);
        if (Enabled)
            Phase = InputActionPhase.Waiting;
    }

    private void Report(InputActionPhase phase, Action<InputActionCallbackContext>? handlers, Vector2 value)
    {
        Phase = phase;
        handlers?.Invoke(new InputActionCallbackContext(this, phase, value));
    }

    /// <summary>The strongest value among the active bindings.</summary>
    private Vector2 Read()
    {
        var keys = _map.System;
        var best = Vector2.Zero;
        var bestStrength = 0f;
        var i = 0;
        while (i < _controls.Length)
        {
            var control = _controls[i];
            var value = Vector2.Zero;
            if (control.Role == ControlRole.Composite)
            {
                value = ReadComposite(keys, i, out var next);
                i = next;
            }
            else
            {
                if (control.Active && keys.IsDown(control.KeySlot))
                    value = Vector2.UnitX;
                i++;
            }
            var strength = value.LengthSquared();
            if (strength > bestStrength)
            {
                best = value;
                bestStrength = strength;
            }
        }
        return best;
    }

    /// <summary>The composite at <paramref name="head"/>: each direction counts once however many keys press it.</summary>
    private Vector2 ReadComposite(InputSystem keys, int head, out int next)
    {
        var pressed = 0;
        next = head + 1;
        while (next < _controls.Length && _controls[next].Role == ControlRole.Part)
        {
            var part = _controls[next];
            if (part.Active && keys.IsDown(part.KeySlot))
                pressed |= Bit(part.Direction);
            next++;
        }
        var value = new Vector2(
            Axis(pressed, CompositeDirection.Right) - Axis(pressed, CompositeDirection.Left),
            Axis(pressed, CompositeDirection.Up) - Axis(pressed, CompositeDirection.Down));
        return _controls[head].Normalize && value != Vector2.Zero ? Vector2.Normalize(value) : value;
    }

    private static int Bit(CompositeDirection direction) => 1 << (int)direction;

    private static float Axis(int pressed, CompositeDirection direction) => (pressed & Bit(direction)) != 0 ? 1f : 0f;
}
