using System.Diagnostics;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

/// <summary>
/// The redirect rules against a real https server on loopback, with a certificate made at test time. The
/// client is the engine's web request in a child process whose only trusted authority (SSL_CERT_FILE) is
/// the test's, so the real certificate check passes with nothing turned off.
/// </summary>
public sealed class RedirectRules : IDisposable
{
    private readonly TestCertificates _certificates = new();
    private readonly ScriptedHttpServer _https;
    private readonly ScriptedHttpServer _http = new();

    public RedirectRules()
    {
        _https = new ScriptedHttpServer(_certificates.Server);
        // /hop/N redirects to /hop/N-1; /hop/0 answers.
        for (var n = 1; n <= 6; n++) _https.Map($"/hop/{n}", HttpReply.Redirect($"/hop/{n - 1}"));
        _https.Map("/hop/0", HttpReply.Ok("arrived"));
        _https.Map("/down", HttpReply.Redirect(_http.Url("/plain")));
        _http.Map("/plain", HttpReply.Ok("arrived over plain http"));
        _http.Map("/up", HttpReply.Redirect(_https.Url("/hop/0")));
    }

    public void Dispose()
    {
        _https.Dispose();
        _http.Dispose();
        _certificates.Dispose();
    }

    public static TheoryData<string, string, bool, string> Rows => new()
    {
        // because, where to start ("https:" or "http:" and a path), whether the client trusts the authority, what it ends with
        { "five hops are followed", "https:/hop/5", true, "Success||arrived" },
        { "a sixth is refused", "https:/hop/6", true, "ConnectionError|" + WebRequestErrors.RedirectLimit + "|" },
        { "https to plain http is refused", "https:/down", true, "ConnectionError|" + WebRequestErrors.RedirectRefused + "|" },
        { "plain http to https is followed", "http:/up", true, "Success||arrived" },
        { "the certificate is checked", "https:/hop/0", false, "ConnectionError|" + WebRequestErrors.SecureChannel + "|" },
    };

    [Theory, MemberData(nameof(Rows))]
    public void EachEndsAsTheRulesSay(string because, string start, bool trusted, string expected)
    {
        var server = start.StartsWith("https:", StringComparison.Ordinal) ? _https : _http;
        var url = server.Url(start[(start.IndexOf(':') + 1)..]);
        var got = Fetch(url, trusted ? _certificates.AuthorityFile : "/dev/null");
        Assert.True(got == expected, $"{because}: {got}");
    }

    private static string Fetch(string url, string authorities)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DownloadProbe.dll"));
        psi.ArgumentList.Add("get");
        psi.ArgumentList.Add(url);
        psi.Environment["SSL_CERT_FILE"] = authorities;
        psi.Environment["SSL_CERT_DIR"] = "/nonexistent";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the probe did not end");
        Assert.True(p.ExitCode == 0, $"probe exit {p.ExitCode}: {errors}");
        return output.Trim();
    }
}
