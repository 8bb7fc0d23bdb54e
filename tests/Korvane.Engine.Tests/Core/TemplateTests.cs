/*
 * Checks the template registry, and with it object destruction, component lookups and the service
 * table, against a small engine world. RegisterCrate puts a code-built template into the registry,
 * and JSON text or files add further ones. The tests then instantiate by name and read the outcome
 * from the components, the active scene and the error list in world.Errors. Crate is the probe
 * component: its Awake records what was already in place at that moment, which lets a test prove
 * the order of building, placing and waking. Destruction completes during a frame, so tests that
 * destroy something run world.Frame() before checking that it is gone.
 */
using System.Numerics;
using Korvane.Engine.Physics;

namespace Korvane.Engine.Tests.Core;

public interface IDamageable
{
    int Health { get; }
}

public enum Team
{
    Red,
    Blue,
}

/// <summary>
/// Offers the kinds of member that template data has to fill: an int and a float property, an enum
/// field and a list of vectors. The initial values matter too, since a rejected field is expected
/// to leave them alone.
/// </summary>
public sealed class Crate : Behaviour, IDamageable
{
    public int Health { get; set; } = 10;
    public Team Team;
    public List<Vector2> Path = new();
    /// <summary>
    /// Null until Awake runs, so a null here proves that the object has never woken.
    /// </summary>
    public string? AwakeSaw;
    public Vector2 AwakePosition;


    public float Weight { get; set; } = 1;

    protected override void Awake()
    {
        // A copy taken at wake time. Later writes to Health or Team don't change it, so "80/Blue"
        // can appear only if both were set before Awake.
        AwakeSaw = $"{Health}/{Team}";
        AwakePosition = Transform.Position;
    }
}

public class TemplateTests
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so templates, objects and logged errors
    /// don't carry over. Objects made with new GameObject join this world without being handed it.
    /// </summary>
    private readonly TestWorld world = new();

    private TemplateRegistry Templates => world.Context.Templates;

    /// <summary>
    /// Health is set to 25, away from the initial 10, so a test can tell the builder's value from
    /// the default. The Lid child shows whether a hierarchy survives instantiation.
    /// </summary>
    private void RegisterCrate() => Templates.Register("Crate", () =>
    {
        var go = new GameObject("Crate") { Tag = "Pickup" };
        var crate = go.AddComponent<Crate>();
        crate.Health = 25;
        go.AddComponent<BoxCollider2D>();
        var lid = new GameObject("Lid");
        lid.Transform.SetParent(go.Transform, false);
        lid.Transform.LocalPosition = new(0, 0.5f);
        return go;
    });

    [Fact]
    public void A_template_is_cloned_at_a_position_and_rotation_under_a_parent_and_wakes_after_it_is_placed()
    {
        RegisterCrate();
        var holder = new GameObject("holder").Transform;
        holder.Position = new(100, 0);
        holder.LocalScale = new(-1, 1);

        // The 90 degree turn carries the lid's local offset (0, 0.5) to (-0.5, 0), which puts the
        // lid at (2.5, 4) in the world.
        var a = Templates.Instantiate("Crate", new(3, 4), 90);
        // The position argument is a world position even when a parent is given. The holder sits
        // at x = 100 with x scale -1, so the local x becomes (103 - 100) / -1 = -3.
        var b = Templates.Instantiate("Crate", new(103, 0), 0, holder);

        Assert.NotSame(a, b);
        Assert.Equal(new Vector2(3, 4), a.Transform.Position);
        Assert.Equal(90, a.Transform.Rotation, 4);
        Assert.True(Vector2.Distance(new Vector2(2.5f, 4), a.Transform.Find("Lid")!.Position) < 1e-4f);
        Assert.Same(holder, b.Transform.Parent);
        Assert.True(Vector2.Distance(new Vector2(103, 0), b.Transform.Position) < 1e-4f);
        Assert.Equal(new Vector2(-3, 0), b.Transform.LocalPosition);

        var crate = a.GetComponent<Crate>()!;
        Assert.Equal("25/Red", crate.AwakeSaw);                 // Awake saw the builder's fields
        Assert.Equal(new Vector2(3, 4), crate.AwakePosition);   // ... and the final placement
        Assert.Equal("Pickup", a.Tag);
        Assert.True(Templates.Has("Crate"));
        Assert.False(Templates.Has("Barrel"));
    }

    [Fact]
    public void An_unknown_template_is_logged_and_yields_an_empty_object()
    {
        var go = Templates.Instantiate("Barrel", new(1, 1));
        Assert.Equal("Barrel", go.Name);
        Assert.Single(go.GetComponents<Component>()); // its Transform
        Assert.Contains(world.Errors, e => e.Contains("no template named \"Barrel\""));
    }

    [Fact]
    public void A_data_template_extends_a_code_template_and_sets_fields_and_properties_by_name()
    {
        RegisterCrate();
        // The returned count is the number of templates loaded, here two. The data mixes a full
        // type name with short ones, lower-case keys such as "health" with exact member names, and
        // vectors written as arrays with one written as an object; all must be accepted.
        int count = Templates.LoadJson("""
            { "templates": [
              { "name": "HeavyCrate", "base": "Crate", "tag": "Heavy",
                "components": [
                  { "type": "Korvane.Engine.Tests.Core.Crate", "fields": { "health": 80, "team": "Blue", "Weight": 3.5, "path": [[0, 0], {"x": 1, "y": 2}] } },
                  { "type": "Rigidbody2D", "fields": { "GravityScale": 0, "Mass": 2 } }
                ],
                "children": [ { "name": "Handle", "position": [0.5, 0], "scale": [2, 1], "components": [ { "type": "CircleCollider2D", "fields": { "Radius": 0.1, "IsTrigger": true } } ] } ]
              },
              { "name": "Hidden", "active": false, "components": [ { "type": "Crate" } ] }
            ] }
            """);
        Assert.Equal(2, count);

        var go = Templates.Instantiate("HeavyCrate", new(0, 10));
        var crate = go.GetComponent<Crate>()!;
        // Naming a component type that the base template already has changes that component
        // instead of adding a second one.
        Assert.Single(go.GetComponents<Crate>());
        Assert.Equal(80, crate.Health);
        Assert.Equal(Team.Blue, crate.Team);
        Assert.Equal(3.5f, crate.Weight);
        Assert.Equal([Vector2.Zero, new Vector2(1, 2)], crate.Path);
        Assert.Equal("80/Blue", crate.AwakeSaw);
        Assert.Equal("Heavy", go.Tag);
        Assert.Equal("HeavyCrate", go.Name);
        Assert.Equal(2, go.GetComponent<Rigidbody2D>()!.Mass);
        var handle = go.Transform.Find("Handle")!;
        Assert.True(handle.GetComponent<CircleCollider2D>()!.IsTrigger);
        Assert.Equal(new Vector2(2, 1), handle.LocalScale);
        // Children from the data are added to those of the base, so Handle and Lid are both
        // present.
        Assert.NotNull(go.Transform.Find("Lid"));

        var hidden = Templates.Instantiate("Hidden", Vector2.Zero);
        Assert.False(hidden.ActiveSelf);
        Assert.Null(hidden.GetComponent<Crate>()!.AwakeSaw); // never active, never awoken
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Bad_template_data_is_logged_and_skipped()
    {
        // Unreadable text loads nothing and doesn't throw. The second argument is the source name
        // that the error has to mention.
        Assert.Equal(0, Templates.LoadJson("{ not json", "broken.json"));
        Assert.Contains(world.Errors, e => e.Contains("broken.json"));

        // A lone template object works without the "templates" wrapper. The unknown component and
        // the two bad fields are each logged, while the valid Crate is still created and keeps its
        // initial Health of 10 because "many" is no integer.
        Templates.LoadJson("""{ "name": "Odd", "components": [ { "type": "NoSuchComponent" }, { "type": "Crate", "fields": { "nope": 1, "health": "many" } } ] }""", "odd.json");
        var go = Templates.Instantiate("Odd", Vector2.Zero);
        Assert.Equal(10, go.GetComponent<Crate>()!.Health);
        Assert.Contains(world.Errors, e => e.Contains("NoSuchComponent"));
        Assert.Contains(world.Errors, e => e.Contains("\"nope\""));
        Assert.Contains(world.Errors, e => e.Contains("Crate.health"));
    }

    [Fact]
    public void Templates_load_from_a_folder()
    {
        var dir = Directory.CreateTempSubdirectory("korvane-templates-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "a.json"), """{ "name": "A" }""");
            Directory.CreateDirectory(Path.Combine(dir.FullName, "sub"));
            File.WriteAllText(Path.Combine(dir.FullName, "sub", "b.json"), """{ "templates": [ { "name": "B" }, { "name": "C" } ] }""");
            // One template from a.json plus two from sub/b.json makes three, so subfolders are
            // searched and arrays are counted by entry.
            Assert.Equal(3, Templates.LoadDirectory(dir.FullName));
            Assert.True(Templates.Has("C"));
        }
        finally
        {
            // Runs even when an assertion throws, so the temporary folder doesn't outlive the
            // test.
            dir.Delete(true);
        }
    }

    [Fact]
    public void Destroyed_objects_read_as_gone_for_every_holder_and_lookups_skip_them()
    {
        RegisterCrate();
        var go = Templates.Instantiate("Crate", Vector2.Zero);
        var crate = go.GetComponent<Crate>()!;
        IDamageable asInterface = go.GetComponent<IDamageable>()!;
        var lid = go.Transform.Find("Lid")!.GameObject;
        var heldElsewhere = new List<EngineObject> { go, crate, lid, go.Transform };
        Assert.Same(crate, asInterface);

        EngineObject.Destroy(go);
        // Destroy only marks the object: until the frame has run, the bool conversion still reads
        // as true for the object, its components and its child.
        Assert.All(heldElsewhere, o => Assert.True(o));
        world.Frame();

        Assert.All(heldElsewhere, o => Assert.False(o));
        Assert.All(heldElsewhere, o => Assert.False(EngineObject.Exists(o)));
        Assert.Null(go.GetComponent<Crate>());
        Assert.Null(world.Context.SceneManager.ActiveScene.FindObjectOfType<Crate>());
        Assert.DoesNotContain(go, world.Context.SceneManager.ActiveScene.RootObjects);
        EngineObject? nothing = null;
        // The conversion also has to accept a null reference, so one check covers both never
        // assigned and destroyed.
        Assert.False(nothing);
    }

    [Fact]
    public void Component_lookups_cover_children_parents_interfaces_and_inactive_objects()
    {
        RegisterCrate();
        var root = Templates.Instantiate("Crate", Vector2.Zero);
        var child = Templates.Instantiate("Crate", Vector2.Zero, 0, root.Transform);
        var grandchild = Templates.Instantiate("Crate", Vector2.Zero, 0, child.Transform);
        grandchild.SetActive(false);

        // The search includes the starting object: root and child make two, and the inactive
        // grandchild makes three when asked for.
        Assert.Equal(2, root.GetComponentsInChildren<IDamageable>().Count);
        Assert.Equal(3, root.GetComponentsInChildren<Crate>(includeInactive: true).Count);
        Assert.Same(child.GetComponent<Crate>(), child.GetComponentInParent<Crate>());
        Assert.Same(root.GetComponent<Crate>(), root.Transform.Find("Lid")!.GetComponentInParent<Crate>());
        // Upward searches still find components on an inactive object, unlike the default downward
        // search.
        Assert.Same(grandchild.GetComponent<BoxCollider2D>(), grandchild.Transform.Find("Lid")!.GetComponentInParent<BoxCollider2D>());
        Assert.True(child.TryGetComponent<IDamageable>(out var d) && d.Health == 25);
        Assert.False(child.TryGetComponent<Rigidbody2D>(out _));
        // Instances keep the template's name, so this path leads to the grandchild. It is inactive
        // itself, which hides even its own Crate unless inactive objects are included.
        Assert.Null(root.Transform.Find("Crate/Crate")!.GetComponentInChildren<Crate>());
        Assert.NotNull(root.Transform.Find("Crate/Crate")!.GetComponentInChildren<Crate>(includeInactive: true));

        var scene = world.Context.SceneManager.ActiveScene;
        Assert.Equal(2, scene.FindObjectsOfType<Crate>().Count);
        Assert.Equal(3, scene.FindObjectsOfType<Crate>(includeInactive: true).Count);
        Assert.Same(root, scene.Find("Crate"));
        Assert.Same(child, scene.Find("Crate/Crate"));
    }

    [Fact]
    public void Services_hand_out_the_registered_instance_until_it_is_destroyed()
    {
        var manager = new GameObject("manager").AddComponent<Crate>();
        var services = world.Context.Services;
        services.Set(manager);
        Assert.Same(manager, EngineContext.Current!.Services.Get<Crate>());
        // Remove takes the instance to withdraw. Passing a different Crate leaves the registered
        // one in place, so a late clean-up can't evict its successor.
        services.Remove<Crate>(new Crate());
        Assert.Same(manager, services.Get<Crate>());

        EngineObject.Destroy(manager.GameObject);
        world.Frame();
        Assert.Null(services.Get<Crate>());
    }
}
