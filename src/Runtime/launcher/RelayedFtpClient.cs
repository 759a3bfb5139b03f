using FluentFTP;

namespace zk;

/// <summary>An FTP client whose every connection, control and data, goes through a relay of its call.</summary>
internal sealed class RelayedFtpClient(FtpCall call, string host, string user, string password, int port)
    : FtpClient(host, user, password, port)
{
    protected override void Connect(FtpSocketStream stream) => Connect(stream, Host, Port, Config.InternetProtocolVersions);

    protected override void Connect(FtpSocketStream stream, string host, int port, FtpIpVersion ipVersions)
    {
        var relay = FtpRelay.Open(call, host, port, stream.IsControlConnection, TimeSpan.FromMilliseconds(Config.ConnectTimeout));
        base.Connect(stream, "127.0.0.1", relay.Port, FtpIpVersion.IPv4);
        relay.Admit(stream.LocalEndPoint);
    }
}
