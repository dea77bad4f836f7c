/*
 * Checks the element tree itself, with no root, layout or painting. Elements are joined with
 * AddChild, found by slash-separated paths, cloned, reordered and hidden, and the tests look at
 * names, parents and order afterwards. A child has one parent at a time, and its place in that
 * parent's list is its sibling index.
 */
using Kelvo.Client.View;

namespace Kelvo.Client.Tests.View;

public class TreeTests
{
    [Fact]
    public void Elements_are_found_by_path_below_a_root_and_Get_names_what_is_missing()
    {
        var screen = new ViewElement("Screen");
        var header = new ViewElement("Header");
        var back = new ButtonElement("BtnBack");
        screen.AddChild(header);
        header.AddChild(back);
        // Hidden elements must still be found, or code could not look one up to show it.
        back.SetActive(false);

        // The path starts below the element that is asked, so "Screen" is not part of it.
        Assert.Same(back, screen.Find("Header/BtnBack"));
        Assert.Same(back, screen.Get<ButtonElement>("Header/BtnBack"));
        Assert.Null(screen.Find("Header/BtnNext"));
        // Find returns null for a missing path, while Get throws and names the path, so a typo
        // shows where it is made.
        var missing = Assert.Throws<KeyNotFoundException>(() => screen.Get("Header/BtnNext"));
        Assert.Contains("Header/BtnNext", missing.Message);
        var wrongKind = Assert.Throws<InvalidCastException>(() => screen.Get<TextElement>("Header/BtnBack"));
        // The message names the type that was found, not just the one asked for.
        Assert.Contains("ButtonElement", wrongKind.Message);
    }

    [Fact]
    public void A_clone_copies_the_subtree_but_not_the_listeners()
    {
        var list = new ViewElement("List");
        var template = new ButtonElement("RowSample") { Height = 96 };
        template.AddChild(new TextElement("TxtName") { Text = "template" });
        list.AddChild(template);
        var clicks = 0;
        template.OnClick.AddListener(() => clicks++);

        var row = template.Clone<ButtonElement>(list);
        row.Get<TextElement>("TxtName").Text = "row";
        // The listener was added to the template before cloning, so a copied listener would raise
        // the count here.
        row.Click();

        Assert.Equal(0, clicks);
        // The label was cloned too; with a shared child, renaming the row would have changed the
        // template.
        Assert.Equal("template", template.Get<TextElement>("TxtName").Text);
        Assert.Equal(96, row.Height);
        Assert.Same(list, row.Parent);
        // The clone is added at the end of the given parent, after the template at index 0.
        Assert.Equal(1, row.GetSiblingIndex());
        Assert.NotSame(template.Children[0], row.Children[0]);
    }

    [Fact]
    public void Sibling_order_moves_and_reparenting_detaches()
    {
        var parent = new ViewElement("P");
        var a = new ViewElement("A");
        var b = new ViewElement("B");
        var c = new ViewElement("C");
        parent.AddChild(a);
        parent.AddChild(b);
        parent.AddChild(c);

        c.SetAsFirstSibling();
        Assert.Equal(["C", "A", "B"], parent.Children.Select(x => x.Name));
        c.SetAsLastSibling();
        // The order is A, B, C at this point. The index counts after A is taken out: B, C with A
        // put in at 1 gives B, A, C.
        a.SetSiblingIndex(1);
        Assert.Equal(["B", "A", "C"], parent.Children.Select(x => x.Name));

        var other = new ViewElement("Other");
        // Adding an element to a new parent removes it from the old one, so the caller need not
        // detach it first.
        other.AddChild(a);
        Assert.Equal(["B", "C"], parent.Children.Select(x => x.Name));
        Assert.Same(other, a.Parent);
        // Other is the parent of A, so this would close a loop that a walk up or down the tree
        // could not leave.
        Assert.Throws<ArgumentException>(() => a.AddChild(other));
        // The slash separates names in paths, so an element with one in its name could not be
        // found.
        Assert.Throws<ArgumentException>(() => new ViewElement("a/b"));
    }

    [Fact]
    public void Shown_in_hierarchy_follows_every_ancestor()
    {
        var outer = new ViewElement("Outer");
        var inner = new ViewElement("Inner");
        outer.AddChild(inner);
        var changes = new List<bool>();
        outer.ActiveSelfChanged += changes.Add;

        outer.SetActive(false);
        // Hiding a parent leaves the child's own flag alone, so the child comes back by itself
        // when the parent is shown again.
        Assert.True(inner.ActiveSelf);
        Assert.False(inner.ActiveInHierarchy);
        outer.SetActive(false);
        outer.SetActive(true);
        Assert.True(inner.ActiveInHierarchy);
        // Three calls give two events: the second SetActive(false) changes nothing and stays
        // silent.
        Assert.Equal([false, true], changes);
    }
}
