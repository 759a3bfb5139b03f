using System.Numerics;
using System.Reflection;
using Engine.Gui;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.Tests.Gui;

namespace Engine.Tests.Scene;

/// <summary>
/// Components are ordered by their creation numbers wherever creation order decides: step lists, lookups,
/// drawing ties, GUI controls. A long run makes billions of them, so the numbers must not wrap.
/// </summary>
public sealed class CreationNumbers
{
    public sealed class Probe : Behaviour
    {
        public static readonly List<string> Ran = new();
        protected internal override void OnUpdate() => Ran.Add("update " + Name);
        protected internal override void OnGui()
        {
            if (GuiFrame.Pass == GuiPass.Draw) Ran.Add("gui " + Name);
        }
    }

    // Making 2^31 components would take the test hours; the world's counter is set instead. No member of
    // the engine sets it, so this reaches the field.
    private static void NextCreationNumber(HeadlessWorld w, long next)
    {
        var field = typeof(Lifecycle).GetField("_nextOrder", BindingFlags.NonPublic | BindingFlags.Instance)!;
        field.SetValue(w.World.Lifecycle, Convert.ChangeType(next, field.FieldType));
    }

    [Fact]
    public void ComponentsMadeAcross2To31KeepCreationOrder()
    {
        using var w = new HeadlessWorld(200, 100);
        w.Create("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        Probe.Ran.Clear();
        NextCreationNumber(w, int.MaxValue - 2);
        var names = new[] { "a", "b", "c" };
        foreach (var n in names)
        {
            var go = w.Create(n);
            go.AddComponent<Probe>();
            // Same layer, order and depth: only creation order decides which is drawn first.
            go.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Texture.Solid(Color.White, 10, 10, n));
        }
        w.Step();
        Probe.Ran.Clear();
        w.Step();
        Assert.Equal(names.Select(n => "update " + n), Probe.Ran.Where(s => s.StartsWith("update")));
        Assert.Equal(names.Select(n => "gui " + n), Probe.Ran.Where(s => s.StartsWith("gui")));
        Assert.Equal(names, w.World.FindComponents<Probe>().Select(p => p.Name));
        Assert.Equal(names, w.Backend.LastFrame.Where(c => c.Kind == "texture").Select(c => c.Texture!.Name));
    }

    [Fact]
    public void GuiControlsOfComponentsMade65536ApartStayApart()
    {
        using var w = new HeadlessWorld();
        string a = "", b = "";
        // Control ids are made from the creation number of the component whose step draws them.
        NextCreationNumber(w, 1000);
        w.Gui(() => a = GuiFixed.TextField(new Rect(10, 10, 200, 30), a));
        NextCreationNumber(w, 1000 + 65536);
        w.Gui(() => b = GuiFixed.TextField(new Rect(10, 60, 200, 30), b));
        w.Script.Click(100, 25);
        w.Step(4);
        w.Script.Type("x");
        w.Step(2);
        Assert.Equal(("x", ""), (a, b));
    }
}
