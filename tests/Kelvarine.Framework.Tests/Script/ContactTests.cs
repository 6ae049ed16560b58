/*
 * Covers how collider contacts travel from the physics step, or from a direct handler call,
 * through the bridge components to the fixture script, which writes each accepted contact to
 * Journal. Tests that move a ball check the whole path; tests that call OnTriggerEntered or
 * OnTriggerExited themselves isolate the component's own filters and throttle. The enter interval
 * is set to zero wherever throttling would blur the result.
 */
using System.Numerics;
using Kelvarine.ScriptInterface;
using Xunit;
using Zarvo;
using Zarvo.Physics;

namespace Kelvarine.Framework.Tests.Script;

public sealed class ContactTests : ScriptTestBase
{
    private const string Contact = "ScriptFixture.ContactScript";

    /// <summary>
    /// InitCore comes first, and the trigger collider is added in the setup callback so that the
    /// component can find it as SelfCollider.
    /// </summary>
    private T TriggerVolume<T>(string name = "volume") where T : BehaviourInterfaceBase, new()
    {
        InitCore();
        return Bridge<T>(Contact, name, c => c.Node.AddComponent<SphereCollider>().IsTrigger = true);
    }

    [Fact]
    public void A_collider_entering_and_leaving_the_volume_reaches_the_script()
    {
        var trigger = TriggerVolume<ScriptInterfaceTrigger>();
        Assert.Same(trigger.GetComponent<Collider>(), trigger.SelfCollider);
        var ball = Ball("ball");
        // Lets a frame pass before the ball is moved to the origin; the two frames after each move
        // give physics time to report the contact.
        Frames(1);
        ball.Transform.Position = Vector3.Zero;
        Frames(2);
        ball.Transform.Position = new Vector3(100, 0, 0);
        Frames(2);
        Assert.Equal(["TriggerEnter ball", "TriggerExit ball"], Journal);
    }

    [Fact]
    public void The_enter_throttle_counts_real_time_even_when_the_game_is_paused()
    {
        var trigger = TriggerVolume<ScriptInterfaceTrigger>();
        var ball = Ball("ball").GetComponent<Collider>()!;
        Time.TimeScale = 0f;
        trigger.OnTriggerEntered(ball);
        // The second entry comes about half a second after the first and is held back. The third,
        // 61 frames after the first, is past the interval and gets through. Exits are not
        // throttled, so both are recorded.
        Frames(30);
        trigger.OnTriggerEntered(ball);
        Frames(31);
        trigger.OnTriggerEntered(ball);
        trigger.OnTriggerExited(ball);
        trigger.OnTriggerExited(ball);
        Assert.Equal(["TriggerEnter ball", "TriggerEnter ball", "TriggerExit ball", "TriggerExit ball"], Journal);
    }

    [Fact]
    public void Target_and_name_filters_hold_back_other_colliders()
    {
        var trigger = TriggerVolume<ScriptInterfaceTrigger>();
        trigger.TriggerEnterInterval = 0f;
        var a = Ball("a").GetComponent<Collider>()!;
        var b = Ball("b").GetComponent<Collider>()!;
        trigger.TriggerTargetName = "b";
        trigger.OnTriggerEntered(a);
        trigger.OnTriggerEntered(b);
        // The name filter is cleared before the transform filter is set, so the two exits are
        // judged by the transform alone.
        trigger.TriggerTargetName = "";
        trigger.TriggerTarget = a.Transform;
        trigger.OnTriggerExited(b);
        trigger.OnTriggerExited(a);
        Assert.Equal(["TriggerEnter b", "TriggerExit a"], Journal);
    }

    [Fact]
    public void CanEnter_switches_the_collider_and_the_component_and_blocks_entries()
    {
        var trigger = TriggerVolume<ScriptInterfaceTrigger>();
        var ball = Ball("ball").GetComponent<Collider>()!;
        // Setting CanEnter also switches the collider and the component, so these flags should not
        // be managed separately.
        trigger.CanEnter = false;
        Assert.False(trigger.SelfCollider!.Enabled);
        Assert.False(trigger.Enabled);
        // Calling the handler directly bypasses the disabled collider, which shows that the
        // component itself refuses the entry.
        trigger.OnTriggerEntered(ball);
        Assert.Empty(Journal);
        trigger.CanEnter = true;
        Assert.True(trigger.SelfCollider.Enabled && trigger.Enabled);
    }

    [Fact]
    public void CET_with_an_empty_target_name_lets_every_collider_through()
    {
        var cet = TriggerVolume<ScriptInterfaceCET>();
        var ball = Ball("ball").GetComponent<Collider>()!;
        cet.OnTriggerEntered(ball);
        // The filter applies to exits too, so the exit of "ball" is dropped once another name is
        // wanted.
        cet.TriggerTargetName = "other";
        cet.OnTriggerExited(ball);
        Assert.Equal(["TriggerEnter ball"], Journal);
    }

    [Fact]
    public void Collisions_are_filtered_by_tag_and_reach_the_script()
    {
        InitCore();
        // A size of 2 reaches 1 unit to each side of the centre, so balls at 0.5 and -0.5 both
        // touch the wall and only their tags tell them apart.
        var wall = Bridge<ScriptInterfaceCollision>(Contact, "wall", c => c.Node.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2));
        wall.CollEnterInterval = 0f;
        // Tags add up, and a match with one of them is enough: "Enemy" passes although "Wall" is
        // listed too, and "Player" is filtered on entry and exit.
        wall.AddCollIsionTag("Enemy");
        wall.AddCollIsionTag("Wall");
        var enemy = Ball("enemy", "Enemy");
        var player = Ball("player", "Player");
        enemy.GetComponent<PhysicsBody>()!.IsKinematic = false;
        player.GetComponent<PhysicsBody>()!.IsKinematic = false;
        Frames(1);
        enemy.Transform.Position = new Vector3(0.5f, 0, 0);
        player.Transform.Position = new Vector3(-0.5f, 0, 0);
        Frames(2);
        enemy.Transform.Position = new Vector3(100, 0, 0);
        player.Transform.Position = new Vector3(-100, 0, 0);
        Frames(2);
        Assert.Equal(["CollisionEnter enemy", "CollisionExit enemy"], Journal);
    }

    [Fact]
    public void AptCol_accepts_only_contacts_of_that_collider()
    {
        InitCore();
        var wall = Bridge<ScriptInterfaceCollision>(Contact, "wall", c => c.Node.AddComponent<BoxCollider>());
        var own = wall.GetComponent<Collider>()!;
        // The accepted collider belongs to another node, so contacts on the wall's own box are
        // refused on entry.
        wall.AptCol = new Node("elsewhere").AddComponent<SphereCollider>();
        var ball = Ball("ball");
        ball.GetComponent<PhysicsBody>()!.IsKinematic = false;
        Frames(1);
        ball.Transform.Position = Vector3.Zero;
        Frames(2);
        Assert.Empty(Journal);
        // Leaving writes the exit of a contact whose entry was refused, which is why the journal
        // begins with CollisionExit.
        ball.Transform.Position = new Vector3(100, 0, 0);
        Frames(2);
        wall.AptCol = own;
        wall.CollEnterInterval = 0f;
        ball.Transform.Position = Vector3.Zero;
        Frames(2);
        // Exits are not filtered by the own collider.
        Assert.Equal(["CollisionExit ball", "CollisionEnter ball"], Journal);
    }
}
