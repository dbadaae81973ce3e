namespace Pegs.Tests.Engine;

/// <summary>
/// A search by type finds every active component of that type, its subtypes included, whether the
/// type asked for is sealed, a base class or an interface.
/// </summary>
[Collection("Platform")]
public sealed class FindAllTests
{
    private interface ITagged;

    private class Base : Component;

    private sealed class Leaf : Base, ITagged;

    private sealed class Other : Component, ITagged;

    [Fact]
    public void Every_active_component_of_the_type_asked_for_is_found_and_no_other()
    {
        var host = new TestHost();
        Leaf leaf = null!;
        Other other = null!;
        host.Load("s", scene =>
        {
            leaf = scene.CreateNode("leaf").AddComponent<Leaf>();
            other = scene.CreateNode("other").AddComponent<Other>();
            var off = scene.CreateNode("off");
            off.AddComponent<Leaf>();
            off.SetActive(false);
        });
        var scene = host.Scene;

        Assert.Equal([leaf], scene.FindAll<Leaf>());
        Assert.Equal([leaf], scene.FindAll<Base>());
        Assert.Equal([other], scene.FindAll<Other>());
        Assert.Equal(new ITagged[] { leaf, other }, scene.FindAll<ITagged>());
        Assert.Equal(2, scene.FindAll<Component>().Count(c => c is Leaf or Other));
    }
}
