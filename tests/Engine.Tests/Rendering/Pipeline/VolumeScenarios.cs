/*
 * Checks how volume overrides blend into the shared VolumeManager's stack. AddVolume gives a
 * volume its own profile holding a Grade, Blend updates the manager's stack and returns the Grade
 * held there, and the tests compare its values. xUnit builds a new instance of the class per test,
 * so each test has its own world, which Dispose ends.
 */
using System.Numerics;
using Engine.Rendering.Pipeline;
using Engine.Testing;

namespace Engine.Tests.Rendering.Pipeline;

public sealed class VolumeScenarios : IDisposable
{
    private sealed class Grade : VolumeComponent
    {
        public ClampedFloatParameter amount = new(1f, 0f, 1f);
        public FloatRangeParameter range = new(new Vector2(0.2f, 0.4f), 0f, 1f);
        public MaterialParameter mat = new(null);
    }

    private readonly HeadlessWorld _w = new(64, 64);

    public void Dispose() => _w.Dispose();

    private (Volume Volume, Grade Grade) AddVolume(float priority, float weight = 1)
    {
        var v = _w.Create("volume").AddComponent<Volume>();
        v.priority = priority;
        v.weight = weight;
        v.profile = new VolumeProfile();
        return (v, v.profile.Add<Grade>());
    }

    private Grade Blend()
    {
        var stack = VolumeManager.Instance.stack;
        VolumeManager.Instance.Update(stack);
        return stack.GetComponent<Grade>();
    }

    [Fact]
    public void OnlyOverriddenValuesBlendLowestPriorityFirstByWeight()
    {
        // Taken before the update to show that blending writes into this same instance, so a
        // caller may keep the reference.
        var held = VolumeManager.Instance.stack.GetComponent<Grade>();
        // The higher priority is added first, so blending in creation order would end at 0.2
        // instead of 0.4.
        var (_, high) = AddVolume(priority: 10, weight: 0.5f);
        var (_, low) = AddVolume(priority: 0);
        low.amount.Override(0.2f);
        low.range.value = new Vector2(0.9f, 1f); // no override: ignored
        high.amount.Override(0.6f);
        var mat = new Material(MaterialShader.SpritesDefault);
        high.mat.Override(mat);

        var g = Blend();
        Assert.Same(held, g);
        Assert.True(g.active);
        Assert.Equal(0.4f, g.amount.value, 5); // 0.2 then halfway to 0.6
        Assert.Equal(new Vector2(0.2f, 0.4f), g.range.value);
        Assert.Same(mat, g.mat.value);
    }

    [Fact]
    public void AComponentSwitchedOffOrAVolumeDisabledLeavesTheStackDefaultAndInactive()
    {
        var (volume, grade) = AddVolume(0);
        grade.amount.Override(0f);
        Assert.True(Blend().active);
        Assert.Equal(0f, Blend().amount.value);

        grade.active = false;
        Assert.False(Blend().active);
        // Back to the default of 1 from Grade's initializer: the 0 blended by the earlier updates
        // must not linger in the stack.
        Assert.Equal(1f, Blend().amount.value);

        grade.active = true;
        volume.Enabled = false;
        Assert.False(Blend().active);
    }

    [Fact]
    public void ParametersStayWithinTheirLimits()
    {
        var p = new ClampedFloatParameter(3f, 0f, 1f);
        Assert.Equal(1f, p.value);
        p.value = -2;
        Assert.Equal(0f, p.value);
        var r = new FloatRangeParameter(new Vector2(-1, 2), 0, 1);
        Assert.Equal(new Vector2(0, 1), r.value);
    }
}
