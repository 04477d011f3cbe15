using System.Numerics;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Scripting;

/// <summary>
/// Sends every pooled object of one of <see cref="Tags"/> that touches this one back to the pool,
/// with an optional short effect where it was.
/// </summary>
public sealed class KnockOutOnContact : Behaviour
{
    private string[] _tags = [];

    /// <summary>The tags of the objects knocked out (exact, case-sensitive).</summary>
    public IReadOnlyList<string> Tags
    {
        get => _tags;
        init => _tags = [.. value];
    }

    /// <summary>The pool item released where an object was knocked out, or null.</summary>
    public string? EffectItem { get; init; }

    protected internal override void OnTriggerEnter2D(Contact2D contact)
    {
        var other = contact.Other;
        if (!other.ActiveSelf || Array.IndexOf(_tags, contact.Tag) < 0)
            return;
        var where = other.Position;
        Services.Pool.Despawn(other);
        if (EffectItem is not null)
            Services.Pool.Spawn(EffectItem, where, Vector3.Zero);
    }
}
