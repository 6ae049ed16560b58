/*
 * Checks how a renderer picks its shader values from a shared material, its own copy of that
 * material or a property block. Both tests give two renderers one shared material, change one
 * renderer and then read both through the Resolve methods, so a change that leaks shows up on the
 * neighbour. The second test also covers shader property ids and lookup by name.
 */
using Zarvo;

namespace Zarvo.Tests.World;

public sealed class MaterialTests
{
    private static readonly int HitTime = Shader.PropertyToID("_HitTime");

    [Fact]
    public void APropertyBlockChangesOneRendererAndNeitherItsNeighbourNorTheMaterial()
    {
        _ = new HeadlessHost(1f / 60f);
        var shared = new Material(Shader.SpriteDefault);
        shared.SetFloat(HitTime, -10f);
        var a = new Node("a").AddComponent<SpriteRenderer>();
        var b = new Node("b").AddComponent<SpriteRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The blink's way: read the current values, stamp the time, write them back.
        var block = new MaterialPropertyBlock();
        // With no block set on the renderer, the read leaves the block empty.
        a.GetPropertyBlock(block);
        Assert.True(block.IsEmpty);
        block.SetFloat(HitTime, 3.5f);
        a.SetPropertyBlock(block);

        Assert.Equal(3.5f, a.ResolveFloat(HitTime));
        Assert.Equal(-10f, b.ResolveFloat(HitTime));
        Assert.Equal(-10f, shared.GetFloat(HitTime));
        Assert.False(b.HasPropertyBlock);

        // The renderer kept a copy: changing the block afterwards does nothing until it is set again.
        block.SetFloat(HitTime, 9f);
        Assert.Equal(3.5f, a.ResolveFloat(HitTime));
        var readBack = new MaterialPropertyBlock();
        a.GetPropertyBlock(readBack);
        Assert.Equal(3.5f, readBack.GetFloat("_HitTime"));

        // Setting null removes the override, so the value falls back to the shared material's -10.
        a.SetPropertyBlock(null);
        Assert.Equal(-10f, a.ResolveFloat(HitTime));
    }

    [Fact]
    public void TheOwnMaterialIsACopyAndPropertyIdsAreStable()
    {
        _ = new HeadlessHost(1f / 60f);
        var shared = new Material(Shader.Standard) { Color = Color.Green };
        var a = Primitives.Create(PrimitiveType.Cube);
        var b = Primitives.Create(PrimitiveType.Cube);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives this renderer its own copy, so red lands on the copy and b keeps
        // the shared green. Later reads return that same copy, and SharedMaterial then no longer
        // returns the material first assigned.
        a.Material.Color = Color.Red;
        Assert.Equal(Color.Red, a.ResolveColor(Material.ColorId));
        Assert.Equal(Color.Green, b.ResolveColor(Material.ColorId));
        Assert.Same(a.Material, a.Material);
        Assert.NotSame(shared, a.SharedMaterial);

        // HitTime was looked up when the class was initialised; asking again by the same name must
        // give the same id, while a name that differs in its last letter gives another.
        Assert.Equal(Shader.PropertyToID("_HitTime"), HitTime);
        Assert.NotEqual(Shader.PropertyToID("_HitTime"), Shader.PropertyToID("_HitTimf"));
        Assert.True(new Material(Shader.Find("Unlit/Transparent")!).IsTransparent);
        Assert.False(shared.IsTransparent);
        Assert.Null(Shader.Find("No/Such"));
    }
}
