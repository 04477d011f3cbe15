namespace SkitterPanic.Testing;

/// <summary>
/// The trait CI splits its test steps by: a class whose tests open a window (under a virtual display)
/// carries <c>[Trait(TestKinds.Trait, TestKinds.Window)]</c>. The other kinds go by project.
/// </summary>
public static class TestKinds
{
    public const string Trait = "Kind";

    public const string Window = "Window";
}
