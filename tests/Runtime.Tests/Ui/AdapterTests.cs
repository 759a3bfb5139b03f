/*
 * Covers the small components that pass UI and object events on to assigned callbacks: pointer and
 * drag adapters, life cycle hooks, conversion from screen to canvas positions, and the Message
 * heartbeat. The tests assign callbacks that append to a list or raise a counter, drive frames or
 * pointer input through a shared UiStage, then compare what was recorded. When a callback is
 * assigned matters, since steps that ran earlier are not repeated for it.
 */
using System.Numerics;
using Engine.Events;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.Ui;
using zk;

namespace Runtime.Tests.Ui;

public sealed class AdapterTests : IDisposable
{
    private readonly UiStage _ui = new();

    public void Dispose()
    {
        _ui.Dispose();
    }

    [Fact]
    public void WrapHandlersAreReplacedAndBeginDragNeedsAHit()
    {
        var go = _ui.Target("card", 200, 300);
        var wrap = go.AddComponent<UIEventHandleWrap>();
        var seen = new List<string>();
        wrap.SetDrag(_ => seen.Add("first drag"));
        wrap.SetDrag(_ => seen.Add("drag"));
        wrap.SetBeginDrag(_ => seen.Add("begin"));
        wrap.SetEndDrag(_ => seen.Add("end"));
        // This pointer has hit nothing, so the begin is dropped while drag and end still get
        // through. "first drag" is missing from the list because the second SetDrag replaced it.
        var overNothing = new PointerData(null);
        wrap.OnBeginDrag(overNothing);
        wrap.OnDrag(overNothing);
        wrap.OnEndDrag(overNothing);
        Assert.Equal(new[] { "drag", "end" }, seen);

        // A real drag starts over the card, so its begin is reported.
        seen.Clear();
        _ui.W.Step();
        // Target and the input script count y from opposite edges of the 1334 high screen, hence
        // 1334 - 300. The calls queue input that the following steps play back.
        _ui.W.Script.MoveTo(200, 1334 - 300).Press().MoveTo(260, 1334 - 300).MoveTo(300, 1334 - 300).Release();
        _ui.W.Step(6);
        Assert.Equal("begin", seen.FirstOrDefault());
        Assert.Equal("end", seen.Last());

        wrap.SetIsDraging(true);
        Assert.True(wrap.IsDraging());
        var before = go.Transform.LocalPosition;
        // The delta is added to the local position as it is, with no conversion from screen to
        // canvas units.
        wrap.MoveDelta(new Vector3(5, -5, 0));
        Assert.Equal(before + new Vector3(5, -5, 0), go.Transform.LocalPosition);
    }

    [Fact]
    public void LifeCallbacksAddUpAndLateOnesMissTheirStep()
    {
        var go = _ui.W.Create("panel");
        var life = go.AddComponent<UILifeBehaviour>();
        var seen = new List<string>();
        // The object is already active, so awake and the first enable ran inside AddComponent.
        // This callback is never called, and the enable ones wait until the object is switched off
        // and on again.
        life.SetAwakeCallback(() => seen.Add("awake"));
        life.SetEnableCallback(() => seen.Add("enable 1"));
        life.SetEnableCallback(() => seen.Add("enable 2"));
        life.SetStartCallback(() => seen.Add("start"));
        life.SetDisableCallback(() => seen.Add("disable"));
        life.SetDestroyCallback(() => seen.Add("destroy"));
        _ui.W.Step();
        go.SetActive(false);
        go.SetActive(true);
        // Destroying an active object disables it first, which accounts for the second "disable"
        // before "destroy".
        GameObject.Destroy(go);
        _ui.W.Step();
        Assert.Equal(new[] { "start", "disable", "enable 1", "enable 2", "disable", "destroy" }, seen);
    }

    [Fact]
    public void TriggerReportsEachStep()
    {
        var go = _ui.W.Create("t");
        // Adding the component to an inactive object holds back its awake until the handlers are
        // assigned and the object is activated.
        go.SetActive(false);
        var trigger = go.AddComponent<TovelBehaviourEventTrigger>();
        var seen = new List<string>();
        trigger.onAwake = () => seen.Add("awake");
        trigger.onEnable = () => seen.Add("enable");
        trigger.onStart = () => seen.Add("start");
        trigger.onUpdate = () => seen.Add("update");
        trigger.onDestroy = () => seen.Add("destroy");
        go.SetActive(true);
        _ui.W.Step();
        GameObject.Destroy(go);
        _ui.W.Step();
        // Update may run more than once, so repeats are dropped and only the order of first calls
        // is compared.
        Assert.Equal("awake enable start update destroy", string.Join(" ", seen.Distinct()));
    }

    [Fact]
    public void PointerAdaptersCallTheirHandlers()
    {
        var go = _ui.Target("b", 200, 300);
        var seen = new List<string>();
        go.AddComponent<PointerClick>().pointerClickHandle = _ => seen.Add("click");
        var ud = go.AddComponent<PointerUpAndDown>();
        ud.pointerDownHandler = _ => seen.Add("down");
        ud.pointerUpHandler = _ => seen.Add("up");
        var mv = go.AddComponent<PointerMove>();
        mv.pointerEnterHandler = _ => seen.Add("enter");
        // No handler is assigned here, and its presence must not disturb the click.
        go.AddComponent<PointerDrag>();
        _ui.W.Step();
        _ui.Click(200, 300);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, seen);
    }

    /// <summary>
    /// In the world case the camera looks along x = 0, y = 0, so the screen centre meets the plane
    /// of a canvas at (2, 1, 0) at the world origin, which is (-2, -1, 0) seen from the canvas.
    /// </summary>
    public static TheoryData<string, CanvasRenderMode, bool, Vector3, Vector3> Canvases => new()
    {
        // because, mode, camera, canvas position, expected for the screen centre (375, 667, 7)
        { "overlay: the screen point itself, z kept", CanvasRenderMode.ScreenOverlay, true, Vector3.Zero, new Vector3(375, 667, 7) },
        { "camera canvas without its camera: unchanged", CanvasRenderMode.ScreenCamera, false, Vector3.Zero, new Vector3(375, 667, 7) },
        { "world canvas in front of the camera: its centre", CanvasRenderMode.World, true, new Vector3(2, 1, 0), new Vector3(-2, -1, 0) },
        { "world canvas behind the camera: zero", CanvasRenderMode.World, true, new Vector3(0, 0, -20), Vector3.Zero },
    };

    [Theory, MemberData(nameof(Canvases))]
    public void ScreenToCanvas(string because, CanvasRenderMode mode, bool withCamera, Vector3 canvasAt, Vector3 expected)
    {
        var canvasObject = _ui.W.Create("world ui");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        canvas.Transform.Position = canvasAt;
        if (withCamera)
        {
            var cam = _ui.W.Create("cam").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            canvas.WorldCamera = cam;
        }
        // The canvas is registered before the wrap is created and stepped, so the wrap finds it
        // from its first frame.
        UILayerUtils.Setup(null, canvas.WorldCamera, canvas, null, null);
        var wrap = _ui.Target("card", 1, 1, canvasObject.Transform).AddComponent<UIEventHandleWrap>();
        _ui.W.Step();
        var p = wrap.ScreenToCanvas(new Vector3(375, 667, 7));
        Assert.True(Vector3.Distance(expected, p) < 0.01f, $"{because}: {p}");
    }

    [Fact]
    public void ScreenToCanvasWithoutWhatItNeedsFailsClearly()
    {
        var wrap = _ui.W.Create("card").AddComponent<UIEventHandleWrap>();
        _ui.W.Step();
        // A missing canvas throws an exception that names the cause, unlike the position helpers
        // in SceneLayerUtils, which return zero.
        Assert.Contains("no UI canvas", Assert.Throws<InvalidOperationException>(() => wrap.ScreenToCanvas(Vector3.Zero)).Message);

        var canvas = _ui.W.Create("world ui").AddComponent<Canvas>();
        // A world canvas cannot be converted without a camera, so it throws, whereas a camera
        // canvas lacking one returns the point unchanged.
        canvas.RenderMode = CanvasRenderMode.World;
        UILayerUtils.Setup(null, null, canvas, null, null);
        var late = _ui.W.Create("card2").AddComponent<UIEventHandleWrap>();
        _ui.W.Step();
        Assert.Contains("has no camera", Assert.Throws<InvalidOperationException>(() => late.ScreenToCanvas(Vector3.Zero)).Message);
    }

    [Fact]
    public void MessageBeatsAtOnceThenEveryIntervalAcrossLoadsUntilDestroyed()
    {
        var go = _ui.W.Create("Message");
        var message = go.AddComponent<Message>();
        var beats = 0;
        // Assigned before the first step, because the first beat comes in that step and not after
        // a full interval.
        message.heartBeatRepeat = () => beats++;
        _ui.W.Step();
        Assert.Equal(1, beats);
        _ui.Seconds(9.9);
        Assert.Equal(1, beats);
        // 9.9 + 0.2 seconds crosses the ten second interval, which brings the second beat.
        _ui.Seconds(0.2);
        Assert.Equal(2, beats);
        // The object must outlive the scene load and its timer must keep running, so the third
        // beat falls at about 20 seconds.
        var scene = _ui.W.World.BeginSceneLoad("next");
        _ui.W.World.EndSceneLoad(scene);
        _ui.Seconds(10);
        Assert.Equal(3, beats);
        Assert.True(go.IsAlive);
        GameObject.Destroy(go);
        // Thirty seconds would hold three more beats if the timer outlived its object.
        _ui.Seconds(30);
        Assert.Equal(3, beats);
    }

    [Fact]
    public void AMessageWithNoIntervalStartsNoHeartbeat()
    {
        var template = _ui.W.Create("template");
        // Keeping the template inactive lets the zero interval be set before anything wakes. The
        // copy starts inactive as well, so its handler is in place before SetActive starts it.
        template.SetActive(false);
        template.AddComponent<Message>().heartIntervalTime = 0;
        var copy = GameObject.Instantiate(template);
        var beats = 0;
        copy.GetComponent<Message>()!.heartBeatRepeat = () => beats++;
        copy.SetActive(true);
        _ui.Seconds(1);
        Assert.Equal(0, beats);
    }
}
