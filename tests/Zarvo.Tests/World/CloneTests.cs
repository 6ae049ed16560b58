/*
 * Clones a unit in the middle of its animation and checks that the copy shares no live state with
 * it. The original is first walked by the engine and given a property block, so there is something
 * that could leak. The copy is then rebound and stepped by hand while the original's values are
 * watched.
 */
using System.Numerics;
using Zarvo;

namespace Zarvo.Tests.World;

/// <summary>Pooled battle objects are copies of templates: a copy's world parts must be its own.</summary>
public sealed class CloneTests
{
    [Fact]
    public void CopiesOfALiveUnitDrawAnimateAndFlashApartFromTheOriginal()
    {
        var host = new HeadlessHost(1f / 60f);
        var c = new AnimatorController();
        c.AddParameter("Idle", AnimatorParameterType.Bool, 1f);
        c.AddState("Idle", 1f, true);
        c.AddState("Walk", 1f, true).With(AnimationTrack.Offset("Body", (0f, Vector3.Zero), (1f, new Vector3(0f, 0f, 1f))));
        c.AddTransition("Idle", "Walk").When("Idle", ConditionMode.IfNot);

        var original = new Node("Enemy");
        var body = new Node("Body");
        body.Transform.SetParent(original.Transform, false);
        var sr = body.AddComponent<SpriteRenderer>();
        var animator = original.AddComponent<Animator>();
        animator.Controller = c;
        animator.SetBool("Idle", false);
        // This frame lets the cleared parameter act; the thirty after it carry the walk on for
        // about half a second.
        host.RunFrame();
        for (int i = 0; i < 30; i++) host.RunFrame();
        var block = new MaterialPropertyBlock();
        block.SetFloat("_HitTime", 2f);
        sr.SetPropertyBlock(block);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));

        var copy = EngineObject.Clone(original);
        var copyAnimator = copy.GetComponent<Animator>()!;
        var copySprite = copy.Transform.Find("Body")!.Node.GetComponent<SpriteRenderer>()!;
        var copyBody = copy.Transform.Find("Body")!;

        // Registered for drawing, without the original's property values, and with parameters of its own.
        Assert.Contains(copySprite, WorldRegistry.Renderers);
        // The original's block holds 2 for this property, so 0 shows that the block did not come
        // along.
        Assert.Equal(0f, copySprite.ResolveFloat(Material.HitTimeId));
        // The copy starts from the controller's default of 1, not from the false set on the
        // original.
        Assert.True(copyAnimator.GetBool("Idle"));
        Assert.False(animator.GetBool("Idle"));

        // Taken before the copy moves, as the fixed reference for the original's pose.
        var before = body.Transform.LocalPosition;
        copyAnimator.Rebind();
        copyAnimator.Update(0f);
        Assert.Equal(before, body.Transform.LocalPosition);
        copyAnimator.SetBool("Idle", false);
        copyAnimator.Update(0f);
        // Half a second moves the copy's own Body along the offset track, and the original must
        // not follow.
        copyAnimator.Update(0.5f);
        Assert.Equal(before, body.Transform.LocalPosition);
        Assert.NotEqual(copyBody.LocalPosition, body.Transform.LocalPosition);
    }
}
