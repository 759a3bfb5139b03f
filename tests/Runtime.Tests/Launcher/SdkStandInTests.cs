using Engine.Logging;
using Engine.Platform.Sdk;
using Engine.Storage;

namespace Runtime.Tests.Launcher;

public sealed class SdkStandInTests : IDisposable
{
    private const string Token = "A1b2C3d4E5f6G7h8I9j0K1l2M3n4O5p6";
    private readonly LauncherWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void AnalyticsRecordsLocallyAndNeverTheToken()
    {
        AnalyticsSdk.Settings = new AnalyticsSettings { AccessToken = new Secret(Token) };
        _w.Channel.Settings.InitSucceeds = true;
        _w.Load();
        Assert.True(_w.World.StepUntil(() => _w.Log.Contains("[MetrionEngine]Initialize call end."), 30));
        var lines = File.ReadAllLines(AnalyticsSdk.EventsPath);
        Assert.Contains(lines, l => l.Contains("\"event\":\"start\"") && l.Contains("\"channel\":\"desktop\""));
        Assert.Contains(lines, l => l.Contains("\"event\":\"init\""));
        // The token is searched for in the files under the persistent folder and in the log, while
        // the last check proves that a token was in fact set.
        Assert.DoesNotContain(_w.PersistentFiles(), f => f.Text.Contains(Token));
        Assert.DoesNotContain(_w.Log.Entries, e => e.Message.Contains(Token));
        Assert.DoesNotContain(_w.Log.Messages, m => m.Contains("access token is missing"));
    }

    [Fact]
    public void CrashReporterWritesAReportForAFailureTheEngineCaught()
    {
        _w.Load();
        // The reporter is only checked once analytics is up, so the exception is logged after
        // start-up has got that far.
        Assert.True(_w.World.StepUntil(() => AnalyticsSdk.Current != null, 30));
        EngineLog.LogException(new InvalidOperationException("boom in a routine"));
        var reports = Directory.GetFiles(CrashReporter.ReportFolder);
        Assert.Single(reports);
        Assert.Contains("boom in a routine", File.ReadAllText(reports[0]));
    }

    /// <summary>
    /// The callback is raised before a scene exists and three frames pass with nobody to take it.
    /// It must be kept until the listener loads, then delivered once.
    /// </summary>
    [Fact]
    public void CallbacksWaitForTheListener()
    {
        _w.Channel.Raise("onCallbackSuccess", l => l.onCallbackSuccess("early"));
        _w.World.Step(3);
        _w.Load(new() { ["m_OpenHotUpdate"] = false });
        Assert.True(_w.World.StepUntil(() => _w.Log.Contains("onCallbackSuccess:early"), 10));
        Assert.Equal(1, _w.Log.Messages.Count(m => m.Contains("onCallbackSuccess:early")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DrawnPrivacyDialogAnswersAClick(bool agree)
    {
        // LauncherWorld sets the answer to Agree, so it has to be changed to Ask before Load for
        // the dialog to open.
        _w.Channel.Settings.Privacy = PrivacyAnswer.Ask;
        _w.Channel.Settings.InitSucceeds = false;
        var prompt = (PrivacyPrompt)_w.Channel.Prompt!;
        _w.Load();
        _w.World.Step(2);
        Assert.True(prompt.IsOpen);
        Assert.Contains(_w.World.Backend.LastFrame, c => c.ToString()!.Contains(PrivacyPrompt.Title));
        var (_, yes, no) = prompt.Layout();
        var at = (agree ? yes : no).Center;
        // The click goes through scripted input at the button's drawn centre, so layout and hit
        // testing are covered too. Agreeing gives one init request and stores "1"; refusing gives
        // none, stores nothing and asks to quit.
        _w.World.Script.Click(at.X, at.Y);
        _w.World.Step(6);
        Assert.False(prompt.IsOpen);
        Assert.Equal(agree ? 1 : 0, _w.Channel.InitRequests);
        Assert.Equal(agree ? "1" : "", Preferences.GetString("HasShowPrivace"));
        Assert.Equal(!agree, _w.World.World.QuitRequested);
    }
}
