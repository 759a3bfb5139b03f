/*
 * Checks that UIParticleScale shrinks particle objects on screens narrower than the 750:1334
 * design and can undo it. Scales are recorded when the component is added, applied by the first
 * step, and put back by Reset.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using zk;

namespace Runtime.Tests.Scene;

public sealed class UIParticleScaleTests
{
    /// <summary>
    /// 1080 / 2400 is 0.45 against a design aspect of 0.5622, a factor of about 0.80. 1080 / 1920
    /// is 0.5625, just wider, so the scale stays at 1.
    /// </summary>
    public static TheoryData<string, int, int, float> Screens => new()
    {
        { "narrower than 750:1334 shrinks", 1080, 2400, 0.45f / (750f / 1334f) },
        { "wider than the design keeps the scale", 1080, 1920, 1f },
        { "the design aspect itself keeps it", 750, 1334, 1f },
    };

    [Theory, MemberData(nameof(Screens))]
    public void ParticlesFitTheScreenFromTheFirstFrameAndResetPutsThemBack(string because, int width, int height, float factor)
    {
        using var w = new HeadlessWorld(width, height);
        var fx = w.Create("fx");
        var inner = w.Create("inner", fx.Transform);
        inner.AddComponent<ParticleSystem>();
        inner.Transform.LocalScale = new Vector3(2);
        var hidden = w.Create("hidden", fx.Transform);
        hidden.AddComponent<ParticleSystem>();
        hidden.SetActive(false);

        var scale = fx.AddComponent<UIParticleScale>();
        // The inactive child must be recorded too, or it would appear at the wrong size once
        // shown.
        Assert.Equal(2, scale.scaleDatas.Count);
        Assert.Equal(new Vector3(2), inner.Transform.LocalScale);
        w.Step();
        Assert.True(Math.Abs(2 * factor - inner.Transform.LocalScale.X) < 1e-4f, $"{because}: {inner.Transform.LocalScale.X}");
        Assert.True(Math.Abs(factor - hidden.Transform.LocalScale.Y) < 1e-4f, because);

        // Reset must still restore the others when a recorded object is gone.
        GameObject.DestroyImmediate(hidden);
        scale.Reset();
        Assert.Equal(new Vector3(2), inner.Transform.LocalScale);
    }
}
