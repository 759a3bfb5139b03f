using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>What <see cref="HostileFtpServer"/> does to its clients.</summary>
public enum FtpMisdeed
{
    /// <summary>"220 " and then bytes without a line end, as fast as the client reads them.</summary>
    FloodsItsGreeting,

    /// <summary>A proper greeting, one byte every <see cref="HostileFtpServer.DripInterval"/>.</summary>
    DripsItsGreeting,

    /// <summary>Accepts the connection and never says a word.</summary>
    NeverGreets,

    /// <summary>Greets and takes any login, answers 200 to what follows, and floods its answer to TYPE.</summary>
    FloodsAfterTheLogin,
}

/// <summary>A scripted FTP server on 127.0.0.1 that misbehaves in one way, for each connection it accepts.</summary>
public sealed class HostileFtpServer : IDisposable
{
    private readonly LoopbackListener _listener;
    private readonly FtpMisdeed _misdeed;
    private long _sent;

    public HostileFtpServer(FtpMisdeed misdeed)
    {
        _misdeed = misdeed;
        _listener = new LoopbackListener(Serve);
    }

    public static readonly TimeSpan DripInterval = TimeSpan.FromSeconds(2);

    public int Port => _listener.Port;
    public string BaseUrl => "ftp://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>Bytes the server got out to its clients.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    public void Dispose() => _listener.Dispose();

    private async Task Serve(TcpClient client, CancellationToken ct)
    {
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            switch (_misdeed)
            {
                case FtpMisdeed.FloodsItsGreeting:
                    await Send(stream, "220 ", ct);
                    await Flood(stream, ct);
                    break;
                case FtpMisdeed.DripsItsGreeting:
                    foreach (var b in Encoding.ASCII.GetBytes("220 the slowest server\r\n"))
                    {
                        await stream.WriteAsync(new[] { b }, ct);
                        Interlocked.Increment(ref _sent);
                        await Task.Delay(DripInterval, ct);
                    }
                    await Task.Delay(Timeout.Infinite, ct);
                    break;
                case FtpMisdeed.NeverGreets:
                    await Task.Delay(Timeout.Infinite, ct);
                    break;
                case FtpMisdeed.FloodsAfterTheLogin:
                    await Send(stream, "220 welcome\r\n", ct);
                    using (var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true))
                    {
                        while (await reader.ReadLineAsync(ct) is { } command)
                        {
                            var verb = command.Split(' ')[0].ToUpperInvariant();
                            if (verb == "TYPE")
                            {
                                await Send(stream, "200 ", ct);
                                await Flood(stream, ct);
                            }
                            await Send(stream, verb switch { "USER" => "331 password\r\n", "PASS" => "230 in\r\n", "QUIT" => "221 bye\r\n", _ => "200 ok\r\n" }, ct);
                        }
                    }
                    break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    private async Task Send(NetworkStream stream, string text, CancellationToken ct)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        await stream.WriteAsync(bytes, ct);
        Interlocked.Add(ref _sent, bytes.Length);
    }

    private async Task Flood(NetworkStream stream, CancellationToken ct)
    {
        var block = new byte[64 * 1024];
        Array.Fill(block, (byte)'x');
        while (true)
        {
            await stream.WriteAsync(block, ct);
            Interlocked.Add(ref _sent, block.Length);
        }
    }
}
