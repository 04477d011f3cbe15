using System.Reflection;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Runtime;

/// <summary>
/// A control's call of a component's public operation, with an optional fixed argument;
/// resolved once when the scene is built, so a misspelt name fails the build, not the press.
/// </summary>
public sealed class Binding
{
    private readonly MethodInfo _method;
    private readonly object?[]? _arguments;

    public Binding(Behaviour target, string methodName, object? argument = null)
    {
        Target = target;
        MethodName = methodName;
        var candidates = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public)
            .Where(method => method.Name == methodName && method.GetParameters().Length == (argument is null ? 0 : 1))
            .ToList();
        _method = candidates.Count == 1
            ? candidates[0]
            : throw new ArgumentException($"{target.GetType().Name} has no single public operation {methodName} taking {(argument is null ? "no argument" : argument.GetType().Name)}.", nameof(methodName));
        _arguments = argument is null ? null : [Argument(argument, _method.GetParameters()[0].ParameterType)];
    }

    public Behaviour Target { get; }

    public string MethodName { get; }

    /// <summary>An object the parameter takes as it is (a view, a component), else a number or text converted to it.</summary>
    private static object Argument(object argument, Type parameterType) =>
        parameterType.IsInstanceOfType(argument)
            ? argument
            : Convert.ChangeType(argument, parameterType, System.Globalization.CultureInfo.InvariantCulture);

    public void Invoke() => _method.Invoke(_method.IsStatic ? null : Target, _arguments);
}
