using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Input;

/// <summary>
/// The input action system: assets built from JSON, fed by the keyboard. Key changes are
/// queued by the host and applied one at a time by <see cref="Dispatch"/>, once per frame in the
/// input phase, so a press and release within one frame still perform and cancel.
/// </summary>
public sealed class InputSystem : IInputSystem
{
    private readonly Dictionary<string, int> _keySlots = new(StringComparer.OrdinalIgnoreCase);
    private readonly bool[] _down;
    private readonly List<KeyChange> _queue = [];
    private readonly List<InputActionAsset> _assets = [];
    private bool _dispatching;

    public InputSystem()
    {
        var names = KeyboardKeys.Names;
        for (var i = 0; i < names.Count; i++)
            _keySlots.Add(names[i], i);
        _down = new bool[names.Count];
        Devices = [Keyboard];
    }

    public InputDevice Keyboard { get; } = new(KeyboardKeys.DeviceName);

    /// <summary>The devices that feed the actions.</summary>
    public IReadOnlyList<InputDevice> Devices { get; }

    /// <summary>Assets built and not yet disposed.</summary>
    public int LiveAssetCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _assets.Count; i++)
            {
                if (!_assets[i].IsDisposed)
                    count++;
            }
            return count;
        }
    }

    public InputActionAsset FromJson(string json)
    {
        var asset = InputAssetReader.Read(json, this);
        _assets.Add(asset);
        return asset;
    }

    IInputActionAsset IInputSystem.FromJson(string json) => FromJson(json);

    /// <summary>Queues a key change for the next <see cref="Dispatch"/>; the name is a control name such as "upArrow" or "1".</summary>
    public void SetKey(string keyName, bool down)
    {
        ArgumentNullException.ThrowIfNull(keyName);
        if (!_keySlots.TryGetValue(keyName, out var slot))
            throw new ArgumentException($"There is no keyboard key named \"{keyName}\".", nameof(keyName));
        _queue.Add(new KeyChange(slot, down));
    }

    /// <summary>Whether the key is down as far as the actions know, that is after the last dispatch.</summary>
    public bool IsKeyDown(string keyName) => _keySlots.TryGetValue(keyName, out var slot) && _down[slot];

    /// <summary>
    /// Brings every enabled action of every live asset up to date, first with the keys as
    /// they are (actions enabled or re-masked since the last frame), then after each queued change.
    /// </summary>
    public void Dispatch()
    {
        _dispatching = true;
        try
        {
            EvaluateAll();
            for (var i = 0; i < _queue.Count; i++)
            {
                var change = _queue[i];
                if (_down[change.Slot] == change.Down)
                    continue;
                _down[change.Slot] = change.Down;
                EvaluateAll();
            }
            _queue.Clear();
        }
        finally
        {
            _dispatching = false;
            DropDisposed();
        }
    }

    /// <summary>The key's slot, or −1 for a name that is not a keyboard key.</summary>
    internal int SlotOf(string keyName) => _keySlots.TryGetValue(keyName, out var slot) ? slot : -1;

    internal bool IsDown(int slot) => slot >= 0 && _down[slot];

    internal void Detach() => DropDisposed();

    private void EvaluateAll()
    {
        // Assets built by a callback join at the end and are looked at in the same pass.
        for (var i = 0; i < _assets.Count; i++)
        {
            var asset = _assets[i];
            if (!asset.IsDisposed)
                asset.Evaluate();
        }
    }

    private void DropDisposed()
    {
        if (!_dispatching)
            _assets.RemoveAll(static asset => asset.IsDisposed);
    }

    private readonly record struct KeyChange(int Slot, bool Down);
}
