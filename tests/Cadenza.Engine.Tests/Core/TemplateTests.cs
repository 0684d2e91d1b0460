/*
 * Tests how spawning copies an object tree. A Linker component holds the kinds of field a copy
 * must treat differently: references into the tree, a reference outside it, collections, a plain
 * settings object and a delegate. The tests fill these in on a source tree, spawn it, and check
 * which objects the copy's fields point at. A counter on each Linker shows which instances have
 * woken.
 */
using System.Numerics;

namespace Cadenza.Engine.Tests.Core;

internal sealed class Linker : Component
{
    public SceneObject? Target;
    public Linker? Peer;
    public Transform? Outside;
    public List<SceneObject> Items = new();
    public int[] Numbers = { 1, 2 };
    public Settings Config = new();
    public Action? Callback;
    /// <summary>
    /// Wake adds 1 and Ping adds 100, so one number tells both: 101 means one wake and one ping.
    /// </summary>
    public int Woke;

    public void Ping() => Woke += 100;

    protected internal override void OnWake() => Woke++;
}

/// <summary>
/// The attribute marks a plain class whose contents are copied, so clone and template do not share
/// one Config.
/// </summary>
[CloneByValue]
internal sealed class Settings
{
    public float Speed = 1;
}

[Collection("Engine")]
public sealed class TemplateTests
{
    [Fact]
    public void Clone_remaps_references_inside_the_tree_and_copies_collections()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("outside");
        Templates.Register("Prefabs/Thing", () =>
        {
            var root = Templates.CreateRoot("Thing");
            var child = new SceneObject("Child", root);
            var a = root.AddComponent<Linker>();
            var b = child.AddComponent<Linker>();
            a.Target = child;
            a.Peer = b;
            // This target lies outside the template's tree, so the clone must keep the same
            // reference, while Target, Peer and Items move to the clone's own child.
            a.Outside = outside.Transform;
            a.Items.Add(child);
            // A delegate carries its target object. The clone's copy must call the clone's child,
            // which is why the ping shows on cb and the template's count stays 0.
            a.Callback = b.Ping;
            return root;
        });
        var template = Templates.Get("Prefabs/Thing")!;
        Assert.Equal(0, template.GetComponent<Linker>()!.Woke);

        var clone = SceneObject.Spawn(template, new Vector3(3, 4, 0));
        var ca = clone.GetComponent<Linker>()!;
        var cchild = clone.Find("Child")!;
        var cb = cchild.GetComponent<Linker>()!;
        Assert.Same(cchild, ca.Target);
        Assert.Same(cb, ca.Peer);
        Assert.Same(outside.Transform, ca.Outside);
        Assert.Same(cchild, Assert.Single(ca.Items));
        Assert.NotSame(template.GetComponent<Linker>()!.Items, ca.Items);
        Assert.NotSame(template.GetComponent<Linker>()!.Numbers, ca.Numbers);
        Assert.NotSame(template.GetComponent<Linker>()!.Config, ca.Config);
        ca.Callback!();
        Assert.Equal(101, cb.Woke);
        Assert.Equal(1, ca.Woke);
        Assert.Equal(new Vector3(3, 4, 0), clone.Transform.Position);
        Assert.Equal(0, template.GetComponent<Linker>()!.Woke);
    }

    [Fact]
    public void Inactive_parts_of_a_clone_do_not_wake_until_shown()
    {
        using var host = new HeadlessHost();
        var live = new SceneObject("live");
        var hidden = new SceneObject("hidden", live);
        // Hidden before the component is added, so the original Linker does not wake either, and
        // its count stays 0 when only the copy is shown.
        hidden.SetActive(false);
        var l = hidden.AddComponent<Linker>();
        var copy = SceneObject.Spawn(live);
        var cl = copy.Find("hidden")!.GetComponent<Linker>()!;
        Assert.Equal(0, cl.Woke);
        copy.Find("hidden")!.SetActive(true);
        Assert.Equal(1, cl.Woke);
        Assert.Equal(0, l.Woke);
    }
}
