/*
 * Checks how Binding ties an object, a method name and an optional argument into a call that
 * Invoke makes later. The nested Target writes down each call with the argument it received, so
 * the tests can compare both the chosen method and the converted value. A name or argument that
 * fits no public method must fail in the constructor, before any Invoke.
 */
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Runtime;

public sealed class BindingTests
{
    [Fact]
    public void A_binding_passes_objects_as_they_are_and_converts_numbers_and_text()
    {
        var target = new Target();
        var panel = new Target();

        new Binding(target, nameof(Target.Show), panel).Invoke();
        // Pick takes an int, so the long 4 has to be converted before the call.
        new Binding(target, nameof(Target.Pick), 4L).Invoke();
        new Binding(target, nameof(Target.Named), "zibby").Invoke();
        new Binding(target, nameof(Target.Press)).Invoke();

        Assert.Equal([$"show {panel.GetHashCode()}", "pick 4", "named zibby", "press"], target.Calls);
    }

    /// <summary>
    /// Press exists but takes no argument, the second name is not on Target, and Hidden is
    /// internal.
    /// </summary>
    [Theory]
    [InlineData(nameof(Target.Press), 3)]
    [InlineData("NoSuchOperation", null)]
    [InlineData("Hidden", null)]
    public void A_binding_that_matches_no_single_public_operation_fails_when_built(string method, object? argument)
    {
        var error = Assert.Throws<ArgumentException>(() => new Binding(new Target(), method, argument));

        Assert.Contains(method, error.Message, StringComparison.Ordinal);
    }

    private sealed class Target : Behaviour
    {
        public List<string> Calls { get; } = [];

        public void Show(Behaviour view) => Calls.Add($"show {view.GetHashCode()}");

        public void Pick(int index) => Calls.Add($"pick {index}");

        public void Named(string name) => Calls.Add($"named {name}");

        public void Press() => Calls.Add("press");

        internal void Hidden() => Calls.Add("hidden");
    }
}
