using System.Collections;
using System.Reflection;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Tests;

/// <summary>The builders wire every reference a component of the game scene declares; a field left null is a control the game cannot reach.</summary>
public sealed class BoundFieldsTests
{
    [Fact]
    public void Every_scene_reference_of_the_built_game_scenes_components_is_bound()
    {
        using var run = new GameRun();

        var unbound = run.Scene.Objects
            .SelectMany(static item => item.Components)
            .Where(static component => component.GetType().Assembly == typeof(Behaviour).Assembly)
            .SelectMany(static component => component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(static field => IsSceneReference(field.FieldType))
                .Where(field => IsUnbound(field.GetValue(component)))
                .Select(field => $"{component.GetType().Name}.{field.Name} on \"{component.gameObject.Name}\""))
            .Distinct()
            .ToList();

        Assert.True(unbound.Count == 0, "unbound: " + string.Join(", ", unbound));
    }

    /// <summary>An object, a component, a control, or a list of them.</summary>
    private static bool IsSceneReference(Type type) =>
        type == typeof(GameObject) || typeof(IUIElement).IsAssignableFrom(type) || typeof(Behaviour).IsAssignableFrom(type)
        || (type.IsArray && IsSceneReference(type.GetElementType()!))
        || (type.IsGenericType && typeof(IEnumerable).IsAssignableFrom(type) && type.GetGenericArguments() is [var item] && IsSceneReference(item));

    private static bool IsUnbound(object? value) =>
        value is null || (value is IEnumerable items && items.Cast<object?>().Any(static item => item is null));
}
