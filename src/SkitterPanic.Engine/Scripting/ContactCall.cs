using System.Reflection;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Scripting;

/// <summary>
/// On a trigger contact with an object of <see cref="TriggerTag"/>, calls a method of another
/// component by name (also a private one, as scene set-ups call animation-event methods), then
/// optionally sends its own object back to the pool. The method is found when the component is
/// made, so a misspelt name fails the scene's build.
/// </summary>
public sealed class ContactCall : Behaviour
{
    private readonly Action _call;

    /// <param name="target">The component whose method is called.</param>
    /// <param name="methodName">An instance method of the target without parameters.</param>
    /// <param name="triggerTag">The tag of the objects whose contact calls it (exact, case-sensitive).</param>
    /// <param name="despawnAfter">Send this object back to the pool after the call.</param>
    public ContactCall(Behaviour target, string methodName, string triggerTag, bool despawnAfter)
    {
        ArgumentNullException.ThrowIfNull(target);
        var method = target.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"{target.GetType().Name} has no method {methodName} without parameters.", nameof(methodName));
        _call = method.CreateDelegate<Action>(target);
        TriggerTag = triggerTag;
        DespawnAfter = despawnAfter;
    }

    public string TriggerTag { get; }

    public bool DespawnAfter { get; }

    protected internal override void OnTriggerEnter2D(Contact2D contact)
    {
        if (contact.Tag != TriggerTag)
            return;
        _call();
        if (DespawnAfter && gameObject.ActiveSelf)
            Services.Pool.Despawn(gameObject);
    }
}
