/*
 * Tests searches by component type in two ways. One test compares the results for a sealed class,
 * a base class, an interface and Component itself with known components. The other plays the same
 * scene and the same change twice through Search, with the scene's caches on and then off, and
 * requires equal transcripts. The uncached run is the reference, so a cached list that misses a
 * change shows up as a difference.
 */
namespace Pegs.Tests.Engine;

/// <summary>
/// A search by type finds every active component of that type, its subtypes included, whether the
/// type asked for is sealed, a base class or an interface; and the scene's lists by type follow
/// every change of the tree, of a switch and of the components exactly as a walk of the whole
/// scene (the caches off) finds them.
/// </summary>
[Collection("Platform")]
public sealed class FindAllTests
{
    private interface ITagged;

    /// <summary>
    /// Base and ITagged cut across each other: Leaf is both, Other is only ITagged, so a search by
    /// either must pick a different set.
    /// </summary>
    private class Base : Component;

    private sealed class Leaf : Base, ITagged;

    private sealed class Other : Component, ITagged;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_active_component_of_the_type_asked_for_is_found_and_no_other(bool cachesOff)
    {
        var host = new TestHost();
        host.Platform.Scenes.CachesOff = cachesOff;
        Leaf leaf = null!;
        Other other = null!;
        host.Load("s", scene =>
        {
            leaf = scene.CreateNode("leaf").AddComponent<Leaf>();
            other = scene.CreateNode("other").AddComponent<Other>();
            var off = scene.CreateNode("off");
            // A Leaf on a switched-off node: it matches by type, so it would show up below if the
            // search ignored the switch.
            off.AddComponent<Leaf>();
            off.SetActive(false);
        });
        var scene = host.Scene;

        Assert.Equal([leaf], scene.FindAll<Leaf>());
        Assert.Equal([leaf], scene.FindAll<Base>());
        Assert.Equal([other], scene.FindAll<Other>());
        Assert.Equal(new ITagged[] { leaf, other }, scene.FindAll<ITagged>());
        // Counts only the two test types, so other components in the scene cannot disturb the
        // result; the switched-off Leaf would make it 3.
        Assert.Equal(2, scene.FindAll<Component>().Count(c => c is Leaf or Other));
    }

    // Each change comes after the scene was searched once, so that what was found then is what
    // the change must update; Base is first asked for only after it.
    public static TheoryData<string> Changes => new()
    {
        "node switched off", "node switched on", "component added", "node and component added",
        "destroyed now", "destroyed at the frame's end", "moved under a switched-off node",
        "moved out from under it", "template made", "template made switched off",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_searches_is_found_as_a_walk_of_the_scene_finds_it(string change)
    {
        var kept = Search(change, cachesOff: false);
        var walked = Search(change, cachesOff: true);
        Assert.Equal(walked, kept);
    }

    /// <summary>
    /// Returns seven strings: two from the search before the change, two right after it, one for
    /// Base, and two more after a further frame. Each call builds its own host, so the runs share
    /// no nodes.
    /// </summary>
    private static List<string> Search(string change, bool cachesOff)
    {
        var host = new TestHost();
        host.Platform.Scenes.CachesOff = cachesOff;
        host.Load("s", scene =>
        {
            scene.CreateNode("a").AddComponent<Leaf>();
            var b = scene.CreateNode("b");
            b.AddComponent<Other>();
            b.CreateChild("b1").AddComponent<Leaf>();
            var off = scene.CreateNode("off");
            off.AddComponent<Leaf>();
            off.CreateChild("off1").AddComponent<Other>();
            off.SetActive(false);
        });
        var scene = host.Scene;
        host.Step();
        var found = new List<string>();
        // Records node names, because the two runs hold different component objects that could not
        // be compared. The joined string also makes the order of the results count. The first Leaf
        // search, for instance, gives "a b1".
        void Ask()
        {
            found.Add(string.Join(" ", scene.FindAll<Leaf>().Select(c => c.Node.Name)));
            found.Add(string.Join(" ", scene.FindAll<ITagged>().Select(c => ((Component)c).Node.Name)));
        }
        Ask();
        Node Named(string name) => Find(scene, name);
        // One instance brings a Leaf on its root and an Other on a child, so a single Instantiate
        // affects both searches.
        var template = new Template<Leaf>("made", (s, root) =>
        {
            root.CreateChild("made1").AddComponent<Other>();
            return root.AddComponent<Leaf>();
        });
        switch (change)
        {
            case "node switched off": Named("b").SetActive(false); break;
            case "node switched on": Named("off").SetActive(true); break;
            case "component added": Named("a").AddComponent<Other>(); break;
            case "node and component added": scene.CreateNode("c").AddComponent<Leaf>(); break;
            case "destroyed now": scene.DestroyImmediate(Named("b")); break;
            // Destroy takes effect at the frame's end, so a step must pass before the next search;
            // DestroyImmediate above needs none.
            case "destroyed at the frame's end": scene.Destroy(Named("a")); host.Step(); break;
            case "moved under a switched-off node": Named("b1").SetParent(Named("off")); break;
            case "moved out from under it": Named("off1").SetParent(null); break;
            case "template made": scene.Instantiate(template, Named("b")); break;
            case "template made switched off": scene.Instantiate(template, Named("off")); break;
            default: throw new ArgumentException(change);
        }
        Ask();
        // The first search for Base, so its list is built after the change instead of being
        // updated by it.
        found.Add(string.Join(" ", scene.FindAll<Base>().Select(c => c.Node.Name)));
        host.Step();
        Ask();
        return found;
    }

    /// <summary>
    /// Looks at roots and their direct children, which is as deep as Search's scene goes.
    /// Switched-off nodes are found too, as the cases that use "off" need. An unknown name throws,
    /// so a mistyped case fails instead of changing nothing.
    /// </summary>
    private static Node Find(Scene scene, string name)
    {
        foreach (var root in scene.Roots)
        {
            if (root.Name == name) return root;
            foreach (var child in root.Children)
                if (child.Name == name) return child;
        }
        throw new ArgumentException(name);
    }
}
