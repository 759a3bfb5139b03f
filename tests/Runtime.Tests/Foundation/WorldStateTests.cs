/*
 * Runs each row in two worlds, one after the other: the change is made in the first, and the check
 * runs in the second, where it must find the starting state again. Rows compare either with a
 * known default or, for objects created on demand, with the reference kept from the first world.
 * New process-wide state in the Runtime can be covered by adding a row with a change and a check.
 */
using Engine.Rendering;
using Engine.Testing;
using Runtime.Tests.Scene;
using zk;

namespace Runtime.Tests.Foundation;

/// <summary>
/// The Runtime's process-wide state lives in the engine's world: the player's world lasts the process, and
/// a test's next world starts it all fresh, with no reset hook anywhere.
/// </summary>
public sealed class WorldStateTests
{
    public static TheoryData<string, Action, Func<bool>> Changes
    {
        get
        {
            // Both delegates of a row capture this variable, which is how an object from the first
            // world reaches the check in the second. Several rows share it, so a check relies on
            // its own change having run just before.
            object? kept = null;
            // Typed separately because its check also reads IsWriting: the first world's log must
            // have stopped writing, not just been replaced.
            LogFileController? runLog = null;
            // Each change picks a value other than the default, such as a click interval of 2
            // against 0.5, since otherwise the check would pass without a reset. The null tests on
            // kept and runLog likewise fail a row whose change stored nothing.
            return new()
            {
                { "logger settings", () => { Log.LogLv = eLogLevel.LV_ERROR; Log.LogOutput = 3; Log.FrameCount = 9; },
                    () => Log.LogLv == eLogLevel.LV_DEBUG && Log.LogOutput == 0 && Log.FrameCount == 0 },
                { "language", () => LangMgr.Lang = LangId.ZH_TW, () => LangMgr.Lang == LangId.ZH_CN },
                { "module bridge", () => StartUp.assembly = new RecordingModule(), () => StartUp.assembly == null },
                { "resource server and log upload", () => { HotUpdate_New.ResourceServer = "http://10.0.0.1:9"; FtpWebTools.Configure("ftp://127.0.0.1:2121/", "u", "p"); },
                    () => HotUpdate_New.ResourceServer == "http://127.0.0.1:8080" && !FtpWebTools.IsConfigured },
                { "click interval", () => UIEventListener.clickInterval = 2, () => UIEventListener.clickInterval == 0.5f },
                { "platform bits", () => PlatformDefined.UnionPlatType(ePlatformType.Android), () => PlatformDefined.PlatType == 0 },
                { "plain singleton", () => kept = EffectManager.Instance, () => kept != null && !ReferenceEquals(kept, EffectManager.Instance) },
                { "isometric world", () => { kept = IsoWorld.QuadTree; IsoWorld.grid = Engine.Scene.World.Current.CreateObject("g").AddComponent<Engine.Scene.GridLayout>(); },
                    () => !ReferenceEquals(kept, IsoWorld.QuadTree) && IsoWorld.allObjects.Count == 0 },
                { "scene registry", () => SceneLayerUtils.MainCamera = Engine.Scene.World.Current.CreateObject("cam").AddComponent<Camera>(),
                    () => SceneLayerUtils.MainCamera == null },
                { "debug panels", () => { DebugSystem.scale = 1; DebugSystem.Add("console", typeof(DebugConsole)); },
                    () => DebugSystem.scale == 0.018f && DebugSystem.Get("console") == null },
                { "scene name stamp", () => BaseLogChild.SceneName = "Farm", () => BaseLogChild.SceneName == "" },
                { "run log", () => runLog = LogFileController.I, () => runLog is { IsWriting: false } && !ReferenceEquals(runLog, LogFileController.I) },
            };
        }
    }

    [Theory, MemberData(nameof(Changes))]
    public void ANewWorldStartsTheRuntimeFresh(string what, Action change, Func<bool> fresh)
    {
        // The change needs a live world, because some rows create objects through World.Current.
        // Leaving the using ends that world before the next one is built.
        using (new HeadlessWorld()) change();
        // The check must run inside the second world, as it reads state belonging to the current
        // one. The row's name is the failure message.
        using (new HeadlessWorld()) Assert.True(fresh(), what);
    }
}
