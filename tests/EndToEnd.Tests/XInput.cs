/*
 * Runs xdotool with the given arguments and returns its standard output, failing the calling test
 * when the tool reports an error.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>Real X input events for window tests, sent with xdotool.</summary>
internal static class XInput
{
    public static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each argument whole, so a window title with spaces needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(15)), $"xdotool {string.Join(' ', args)} hung");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output;
    }
}
