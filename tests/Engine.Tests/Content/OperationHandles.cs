/*
 * Checks how load handles behave: when Completed fires, what Release does to copies, and what an
 * await yields. Each test makes its own fixture with a single local text asset, starts a load and
 * then steps the fixture's world, because results are delivered during a step. Reference and
 * pending counts show whether the content system let go along with the handle.
 */
using Content.Pipeline;
using Engine.Content;
using Engine.Rendering;
using TestSupport.Content;

namespace Engine.Tests.Content;

public sealed class OperationHandles
{
    private static ContentFixture Fixture() => new(new BundleSpec("core", [ContentFixture.Text("Assets/a.txt", "a", "all")], Local: true));

    [Fact]
    public void CompletionFiresOnceAndNeverInsideTheSubscribingCall()
    {
        using var f = Fixture();
        var h = f.Content.LoadAsset<TextAsset>("Assets/a.txt");
        // The copy is taken before anyone subscribes, so its IsDone later shows that both values
        // look at one shared operation.
        var copy = h;
        var calls = 0;
        h.Completed += _ => calls++;
        f.World.Step();
        Assert.Equal(1, calls);
        Assert.True(copy.IsDone);

        // Subscribing to a finished operation still waits for the next completion phase.
        var late = 0;
        copy.Completed += x => { late++; Assert.Equal("a", x.Result!.Text); };
        Assert.Equal(0, late);
        f.World.Step(3);
        Assert.Equal(1, late);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ReleaseInvalidatesEveryCopy()
    {
        using var f = Fixture();
        var h = f.Content.LoadAsset<TextAsset>("Assets/a.txt");
        // Releasing through the untyped view must also end the typed handle it was converted from.
        OperationHandle untyped = h;
        f.World.Step();
        Assert.Equal(1, f.Content.ReferenceCount("Assets/a.txt"));
        untyped.Release();
        Assert.False(h.IsValid);
        Assert.False(untyped.IsValid);
        Assert.Null(h.Result);
        Assert.Equal(OperationStatus.None, h.Status);
        Assert.Equal(0, f.Content.ReferenceCount("Assets/a.txt"));
        // A second release on a dead handle must do nothing; the count stays 0.
        h.Release();
        Assert.Equal(0, f.Content.ReferenceCount("Assets/a.txt"));
    }

    [Fact]
    public void AwaitingResolvesOnTheMainThreadWithNoneForAFailure()
    {
        using var f = Fixture();
        var results = new List<(string? Text, bool OnMain)>();
        // Started without blocking on it, since this same thread must step the world before the
        // awaits can resume.
        async Task Run()
        {
            var ok = await f.Content.LoadAsset<TextAsset>("Assets/a.txt");
            results.Add((ok?.Text, Threading.MainThread.IsCurrent));
            var missing = await f.Content.LoadAsset<TextAsset>("Assets/none.txt");
            results.Add((missing?.Text, Threading.MainThread.IsCurrent));
            // The address exists but holds text, so the type mismatch yields null just as the
            // missing address does.
            var wrong = await f.Content.LoadAsset<Texture>("Assets/a.txt");
            results.Add((wrong?.Name, Threading.MainThread.IsCurrent));
        }
        var task = Run();
        Assert.True(f.World.StepUntil(() => task.IsCompleted, 10));
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal([("a", true), (null, true), (null, true)], results);
    }

    [Fact]
    public void ReleasingBeforeCompletionRaisesNothingAndKeepsNothing()
    {
        using var f = Fixture();
        var h = f.Content.LoadAsset<TextAsset>("Assets/a.txt");
        var calls = 0;
        h.Completed += _ => calls++;
        // No step has run yet, so the load is dropped while still pending.
        h.Release();
        f.World.Step(2);
        Assert.Equal(0, calls);
        Assert.Equal(0, f.Content.ReferenceCount("Assets/a.txt"));
        Assert.Equal(0, f.Content.PendingOperations);
    }
}
