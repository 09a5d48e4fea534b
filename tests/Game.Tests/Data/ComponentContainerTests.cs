/*
 * Pins down how ComponentContainer files, finds, walks and removes components, and how a
 * definition loads the components attached to it. Components are kept in one list per class, and a
 * walk goes through these lists in the order they were made. The nested classes give a base, a
 * subclass and an unrelated class to tell exact matches from inherited ones.
 */
namespace Critterfold.Tests.Data;

public class ComponentContainerTests
{
    private class B : ComponentBase { }
    private class C : B { }
    private class D : ComponentBase { }

    [Fact]
    public void Lookup_on_an_empty_container_registers_the_class_in_walk_order()
    {
        var box = new ComponentContainer();
        Assert.Null(box.GetComponent<B>());
        Assert.False(box.HasComponent<D>());
        var d = box.AddComponent<D>();
        var b = box.AddComponent<B>();
        // B's list was made first, so it leads the walk.
        Assert.Equal(new ComponentBase[] { b, d }, box.All);
    }

    [Fact]
    public void A_subclass_is_found_through_the_walk_and_typeof_adds_file_under_the_given_class()
    {
        var box = new ComponentContainer();
        var c = box.AddComponent<C>();
        Assert.Same(c, box.GetComponent<B>());
        // The component is filed under its own class C, so B's own list stays empty although a
        // lookup for B finds it.
        Assert.Empty(box.GetComponentListForType<B>());
        Assert.Same(c, box.GetComponent(typeof(B)));

        var other = new C();
        box.AddComponentByTypeof<B>(other);
        // C's list is the older one, yet the new component wins: the list of the requested class
        // is consulted before the walk.
        Assert.Same(other, box.GetComponent<B>());
        Assert.Single(box.GetComponentListForType(typeof(B)));
    }

    [Fact]
    public void Foreach_visits_only_matching_components_in_walk_order()
    {
        var box = new ComponentContainer();
        var b1 = box.AddComponent<B>();
        var d = box.AddComponent<D>();
        var c = box.AddComponent<C>();
        var b2 = box.AddComponent<B>();
        var seen = new List<ComponentBase>();
        box.Foreach<B>(seen.Add);
        // The order is by class list, not by time of adding: b2 was added last but shares B's list
        // with b1, so it precedes c.
        Assert.Equal(new ComponentBase[] { b1, b2, c }, seen);
        Assert.Equal(new B[] { b1, b2, c }, box.AllOf<B>());
    }

    [Fact]
    public void Removal_during_a_walk_is_refused_and_allowed_after_it()
    {
        var box = new ComponentContainer();
        box.AddComponent<B>();
        box.AddComponent<D>();
        // The callback removes from the container while Foreach is still walking it. The exception
        // reaches the caller and the component stays.
        var ex = Assert.Throws<InvalidOperationException>(() => box.Foreach<B>(_ => box.RemoveComponent<B>()));
        Assert.Equal("Collection was modified; enumeration operation may not execute.", ex.Message);
        Assert.True(box.HasComponent<B>());

        // A lookup that stops at its first match must not leave the container locked.
        Assert.NotNull(box.GetComponent<ComponentBase>());
        box.RemoveComponent<B>();
        Assert.False(box.HasComponent<B>());
        Assert.True(box.HasComponent<D>());
    }

    [Fact]
    public void Classes_that_are_not_components_are_refused_by_name()
    {
        var box = new ComponentContainer();
        var ex = Assert.Throws<ArgumentException>(() => box.AddComponent(typeof(string)));
        Assert.Equal("Component (System.String) is not of type ComponentBase", ex.Message);
        // Lookups check the class as well, not just additions.
        Assert.Throws<ArgumentException>(() => box.GetComponent(typeof(Uri)));
        Assert.IsType<C>(box.AddComponent(typeof(C)));
    }

    private sealed class Probe : DefComponent
    {
        /// <summary>
        /// Shared by all probes so that their calls land in one sequence; a test has to clear it
        /// first.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string tag = "";
        public override void LoadEntry() => Calls.Add("load " + tag + " " + defID);
        public override void OnLoaded() => Calls.Add("done " + tag);
    }

    [Fact]
    public void Definition_components_load_in_two_passes_with_their_definition()
    {
        Probe.Calls.Clear();
        var def = new BaseDef { headerNameToDataDict = { ["DefID"] = "K9" } };
        var first = def.AddComponent(new Probe { tag = "a" });
        def.AddComponent(new Probe { tag = "b" });
        def.Load();
        // Every LoadEntry runs before the first OnLoaded, so OnLoaded can count on its siblings
        // having loaded. The ID is already lower-cased when the components read it.
        Assert.Equal(new[] { "load a k9", "load b k9", "done a", "done b" }, Probe.Calls);
        Assert.Same(def, first.def);
        Assert.Same(first, first.GetComponent<Probe>());
    }
}
