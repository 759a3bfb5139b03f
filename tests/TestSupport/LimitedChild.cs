using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace TestSupport;

/// <summary>
/// A .NET program run as a child process with its open-file limit lowered (`ulimit -n`), so a test meets
/// a full descriptor table for real without touching its own. Reads its output by lines, writes commands
/// to its input, and reads its descriptor count and resident size from /proc.
/// </summary>
public sealed class LimitedChild : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly ConcurrentQueue<string> _errors = new();

    public LimitedChild(int openFiles, string dll, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("/bin/bash")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("ulimit -n " + openFiles.ToString(CultureInfo.InvariantCulture) + " && exec dotnet \"$@\"");
        psi.ArgumentList.Add("bash");
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        _process = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + dll);
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Add(e.Data); else _lines.CompleteAdding(); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) _errors.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public string Errors => string.Join("\n", _errors);

    /// <summary>The next output line that starts with <paramref name="prefix"/>; other lines are passed over.</summary>
    public string WaitForLine(string prefix, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (!_lines.TryTake(out var line, end - DateTime.UtcNow > TimeSpan.Zero ? end - DateTime.UtcNow : TimeSpan.Zero)) break;
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        }
        throw new TimeoutException($"no line starting with '{prefix}' within {timeout.TotalSeconds} s (exited: {_process.HasExited}; stderr: {Errors})");
    }

    /// <summary>Sends a command line and returns the answer line that starts with <paramref name="answer"/>.</summary>
    public string Ask(string command, string answer, double seconds = 20)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
        return WaitForLine(answer, TimeSpan.FromSeconds(seconds));
    }

    public int OpenDescriptors => Directory.GetFileSystemEntries($"/proc/{Id}/fd").Length;

    /// <summary>Resident bytes, from the kernel's status of the process.</summary>
    public long ResidentBytes
    {
        get
        {
            foreach (var line in File.ReadLines($"/proc/{Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            return 0;
        }
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
