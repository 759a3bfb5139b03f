/*
 * Checks that update steps run in creation order while components are toggled, destroyed and
 * added, both between frames and from inside a running pass. Make numbers its components from 0 in
 * creation order, and Numbered.Ran collects those numbers as the updates happen. Ran is static, so
 * each test swaps in a new list just before the step it judges. The random test derives the
 * expected list from the components that are on, while the table-driven one has it written out per
 * row.
 */
using Engine.Scene;
using Engine.Testing;

namespace Engine.Tests.Scene;

/// <summary>Per-frame steps stay in creation order however components come and go.</summary>
public sealed class StepOrderUnderChurn
{
    public sealed class Numbered : Behaviour
    {
        public static List<int> Ran = new();
        public int N;
        /// <summary>
        /// Called within the update, after the number is recorded, so it can change other
        /// components while the walk is still going on.
        /// </summary>
        public Action<Numbered>? During;
        protected internal override void OnUpdate()
        {
            Ran.Add(N);
            During?.Invoke(this);
        }
    }

    private static List<Numbered> Make(HeadlessWorld w, int count)
    {
        var all = new List<Numbered>();
        for (var i = 0; i < count; i++)
        {
            var c = w.Create("n" + i).AddComponent<Numbered>();
            c.N = i;
            all.Add(c);
        }
        return all;
    }

    [Fact]
    public void RandomTogglesActivationsDestroysAndAdditionsKeepCreationOrder()
    {
        using var w = new HeadlessWorld();
        var all = Make(w, 400);
        var rng = new Random(16);
        // Numbering carries on from 400 and additions go to the end, so the list stays in creation
        // order and can serve as the expectation.
        var next = all.Count;
        for (var frame = 0; frame < 60; frame++)
        {
            // Enough churn each frame that holes pile up and get squeezed out, and that returning
            // components find their hole gone.
            for (var k = 0; k < 40; k++)
            {
                var c = all[rng.Next(all.Count)];
                // Destroyed components stay in the list and are merely passed over; the filter for
                // the expected numbers leaves them out.
                if (!c.IsAlive) continue;
                switch (rng.Next(4))
                {
                    case 0: c.Enabled = !c.Enabled; break;
                    case 1: c.GameObject.SetActive(!c.GameObject.ActiveSelf); break;
                    case 2: GameObject.DestroyImmediate(c.GameObject); break;
                    default:
                        var added = w.Create("n" + next).AddComponent<Numbered>();
                        added.N = next++;
                        all.Add(added);
                        break;
                }
            }
            w.Step(); // first-frame steps for the new ones
            Numbered.Ran = new List<int>();
            w.Step();
            var expected = all.Where(c => c.IsActiveAndEnabled).Select(c => c.N).ToList();
            Assert.True(expected.SequenceEqual(Numbered.Ran), $"frame {frame}: steps out of creation order or missing");
        }
    }

    /// <summary>
    /// Each row holds a reason, a setup that hooks an action onto one of five components, and the
    /// numbers expected in that frame. In the second row 1 switches 3 on mid-pass, but 3 was off
    /// when the pass began, so the frame gives 0, 1, 2, 4.
    /// </summary>
    public static TheoryData<string, Action<List<Numbered>>, int[]> DuringAPass => new()
    {
        {
            "one disabled by an earlier one in the same pass is skipped",
            all => all[0].During = _ => all[2].Enabled = false,
            new[] { 0, 1, 3, 4 }
        },
        {
            "one enabled by an earlier one waits for the next frame",
            all => { all[3].Enabled = false; all[1].During = _ => all[3].Enabled = true; },
            new[] { 0, 1, 2, 4 }
        },
        {
            "disabled and enabled again before its turn still runs",
            all => all[0].During = _ => { all[2].Enabled = false; all[2].Enabled = true; },
            new[] { 0, 1, 2, 3, 4 }
        },
        {
            "the newest destroyed at once by an earlier one is skipped, and the next frame still runs the rest",
            all => all[1].During = _ => { GameObject.DestroyImmediate(all[4].GameObject); GameObject.DestroyImmediate(all[3].GameObject); },
            new[] { 0, 1, 2 }
        },
        {
            "a later one disabled and re-enabled by a later one is not run twice",
            all => all[3].During = _ => { all[1].Enabled = false; all[1].Enabled = true; },
            new[] { 0, 1, 2, 3, 4 }
        },
    };

    [Theory, MemberData(nameof(DuringAPass))]
    public void ChangesDuringAPassActAsOnACopyTakenAtItsStart(string because, Action<List<Numbered>> setup, int[] expected)
    {
        using var w = new HeadlessWorld();
        var all = Make(w, 5);
        // Gets the first-frame steps out of the way, so the judged frame holds plain updates.
        w.Step();
        setup(all);
        Numbered.Ran = new List<int>();
        w.Step();
        Assert.True(expected.SequenceEqual(Numbered.Ran), because + ": ran " + string.Join(", ", Numbered.Ran));
        // Left in place, the hooks would toggle components again. Without them the next frame
        // shows the lasting effect alone: in the second row 3 now runs, back between 2 and 4.
        foreach (var c in all) c.During = null;
        Numbered.Ran = new List<int>();
        w.Step();
        var alive = all.Where(c => c.IsActiveAndEnabled).Select(c => c.N);
        Assert.True(alive.SequenceEqual(Numbered.Ran), because + ", next frame: ran " + string.Join(", ", Numbered.Ran));
    }
}
