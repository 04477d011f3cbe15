using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Input;

internal enum ControlRole
{
    /// <summary>A single control, such as one key.</summary>
    Control,

    /// <summary>The head of a composite; the parts that follow it make its value.</summary>
    Composite,

    /// <summary>One part of the composite before it.</summary>
    Part,
}

internal enum CompositeDirection
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// A binding as the action reads it: the key it watches (−1 for none) and whether the asset's
/// mask and devices leave it active.
/// </summary>
internal sealed class BoundControl(
    InputBinding binding,
    ControlRole role,
    string device,
    int keySlot,
    CompositeDirection direction,
    bool normalize)
{
    public InputBinding Binding { get; } = binding;

    public ControlRole Role { get; } = role;

    /// <summary>The device of the path, such as "Keyboard"; empty when the path names none.</summary>
    public string Device { get; } = device;

    public int KeySlot { get; } = keySlot;

    public CompositeDirection Direction { get; } = direction;

    /// <summary>For a composite: whether a diagonal is scaled back to length 1.</summary>
    public bool Normalize { get; } = normalize;

    public bool Active { get; set; } = true;

    /// <summary>Applies the mask and the device list; a composite head is judged by its parts.</summary>
    public void Refresh(InputBinding? mask, IReadOnlyList<InputDevice>? devices) =>
        Active = Role == ControlRole.Composite || (BindingMasks.Matches(mask, Binding) && DeviceAllowed(devices));

    private bool DeviceAllowed(IReadOnlyList<InputDevice>? devices)
    {
        if (devices is null)
            return true;
        for (var i = 0; i < devices.Count; i++)
        {
            if (string.Equals(devices[i].Name, Device, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }
}

/// <summary>Which bindings a mask lets through.</summary>
internal static class BindingMasks
{
    private const char GroupSeparator = ';';

    /// <summary>Every non-empty field of the mask must equal the binding's; groups need one group in common.</summary>
    public static bool Matches(InputBinding? mask, InputBinding binding)
    {
        if (mask is not { } m)
            return true;
        return Field(m.Id, binding.Id)
            && Field(m.Name, binding.Name)
            && Field(m.Path, binding.Path)
            && Field(m.Action, binding.Action)
            && Field(m.Interactions, binding.Interactions)
            && Field(m.Processors, binding.Processors)
            && (string.IsNullOrEmpty(m.Groups) || ShareGroup(m.Groups, binding.Groups));
    }

    private static bool Field(string? mask, string? value) =>
        string.IsNullOrEmpty(mask) || string.Equals(mask, value, StringComparison.OrdinalIgnoreCase);

    private static bool ShareGroup(string maskGroups, string? bindingGroups)
    {
        if (string.IsNullOrEmpty(bindingGroups))
            return false;
        var mask = maskGroups.AsSpan();
        foreach (var range in mask.Split(GroupSeparator))
        {
            var group = mask[range].Trim();
            if (!group.IsEmpty && HasGroup(bindingGroups, group))
                return true;
        }
        return false;
    }

    private static bool HasGroup(string groups, ReadOnlySpan<char> wanted)
    {
        var list = groups.AsSpan();
        foreach (var range in list.Split(GroupSeparator))
        {
            if (list[range].Trim().Equals(wanted, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }
}
